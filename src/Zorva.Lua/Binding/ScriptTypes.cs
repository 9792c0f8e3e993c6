using System.Collections.Concurrent;
using System.Globalization;
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Binding;

/// <summary>
/// What scripts use to be explicit about .NET types: typed values (<c>Zorva.Int16(300)</c>) that
/// pick the overload of exactly their type, <c>typeof(...)</c> for System.Type parameters, and
/// <c>Zorva.Overload(type, name, ...)</c>, one overload of a method chosen by its signature.
/// </summary>
internal static unsafe class ScriptTypes
{
    /// <summary>The typed-value helpers under the global <c>Zorva</c>, by the type each makes.</summary>
    public static readonly (string Name, TypeCode Code)[] Helpers =
    [
        ("Byte", TypeCode.Byte), ("SByte", TypeCode.SByte), ("Int16", TypeCode.Int16), ("UInt16", TypeCode.UInt16),
        ("Int32", TypeCode.Int32), ("UInt32", TypeCode.UInt32), ("Int64", TypeCode.Int64), ("UInt64", TypeCode.UInt64),
        ("Single", TypeCode.Single), ("Double", TypeCode.Double), ("Decimal", TypeCode.Decimal), ("Char", TypeCode.Char),
    ];

    // One single-overload group per chosen overload, so picking again in a loop adds nothing.
    private static readonly ConcurrentDictionary<Overload, MethodGroup> Chosen = new();

    /// <summary>Pushes argument 1 as a typed value of the type <paramref name="code"/> names.</summary>
    public static int Typed(LuaEnvironment env, IntPtr l, TypeCode code)
    {
        if (lua_gettop(l) < 1 || lua_type(l, 1) is TNil)
        {
            throw new ArgumentException($"Zorva.{NameOf(code)} needs a value, got {LuaMarshal.TypeName(l, 1)}");
        }

        object value;
        try
        {
            value = code switch
            {
                TypeCode.Byte => LuaMarshal.ReadByte(env, l, 1),
                TypeCode.SByte => LuaMarshal.ReadSByte(env, l, 1),
                TypeCode.Int16 => LuaMarshal.ReadInt16(env, l, 1),
                TypeCode.UInt16 => LuaMarshal.ReadUInt16(env, l, 1),
                TypeCode.Int32 => LuaMarshal.ReadInt32(env, l, 1),
                TypeCode.UInt32 => LuaMarshal.ReadUInt32(env, l, 1),
                TypeCode.Int64 => LuaMarshal.ReadInt64(env, l, 1),
                TypeCode.UInt64 => lua_type(l, 1) == TString
                    ? ulong.Parse(LuaMarshal.ReadString(l, 1)!, NumberStyles.None, CultureInfo.InvariantCulture)
                    : checked((ulong)LuaMarshal.ReadInt64(env, l, 1)),
                TypeCode.Single => LuaMarshal.ReadSingle(env, l, 1),
                TypeCode.Double => LuaMarshal.ReadDouble(env, l, 1),
                TypeCode.Decimal => lua_type(l, 1) == TString
                    ? decimal.Parse(LuaMarshal.ReadString(l, 1)!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : LuaMarshal.ReadDecimal(env, l, 1),
                TypeCode.Char => LuaMarshal.ReadChar(env, l, 1),
                _ => throw new ArgumentException("no typed value of " + code),
            };
        }
        catch (Exception ex) when (ex is OverflowException or FormatException)
        {
            throw new ArgumentException($"{LuaMarshal.ReadString(l, 1)} is not a {NameOf(code)}");
        }

        env.PushObject(l, value);
        return 1;
    }

    /// <summary><c>typeof(x)</c>: the System.Type of an exposed type's table, a type name, a Type
    /// (itself) or any other object (its runtime type).</summary>
    public static int TypeOf(LuaEnvironment env, IntPtr l)
    {
        var type = lua_type(l, 1) == TUserdata && LuaMarshal.ReadUserdata(env, l, 1) is { } o && o is not Type
            ? o.GetType()
            : Resolve(env, l, 1) ?? throw new ArgumentException(
                $"typeof expects the table of an exposed type, a type name or an object, got {Describe(l, 1)}");
        env.PushObject(l, type);
        return 1;
    }

    /// <summary><c>Zorva.Overload(type, name, t1, t2, ...)</c>: the overload of method
    /// <paramref name="l"/>'s argument 2 (or "new" for a constructor) whose parameters are exactly
    /// the given types, as a function that calls only it (self first for instance methods).</summary>
    public static int PickOverload(LuaEnvironment env, IntPtr l)
    {
        var type = Resolve(env, l, 1) ?? throw new ArgumentException($"Zorva.Overload expects a type first, got {Describe(l, 1)}");
        var name = lua_type(l, 2) == TString ? LuaMarshal.ReadString(l, 2)! : throw new ArgumentException("Zorva.Overload expects a method name second");
        var top = lua_gettop(l);
        var wanted = new Type[Math.Max(0, top - 2)];
        for (var i = 3; i <= top; i++)
        {
            wanted[i - 3] = Resolve(env, l, i) ?? throw new ArgumentException($"Zorva.Overload: argument {i} is not a type ({Describe(l, i)})");
        }

        var b = TypeBinding.For(type);
        var candidates = name == "new"
            ? b.Constructor?.Overloads ?? []
            : [.. Overloads(b.Methods, name), .. Overloads(b.StaticMethods, name)];
        var match = candidates.FirstOrDefault(o => o.Signature.AsSpan().SequenceEqual(wanted))
            ?? throw new ArgumentException(
                $"{b.Name} has no overload {name}({string.Join(", ", wanted.Select(t => t.Name))})"
                + (candidates.Length == 0 ? string.Empty : "; candidates: " + string.Join("; ", candidates.Select(o => o.Description))));

        var group = Chosen.GetOrAdd(match, o => MethodGroup.Create(name, [o]));
        env.PushClosure(l, Entry.CallGroupPtr, group.Id);
        return 1;
    }

    private static Overload[] Overloads(IReadOnlyDictionary<string, MethodGroup> groups, string name) =>
        groups.TryGetValue(name, out var g) ? g.Overloads : [];

    private static Type? Resolve(LuaEnvironment env, IntPtr l, int idx) => lua_type(l, idx) switch
    {
        TTable => env.Types.TypeOfTable(l, idx),
        TUserdata => LuaMarshal.ReadUserdata(env, l, idx) as Type,
        TString => env.Types.Find(LuaMarshal.ReadString(l, idx)!),
        _ => null,
    };

    private static string Describe(IntPtr l, int idx) =>
        lua_type(l, idx) == TString ? "'" + LuaMarshal.ReadString(l, idx) + "'" : LuaMarshal.TypeName(l, idx);

    private static string NameOf(TypeCode code) => Helpers.First(h => h.Code == code).Name;
}
