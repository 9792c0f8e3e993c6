using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Zorva.Engine;

/// <summary>
/// The originals of one copied tree mapped to their copies. References into the tree are
/// pointed at the copies; references outside it (assets, other objects) are kept; arrays and
/// lists are copied so that copies never share them.
/// </summary>
internal sealed class CopyContext(int capacity)
{
    /// <summary>Per list type: a copy of a list (elements as they are) through a compiled constructor call.</summary>
    private static readonly ConcurrentDictionary<Type, Func<object, IList>> ListCopiers = new();

    private readonly Dictionary<EngineObject, EngineObject> copies = new(capacity, ReferenceEqualityComparer.Instance);

    public void Add(EngineObject original, EngineObject copy) => copies[original] = copy;

    public object? Remap(object? value)
    {
        switch (value)
        {
            case Transform transform:
                return copies.TryGetValue(transform.SceneObject, out var owner) ? ((SceneObject)owner).Transform : transform;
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
                    newArray.SetValue(Remap(array.GetValue(i)), i);
                }
                return newArray;
            case IList list:
                var newList = ListCopiers.GetOrAdd(list.GetType(), CompileListCopier)(list);
                if (typeof(EngineObject).IsAssignableFrom(list.GetType().GetGenericArguments()[0]))
                {
                    for (var i = 0; i < newList.Count; i++)
                    {
                        newList[i] = Remap(newList[i]);
                    }
                }
                return newList;
            case UI.IAuthoredEvent authoredEvent:
                return authoredEvent.CopyFor(this);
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
