using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Zorva.Engine;

/// <summary>
/// Copies an object tree: objects, transforms, components and their authored members.
/// References to objects and components inside the copied tree are pointed at their copies;
/// references outside it (assets, other objects) are kept. The copy is detached: the caller
/// places it, which runs the callbacks.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Per list type: a copy of a list (elements as they are) through a compiled constructor call.</summary>
    private static readonly ConcurrentDictionary<Type, Func<object, IList>> ListCopiers = new();

    public static SceneObject Clone(SceneObject original)
    {
        var copies = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var copy = CopyTree(original, null, copies, pairs);
        foreach (var (source, target) in pairs)
        {
            foreach (var member in AuthoredMembers.Of(source.GetType()).All)
            {
                member.Set(target, Remap(member.Get(source), copies));
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> copies,
        List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, source.Transform is LayoutRect)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActive(source.ActiveSelf);
        copy.Transform.CopyPlacementFrom(source.Transform);
        parent?.AddChildDetached(copy.Transform);
        copies[source] = copy;
        copies[source.Transform] = copy.Transform;

        var components = source.Components;
        for (var i = 1; i < components.Count; i++)
        {
            var component = ComponentFactory.Create(components[i].GetType());
            copy.Attach(component);
            copies[components[i]] = component;
            pairs.Add((components[i], component));
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyTree(source.Transform.GetChild(i).SceneObject, copy.Transform, copies, pairs);
        }
        return copy;
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> copies)
    {
        switch (value)
        {
            case EngineObject reference:
                return copies.GetValueOrDefault(reference, reference);
            case Array array:
                var elementType = array.GetType().GetElementType()!;
                if (!typeof(EngineObject).IsAssignableFrom(elementType))
                {
                    return array.Clone();
                }
                var newArray = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    newArray.SetValue(Remap(array.GetValue(i), copies), i);
                }
                return newArray;
            case IList list:
                var newList = ListCopiers.GetOrAdd(list.GetType(), CompileListCopier)(list);
                if (typeof(EngineObject).IsAssignableFrom(list.GetType().GetGenericArguments()[0]))
                {
                    for (var i = 0; i < newList.Count; i++)
                    {
                        newList[i] = Remap(newList[i], copies);
                    }
                }
                return newList;
            default:
                return value;
        }
    }

    private static Func<object, IList> CompileListCopier(Type listType)
    {
        var elementType = listType.GetGenericArguments()[0];
        var source = Expression.Parameter(typeof(object));
        var constructor = listType.GetConstructor([typeof(IEnumerable<>).MakeGenericType(elementType)])!;
        var body = Expression.Convert(Expression.New(constructor, Expression.Convert(source, listType)), typeof(IList));
        return Expression.Lambda<Func<object, IList>>(body, source).Compile();
    }
}
