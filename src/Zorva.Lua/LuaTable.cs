/*
 * Reads and writes a referenced Lua table through two routes that share one stack discipline: note
 * the height on entry, push the table by its reference, work above it and return to that height.
 * Get, Set and their Try forms end in GetCore and SetCore, which go through a protected helper
 * call where metamethods could run. The Raw forms end in RawGetCore and RawSetCore, which touch
 * the table directly. All four cores take a string key and an integer index together, and a null
 * key means that the index is used. Each entry point first passes TryEnter, so a released handle
 * or a foreign thread never reaches the stack.
 */
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua;

/// <summary>
/// A Lua table held by .NET. <c>Get</c>/<c>Set</c> honour metamethods and run protected (a failing
/// metamethod gives a failed <see cref="LuaResult"/> from the <c>Try</c> forms, a
/// <see cref="LuaScriptException"/> from the plain ones); <c>RawGet</c>/<c>RawSet</c> never run Lua code.
/// </summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnvironment env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>The raw length (border) of the table's sequence part.</summary>
    public int Length
    {
        // Gives 0 for a released handle, a wrong thread or a full stack as well as for an empty
        // sequence, so 0 alone does not prove the table is empty.
        get
        {
            if (!TryEnter(out _, out var l))
            {
                return 0;
            }

            if (lua_checkstack(l, 1) == 0)
            {
                return 0;
            }

            lua_rawgeti(l, RegistryIndex, Reference);
            // lua_rawlen returns an unsigned native-size value; capping it before the cast keeps a
            // huge length from turning negative.
            var n = (int)Math.Min(lua_rawlen(l, -1), (nuint)int.MaxValue);
            Pop(l, 1);
            return n;
        }
    }

    public T? Get<T>(string key)
    {
        TryGet(key, out T? value).ThrowIfFailed();
        return value;
    }

    public T? Get<T>(long index)
    {
        TryGet(index, out T? value).ThrowIfFailed();
        return value;
    }

    public void Set<T>(string key, T value) => TrySet(key, value).ThrowIfFailed();

    public void Set<T>(long index, T value) => TrySet(index, value).ThrowIfFailed();

    public LuaResult TryGet<T>(string key, out T? value)
    {
        // A null key has to stop here, since GetCore would take it as a request for integer index
        // 0 and return an unrelated value.
        if (key is null)
        {
            value = default;
            return NilKey;
        }

        return GetCore(key, 0, out value);
    }

    public LuaResult TryGet<T>(long index, out T? value) => GetCore(null, index, out value);

    /// <summary>
    /// The same null check as in TryGet; without it the value would be written to index 0.
    /// </summary>
    public LuaResult TrySet<T>(string key, T value) => key is null ? NilKey : SetCore(key, 0, value);

    public LuaResult TrySet<T>(long index, T value) => SetCore(null, index, value);

    public T? RawGet<T>(string key) => RawGetCore<T>(key ?? throw new ArgumentNullException(nameof(key)), 0);

    public T? RawGet<T>(long index) => RawGetCore<T>(null, index);

    public void RawSet<T>(string key, T value) => RawSetCore(key ?? throw new ArgumentNullException(nameof(key)), 0, value);

    public void RawSet<T>(long index, T value) => RawSetCore(null, index, value);

    /// <summary>A snapshot of the table's pairs, read raw. Tables and functions among them come
    /// back as handles that the caller owns.</summary>
    public List<KeyValuePair<object?, object?>> RawPairs()
    {
        var list = new List<KeyValuePair<object?, object?>>();
        if (!TryEnter(out var e, out var l))
        {
            return list;
        }

        var top = lua_gettop(l);
        if (lua_checkstack(l, 4) == 0)
        {
            throw new InvalidOperationException(StackFullText);
        }

        // The table, key and value occupy three of the four reserved slots.
        lua_rawgeti(l, RegistryIndex, Reference);
        var t = top + 1;
        // A nil key tells lua_next to start from the first pair.
        lua_pushnil(l);
        while (lua_next(l, t) != 0)
        {
            list.Add(new(LuaMarshal.ToObject(e, l, -2), LuaMarshal.ToObject(e, l, -1)));
            // Removes the value but leaves the key, from which lua_next finds the following pair.
            // At the end lua_next pops that key and pushes nothing, so an empty table gives an
            // empty list.
            Pop(l, 1);
        }

        lua_settop(l, top);
        return list;
    }

    private const string StackFullText = "Lua stack overflow: no room to reach the table";

    private static readonly LuaResult StackFull = LuaResult.Failure(StackFullText);

    private static readonly LuaResult NilKey = LuaResult.Failure("table index is nil");

    private static void PushKey(IntPtr l, string? key, long index)
    {
        if (key is null)
        {
            lua_pushinteger(l, index);
        }
        else
        {
            LuaMarshal.PushString(l, key);
        }
    }

    private LuaResult GetCore<T>(string? key, long index, out T? value)
    {
        value = default;
        if (!TryEnter(out var e, out var l))
        {
            return Refusal;
        }

        var top = lua_gettop(l);
        if (lua_checkstack(l, 8) == 0)
        {
            return StackFull;
        }

        try
        {
            lua_rawgeti(l, RegistryIndex, Reference);
            // Without a metatable no metamethod can run, so a raw read gives the same answer and
            // saves the protected call. lua_getmetatable pushes nothing when it returns 0, which
            // leaves the table at -1, and at -2 once the key is pushed.
            if (lua_getmetatable(l, -1) == 0)
            {
                PushKey(l, key, index);
                lua_rawget(l, -2);
                value = LuaMarshal.To<T>(e, l, -1);
                return LuaResult.Ok;
            }

            // Here the table and its metatable are both on the stack and must go, because
            // CallPrepared counts from top. The new layout is handler at top + 1, helper at top +
            // 2, then table and key as its two arguments; the result replaces the helper at top +
            // 2.
            lua_settop(l, top);
            e.PushMessageHandler(l);
            e.PushHelper(l, LuaEnvironment.Helper.Get);
            lua_rawgeti(l, RegistryIndex, Reference);
            PushKey(l, key, index);
            var r = e.CallPrepared(l, top, 2, 1, keepResults: true);
            if (r.Success)
            {
                value = LuaMarshal.To<T>(e, l, top + 2);
            }

            return r;
        }
        catch (Exception ex)
        {
            // Catches a key or result conversion that throws; value keeps the default set at the
            // start.
            return LuaResult.Failure(ex.Message);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Writes through the Set helper whether or not the table has a metatable, with table, key and
    /// value as its three arguments. The catch block resets the stack when a push throws; after
    /// CallPrepared this method does no reset of its own.
    /// </summary>
    private LuaResult SetCore<T>(string? key, long index, T value)
    {
        if (!TryEnter(out var e, out var l))
        {
            return Refusal;
        }

        var top = lua_gettop(l);
        if (lua_checkstack(l, 10) == 0)
        {
            return StackFull;
        }

        try
        {
            e.PushMessageHandler(l);
            e.PushHelper(l, LuaEnvironment.Helper.Set);
            lua_rawgeti(l, RegistryIndex, Reference);
            PushKey(l, key, index);
            LuaMarshal.Push(e, l, value);
            return e.CallPrepared(l, top, 3, 0);
        }
        catch (Exception ex)
        {
            lua_settop(l, top);
            return LuaResult.Failure(ex.Message);
        }
    }

    /// <summary>
    /// A dead handle or wrong thread yields default, just as a missing key may, while a full stack
    /// or a failed conversion throws. The finally block restores the stack on both outcomes.
    /// </summary>
    private T? RawGetCore<T>(string? key, long index)
    {
        if (!TryEnter(out var e, out var l))
        {
            return default;
        }

        var top = lua_gettop(l);
        if (lua_checkstack(l, 6) == 0)
        {
            throw new InvalidOperationException(StackFullText);
        }

        try
        {
            lua_rawgeti(l, RegistryIndex, Reference);
            PushKey(l, key, index);
            lua_rawget(l, -2);
            return LuaMarshal.To<T>(e, l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private void RawSetCore<T>(string? key, long index, T value)
    {
        if (!TryEnter(out var e, out var l))
        {
            // A write that cannot happen is reported by throwing, where RawGetCore quietly returns
            // default, so that the value is not lost unnoticed.
            throw new LuaScriptException(Refusal.Message!);
        }

        var top = lua_gettop(l);
        if (lua_checkstack(l, 8) == 0)
        {
            throw new InvalidOperationException(StackFullText);
        }

        try
        {
            lua_rawgeti(l, RegistryIndex, Reference);
            PushKey(l, key, index);
            LuaMarshal.Push(e, l, value);
            // lua_rawset pops the key and value, which puts the table at -3 beforehand: with top =
            // 0 the table is at 1, the key at 2 and the value at 3. Storing nil removes the entry.
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
