using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Modules;

/// <summary>
/// Holds the Lua collector while a codec walks tables: with no collection step, no finaliser
/// runs Lua code that could change a table in the middle of a traversal (a changed table makes
/// the traversal raise). Inside a finaliser the collector is held already and nothing changes.
/// </summary>
internal readonly ref struct LuaCollectorPause
{
    private readonly IntPtr l;
    private readonly bool stopped;

    private LuaCollectorPause(IntPtr l)
    {
        this.l = l;

        // 1 only when running and not inside a finaliser (where lua_gc answers -1).
        stopped = lua_gc(l, GcIsRunning, 0) == 1;
        if (stopped)
        {
            lua_gc(l, GcStop, 0);
        }
    }

    public static LuaCollectorPause Begin(LuaState s) => new(s.Pointer);

    public void Dispose()
    {
        if (stopped)
        {
            lua_gc(l, GcRestart, 0);
        }
    }
}
