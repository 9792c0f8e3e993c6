/*
 * Sorts a .NET parameter type into the kind that tells callers how to read a Lua value for it.
 * KindOf tests run from most to least specific and the first match wins, so their order is part of
 * the result. The constructor stores that kind and, for a nullable type, wraps a second slot for
 * the type underneath. ReflectedCall builds slots to pick its reader, and TypeBinding builds them
 * for each overload's parameters.
 */
namespace Zorva.Lua.Binding;

/// <summary>How a parameter takes a Lua value; decides overload costs and the reader used.</summary>
internal enum ParamKind
{
    Byte,
    SByte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Decimal,
    Char,
    Boolean,
    String,
    Bytes,
    Enum,
    LuaTable,
    LuaFunction,
    Delegate,
    Object,
    Array,
    Sequence,
    Map,
    Type,
    Nullable,
    Other,
}

/// <summary>One parameter that takes a Lua argument.</summary>
internal sealed class ParamSlot
{
    public ParamSlot(Type type)
    {
        Type = type;
        Kind = KindOf(type);
        if (Kind == ParamKind.Nullable)
        {
            // For int? the outer Kind is Nullable and Inner.Kind is Int32. Inner stays null for
            // other kinds. The recursion ends after one step, because a nullable cannot wrap
            // another nullable.
            Inner = new ParamSlot(System.Nullable.GetUnderlyingType(type)!);
        }
    }

    public Type Type { get; }

    public ParamKind Kind { get; }

    public ParamSlot? Inner { get; }

    private static readonly Type[] SequenceTypes =
    [
        typeof(IEnumerable<>), typeof(IList<>), typeof(List<>), typeof(IReadOnlyList<>),
        typeof(ICollection<>), typeof(IReadOnlyCollection<>),
    ];

    private static readonly Type[] MapTypes = [typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    /// <summary>
    /// True for string and int?, false for int: nil needs a null to become.
    /// </summary>
    public bool AcceptsNil => !Type.IsValueType || Kind == ParamKind.Nullable;

    public static ParamKind KindOf(Type t)
    {
        // Must come before the type code switch, since GetTypeCode reports an enum's underlying
        // type and an int-based enum would become Int32.
        if (t.IsEnum)
        {
            return ParamKind.Enum;
        }

        if (System.Nullable.GetUnderlyingType(t) is not null)
        {
            return ParamKind.Nullable;
        }

        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Byte: return ParamKind.Byte;
            case TypeCode.SByte: return ParamKind.SByte;
            case TypeCode.Int16: return ParamKind.Int16;
            case TypeCode.UInt16: return ParamKind.UInt16;
            case TypeCode.Int32: return ParamKind.Int32;
            case TypeCode.UInt32: return ParamKind.UInt32;
            case TypeCode.Int64: return ParamKind.Int64;
            case TypeCode.UInt64: return ParamKind.UInt64;
            case TypeCode.Single: return ParamKind.Single;
            case TypeCode.Double: return ParamKind.Double;
            case TypeCode.Decimal: return ParamKind.Decimal;
            case TypeCode.Char: return ParamKind.Char;
            case TypeCode.Boolean: return ParamKind.Boolean;
            case TypeCode.String: return ParamKind.String;
        }

        // Tested before the general array case below, which would otherwise claim byte[] as Array.
        if (t == typeof(byte[]))
        {
            return ParamKind.Bytes;
        }

        if (t == typeof(object))
        {
            return ParamKind.Object;
        }

        if (t == typeof(LuaTable))
        {
            return ParamKind.LuaTable;
        }

        if (t == typeof(LuaFunction))
        {
            return ParamKind.LuaFunction;
        }

        // Delegate and MulticastDelegate themselves declare no signature to call through, so they
        // end up as Other.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return ParamKind.Delegate;
        }

        // Only one-dimensional arrays count; int[,] falls through to Other.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return ParamKind.Array;
        }

        if (t == typeof(Type))
        {
            return ParamKind.Type;
        }

        // The definition must match exactly: List<int> is a Sequence, but HashSet<int> or a class
        // derived from List<int> is Other.
        if (t.IsGenericType && !t.ContainsGenericParameters)
        {
            var def = t.GetGenericTypeDefinition();
            if (SequenceTypes.Contains(def))
            {
                return ParamKind.Sequence;
            }

            if (MapTypes.Contains(def))
            {
                return ParamKind.Map;
            }
        }

        return ParamKind.Other;
    }
}
