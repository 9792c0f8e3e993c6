using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Zorva.Engine;

/// <summary>
/// The fields and properties of a component type that templates set and instantiation copies:
/// public fields and public read-write properties declared below <see cref="Component"/>
/// (unless marked <see cref="NotAuthoredAttribute"/>), and any member marked
/// <see cref="AuthoredFieldAttribute"/>, as long as its type is one a file can hold. In a file a
/// member is named without "m_" or "_" prefix, in any letter case ("speed" for Speed or m_Speed).
/// </summary>
internal sealed class AuthoredMembers
{
    private static readonly ConcurrentDictionary<Type, AuthoredMembers> Cache = new();

    private readonly Dictionary<string, AuthoredMember> byKey = new(StringComparer.OrdinalIgnoreCase);

    private AuthoredMembers(Type type)
    {
        var all = new List<AuthoredMember>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(declared))
            {
                if (field.IsInitOnly || field.IsLiteral || field.Name.Contains('<') || !Chosen(field, field.IsPublic) || !IsAuthorable(field.FieldType))
                {
                    continue;
                }
                AddMember(all, new AuthoredMember(field, field.FieldType));
            }
            foreach (var property in t.GetProperties(declared))
            {
                if (!property.CanRead || !property.CanWrite || property.GetIndexParameters().Length > 0
                    || !Chosen(property, property.GetMethod!.IsPublic && property.SetMethod!.IsPublic)
                    || !IsAuthorable(property.PropertyType))
                {
                    continue;
                }
                AddMember(all, new AuthoredMember(property, property.PropertyType));
            }
        }
        All = all;
        Copy = CompileCopy(type, all);
    }

    public IReadOnlyList<AuthoredMember> All { get; }

    /// <summary>
    /// Copies every member from one component to another of this type, in one compiled step:
    /// values directly, references, arrays and lists through <see cref="CopyContext.Remap"/>.
    /// </summary>
    public Action<object, object, CopyContext> Copy { get; }

    public IEnumerable<string> FileNames => byKey.Keys;

    public static AuthoredMembers Of(Type type) => Cache.GetOrAdd(type, static t => new AuthoredMembers(t));

    public AuthoredMember? Find(string fileName) => byKey.GetValueOrDefault(Key(fileName));

    /// <summary>Types a template can hold: numbers, bools, strings, enums, vectors, colours, rectangles, engine objects, and arrays and lists of those.</summary>
    public static bool IsAuthorable(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsScalar(type.GetElementType()!);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsScalar(type.GetGenericArguments()[0]);
        }
        return IsScalar(type);
    }

    private static bool IsScalar(Type type) =>
        type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr)
        || type.IsEnum
        || type == typeof(string) || type == typeof(decimal)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type == typeof(Color) || type == typeof(Rect)
        || typeof(EngineObject).IsAssignableFrom(type)
        || type.IsValueType && type.IsDefined(typeof(AuthoredRecordAttribute), false)
        || typeof(UI.IAuthoredEvent).IsAssignableFrom(type);

    private static Action<object, object, CopyContext> CompileCopy(Type type, List<AuthoredMember> members)
    {
        var source = Expression.Parameter(typeof(object));
        var target = Expression.Parameter(typeof(object));
        var context = Expression.Parameter(typeof(CopyContext));
        var from = Expression.Variable(type);
        var to = Expression.Variable(type);
        var remap = typeof(CopyContext).GetMethod(nameof(CopyContext.Remap))!;
        var steps = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(source, type)),
            Expression.Assign(to, Expression.Convert(target, type)),
        };
        foreach (var member in members)
        {
            Expression value = Expression.MakeMemberAccess(from, member.Member);
            if (CopyContext.NeedsRemap(member.Type))
            {
                value = Expression.Convert(Expression.Call(context, remap, Expression.Convert(value, typeof(object))), member.Type);
            }
            steps.Add(Expression.Assign(Expression.MakeMemberAccess(to, member.Member), value));
        }
        var body = Expression.Block([from, to], steps);
        return Expression.Lambda<Action<object, object, CopyContext>>(body, source, target, context).Compile();
    }

    private static bool Chosen(MemberInfo member, bool isPublic) =>
        member.IsDefined(typeof(AuthoredFieldAttribute), true) || isPublic && !member.IsDefined(typeof(NotAuthoredAttribute), true);

    private static string Key(string name)
    {
        if (name.StartsWith("m_", StringComparison.Ordinal))
        {
            return name[2..];
        }
        return name.StartsWith('_') ? name[1..] : name;
    }

    private void AddMember(List<AuthoredMember> all, AuthoredMember member)
    {
        // The most derived declaration of a name wins.
        if (byKey.TryAdd(Key(member.Name), member))
        {
            all.Add(member);
        }
    }
}
