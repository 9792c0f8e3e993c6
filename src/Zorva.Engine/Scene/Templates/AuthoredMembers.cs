using System.Collections.Concurrent;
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
    }

    public IReadOnlyList<AuthoredMember> All { get; }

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
        || typeof(EngineObject).IsAssignableFrom(type);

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
