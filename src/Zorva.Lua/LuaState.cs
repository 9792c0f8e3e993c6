using System.Text;
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua;

/// <summary>
/// The Lua stack as a <see cref="LuaNativeFunction"/> sees it. Only operations that cannot raise
/// a Lua error are offered (raw table access, pushes, conversions); indices follow Lua's rules
/// (1 is the first argument, negative counts from the top).
/// </summary>
public readonly unsafe struct LuaState
{
    internal LuaState(LuaEnvironment environment, IntPtr l)
    {
        Environment = environment;
        Pointer = l;
    }

    public LuaEnvironment Environment { get; }

    internal IntPtr Pointer { get; }

    public int Top => lua_gettop(Pointer);

    public void SetTop(int index) => lua_settop(Pointer, index);

    public void Pop(int n) => lua_settop(Pointer, -n - 1);

    public int AbsIndex(int index) => lua_absindex(Pointer, index);

    /// <summary>Makes room for <paramref name="n"/> more values; false when the stack cannot grow.</summary>
    public bool CheckStack(int n) => lua_checkstack(Pointer, n) != 0;

    public LuaType TypeOf(int index) => (LuaType)lua_type(Pointer, index);

    public bool IsInteger(int index) => lua_isinteger(Pointer, index) != 0;

    public double ToNumber(int index) => lua_tonumberx(Pointer, index, null);

    public bool TryToInteger(int index, out long value)
    {
        int isnum;
        value = lua_tointegerx(Pointer, index, &isnum);
        return isnum != 0;
    }

    public bool ToBoolean(int index) => lua_toboolean(Pointer, index) != 0;

    public string? ToStringValue(int index) => LuaMarshal.ReadString(Pointer, index);

    /// <summary>The bytes of a string value, valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToBytes(int index) =>
        lua_type(Pointer, index) == TString ? LuaMarshal.StringSpan(Pointer, index) : default;

    public object? ToObject(int index) => LuaMarshal.ToObject(Environment, Pointer, index);

    public T? To<T>(int index) => LuaMarshal.To<T>(Environment, Pointer, index);

    public void PushNil() => lua_pushnil(Pointer);

    public void PushBoolean(bool value) => lua_pushboolean(Pointer, value ? 1 : 0);

    public void PushInteger(long value) => lua_pushinteger(Pointer, value);

    public void PushNumber(double value) => lua_pushnumber(Pointer, value);

    public void PushString(ReadOnlySpan<char> value) => LuaMarshal.PushString(Pointer, value);

    public void PushString(string? value) => LuaMarshal.PushString(Pointer, value);

    public void PushUtf8(ReadOnlySpan<byte> value) => LuaMarshal.PushBytes(Pointer, value);

    public void PushLightUserdata(void* pointer) => lua_pushlightuserdata(Pointer, pointer);

    public void* ToLightUserdata(int index) => lua_touserdata(Pointer, index);

    public void PushValue(int index) => lua_pushvalue(Pointer, index);

    /// <summary>Moves the top value into <paramref name="index"/> (popping it).</summary>
    public void Replace(int index)
    {
        lua_copy(Pointer, -1, index);
        lua_settop(Pointer, -2);
    }

    public void Push(object? value) => LuaMarshal.Push(Environment, Pointer, value);

    public void NewTable(int arrayCapacity = 0, int hashCapacity = 0) => LuaMarshal.CreateTable(Pointer, arrayCapacity, hashCapacity);

    public LuaType RawGet(int table) => (LuaType)lua_rawget(Pointer, table);

    public LuaType RawGetIndex(int table, long n) => (LuaType)lua_rawgeti(Pointer, table, n);

    public LuaType RawGetField(int table, string key)
    {
        var t = AbsIndex(table);
        PushString(key);
        return (LuaType)lua_rawget(Pointer, t);
    }

    public void RawSet(int table) => lua_rawset(Pointer, table);

    public void RawSetIndex(int table, long n) => lua_rawseti(Pointer, table, n);

    public void RawSetField(int table, string key)
    {
        var t = AbsIndex(table);
        PushString(key);
        lua_rotate(Pointer, -2, 1);
        lua_rawset(Pointer, t);
    }

    public long RawLength(int index) => (long)lua_rawlen(Pointer, index);

    /// <summary>Raw table traversal: pops a key, pushes the next key and value.</summary>
    public bool Next(int table) => lua_next(Pointer, table) != 0;

    public bool GetMetatable(int index) => lua_getmetatable(Pointer, index) != 0;

    public void SetMetatable(int index) => lua_setmetatable(Pointer, index);

    public bool RawEqual(int a, int b) => lua_rawequal(Pointer, a, b) != 0;

    public string TypeName(int index) => LuaMarshal.TypeName(Pointer, index);

    /// <summary>Decodes a string value as UTF-8 text.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
