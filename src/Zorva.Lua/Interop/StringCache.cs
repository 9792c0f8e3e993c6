using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Interop;

/// <summary>
/// The Lua strings of the last short .NET strings pushed: the constant names that framework code
/// passes on every call (event names, keys) are pushed from a table slot instead of being encoded
/// and interned again. Direct-mapped by content hash and bounded. (Identity hashes would be
/// slower: literals live on the frozen heap, whose objects keep their hash in a sync block.)
/// </summary>
internal sealed class StringCache
{
    private const int Size = 64;
    private const int MaxLength = 40;
    private readonly string?[] keys = new string?[Size];
    private readonly int tableRef;

    public StringCache(IntPtr l)
    {
        lua_createtable(l, Size, 0);
        tableRef = luaL_ref(l, RegistryIndex);
    }

    public void Push(IntPtr l, string s)
    {
        if (s.Length > MaxLength)
        {
            LuaMarshal.PushString(l, s);
            return;
        }

        var slot = s.GetHashCode() & (Size - 1);
        lua_rawgeti(l, RegistryIndex, tableRef);
        if (string.Equals(keys[slot], s))
        {
            lua_rawgeti(l, -1, slot + 1);
        }
        else
        {
            LuaMarshal.PushString(l, s);
            lua_pushvalue(l, -1);
            lua_rawseti(l, -3, slot + 1);
            keys[slot] = s;
        }

        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    public void Clear() => Array.Clear(keys);
}
