/*
 * Puts one .NET result on the Lua stack l, with null strings becoming nil; ReflectedGetter.Push
 * chooses among these methods by the declared type of the result.
 */
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Binding;

/// <summary>Result pushers the compiled invokers call.</summary>
internal static class Pushers
{
    public static void Boolean(IntPtr l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    /// <summary>
    /// ReflectedGetter casts a ulong unchecked before calling this, so ulong.MaxValue arrives as
    /// -1.
    /// </summary>
    public static void Integer(IntPtr l, long value) => lua_pushinteger(l, value);

    public static void Number(IntPtr l, double value) => lua_pushnumber(l, value);

    public static void String(LuaEnvironment env, IntPtr l, string? value)
    {
        if (value is null)
        {
            lua_pushnil(l);
        }
        else
        {
            env.Strings.Push(l, value);
        }
    }

    public static void Bytes(IntPtr l, byte[]? value) => LuaMarshal.PushBytesOrNil(l, value);

    public static void Any(LuaEnvironment env, IntPtr l, object? value) => LuaMarshal.Push(env, l, value);
}
