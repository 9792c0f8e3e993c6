using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zorva.Engine;

/// <summary>
/// The originals of one copied tree mapped to their copies. References into the tree are
/// pointed at the copies; references outside it (assets, other objects) are kept; arrays and
/// lists are copied so that copies never share them. Records (<see cref="AuthoredRecordAttribute"/>)
/// that hold references are copied with those references remapped too.
/// </summary>
internal sealed class CopyContext(int capacity)
{
    /// <summary>Per list type: a copy of a list (elements as they are) through a compiled constructor call.</summary>
    private static readonly ConcurrentDictionary<Type, Func<object, IList>> ListCopiers = new();

    /// <summary>Per record type: its members that hold references (directly or inside), none when it holds only values.</summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> RecordReferences = new();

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
                if (!typeof(EngineObject).IsAssignableFrom(elementType) && !IsRecordWithReferences(elementType))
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
                var itemType = list.GetType().GetGenericArguments()[0];
                if (typeof(EngineObject).IsAssignableFrom(itemType) || IsRecordWithReferences(itemType))
                {
                    for (var i = 0; i < newList.Count; i++)
                    {
                        newList[i] = Remap(newList[i]);
                    }
                }
                return newList;
            case UI.IAuthoredEvent authoredEvent:
                return authoredEvent.CopyFor(this);
            case ValueType record when IsRecordWithReferences(record.GetType()):
                return RemapRecord(record);
            default:
                return value;
        }
    }

    /// <summary>True for a type whose copies must go through <see cref="Remap"/>: references, and records holding them.</summary>
    public static bool NeedsRemap(Type type) =>
        type.IsValueType ? IsRecordWithReferences(type) : type != typeof(string);

    private static bool IsRecordWithReferences(Type type) =>
        type.IsValueType && type.IsDefined(typeof(AuthoredRecordAttribute), false) && ReferencesOf(type).Length > 0;

    private static MemberInfo[] ReferencesOf(Type record) => RecordReferences.GetOrAdd(record, static t =>
    [
        .. t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && HoldsReferences(f.FieldType, t)),
        .. t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && HoldsReferences(p.PropertyType, t)),
    ]);

    // A record cannot contain itself by value, so the walk through nested records ends.
    private static bool HoldsReferences(Type member, Type record) =>
        member.IsValueType ? member != record && IsRecordWithReferences(member) : member != typeof(string);

    /// <summary>A copy of the boxed record with each of its references remapped.</summary>
    private object RemapRecord(ValueType record)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(record.GetType());
        foreach (var field in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            field.SetValue(copy, field.GetValue(record));
        }
        foreach (var member in ReferencesOf(record.GetType()))
        {
            if (member is FieldInfo field)
            {
                field.SetValue(copy, Remap(field.GetValue(copy)));
            }
            else
            {
                var property = (PropertyInfo)member;
                property.SetValue(copy, Remap(property.GetValue(copy)));
            }
        }
        return copy;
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
