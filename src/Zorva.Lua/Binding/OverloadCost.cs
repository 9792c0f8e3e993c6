using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Binding;

/// <summary>
/// The cost of passing one Lua argument to one parameter; -1 when it cannot be passed. The
/// overload with the lowest total wins, the first declared on a tie. Costs follow the argument's
/// Lua type, never its value: a value only decides whether a type can hold it at all, so one call
/// site keeps calling one overload whatever the number. The documented orders:
/// <list type="bullet">
/// <item>Lua integer: int (0), long (1), then the other integral types that hold the value: uint,
/// ulong, short, ushort, sbyte, byte (2..7); then an enum (8); then double (10), float (11),
/// decimal (12); then object (15); then string (20).</item>
/// <item>Lua float: double (0), float (1), decimal (2); an integral type only when the value is
/// whole and fits (10 + the integer order); object (15); string (20).</item>
/// <item>string: string (0), byte[] (1), char for one character (3), an enum by member name (4),
/// object (15). boolean: bool (0), object (15). nil: any reference or nullable parameter (1).</item>
/// <item>table: LuaTable (0), System.Type for the table of an exposed type (0), an array or a list
/// or enumerable (3), a dictionary (4), object (15). function: LuaFunction (0), a delegate (1),
/// object (15).</item>
/// <item>userdata: its own type (0), a base type or interface (1), object (15). A typed value
/// (<c>Zorva.Int16(300)</c>) is userdata of its own type, so it picks exactly that overload.</item>
/// </list>
/// </summary>
internal static unsafe class OverloadCost
{
    public const int Impossible = -1;

    public static int Of(ParamSlot p, LuaEnvironment env, IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (p.Kind == ParamKind.Nullable)
        {
            if (t is TNil or TNone)
            {
                return 1;
            }

            var c = Of(p.Inner!, env, l, idx);
            return c < 0 ? c : c + 1;
        }

        switch (t)
        {
            case TNil:
            case TNone:
                return p.AcceptsNil ? 1 : Impossible;
            case TBoolean:
                return p.Kind switch
                {
                    ParamKind.Boolean => 0,
                    ParamKind.Object => 15,
                    _ => Impossible,
                };
            case TNumber:
                return lua_isinteger(l, idx) != 0
                    ? OfInteger(p, lua_tointegerx(l, idx, null))
                    : OfFloat(p, lua_tonumberx(l, idx, null));
            case TString:
                return OfString(p, l, idx);
            case TTable:
                return p.Kind switch
                {
                    ParamKind.LuaTable => 0,
                    ParamKind.Type => env.Types.TypeOfTable(l, idx) is null ? Impossible : 0,
                    ParamKind.Array or ParamKind.Sequence => 3,
                    ParamKind.Map => 4,
                    ParamKind.Object => 15,
                    _ => Impossible,
                };
            case TFunction:
                return p.Kind switch
                {
                    ParamKind.LuaFunction => 0,
                    ParamKind.Delegate => 1,
                    ParamKind.Object => 15,
                    _ => Impossible,
                };
            case TUserdata:
                var o = LuaMarshal.ReadUserdata(env, l, idx);
                if (p.Kind == ParamKind.Object)
                {
                    return 15;
                }

                if (o is null || !p.Type.IsInstanceOfType(o))
                {
                    return Impossible;
                }

                return o.GetType() == p.Type ? 0 : 1;
            case TLightUserdata:
                return p.Kind == ParamKind.Object ? 15 : Impossible;
            default:
                return Impossible;
        }
    }

    private static int IntegerRank(ParamKind k, long v) => k switch
    {
        ParamKind.Int32 => v is >= int.MinValue and <= int.MaxValue ? 0 : Impossible,
        ParamKind.Int64 => 1,
        ParamKind.UInt32 => v is >= uint.MinValue and <= uint.MaxValue ? 2 : Impossible,
        ParamKind.UInt64 => v >= 0 ? 3 : Impossible,
        ParamKind.Int16 => v is >= short.MinValue and <= short.MaxValue ? 4 : Impossible,
        ParamKind.UInt16 => v is >= ushort.MinValue and <= ushort.MaxValue ? 5 : Impossible,
        ParamKind.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue ? 6 : Impossible,
        ParamKind.Byte => v is >= byte.MinValue and <= byte.MaxValue ? 7 : Impossible,
        _ => Impossible,
    };

    private static int OfInteger(ParamSlot p, long v)
    {
        switch (p.Kind)
        {
            case ParamKind.Enum: return 8;
            case ParamKind.Double: return 10;
            case ParamKind.Single: return 11;
            case ParamKind.Decimal: return 12;
            case ParamKind.Object: return 15;
            case ParamKind.String: return 20;
            default: return IntegerRank(p.Kind, v);
        }
    }

    private static int OfFloat(ParamSlot p, double d)
    {
        switch (p.Kind)
        {
            case ParamKind.Double: return 0;
            case ParamKind.Single: return 1;
            case ParamKind.Decimal: return 2;
            case ParamKind.Object: return 15;
            case ParamKind.String: return 20;
        }

        if (Math.Floor(d) != d || d < long.MinValue || d >= 9.2233720368547758e18)
        {
            return Impossible;
        }

        var rank = IntegerRank(p.Kind, (long)d);
        return rank < 0 ? Impossible : 10 + rank;
    }

    private static int OfString(ParamSlot p, IntPtr l, int idx)
    {
        switch (p.Kind)
        {
            case ParamKind.String: return 0;
            case ParamKind.Bytes: return 1;
            case ParamKind.Object: return 15;
            case ParamKind.Char:
                return LuaMarshal.ReadString(l, idx)?.Length == 1 ? 3 : Impossible;
            case ParamKind.Enum:
                return Enum.IsDefined(p.Type, LuaMarshal.ReadString(l, idx) ?? string.Empty) ? 4 : Impossible;
            default: return Impossible;
        }
    }
}
