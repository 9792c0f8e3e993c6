using System.Collections.Concurrent;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Interop;

/// <summary>
/// Registry references held by .NET handles of one environment. Handles disposed on the
/// environment's thread release at once; handles collected by the .NET GC (or disposed on another
/// thread) are queued and released by the environment's tick on its own thread.
/// </summary>
internal sealed class HandleRegistry(LuaEnvironment env)
{
    private readonly Dictionary<int, WeakReference<LuaHandle>> live = [];
    private readonly ConcurrentQueue<int> queued = new();

    public int LiveCount => live.Count;

    public int QueuedCount => queued.Count;

    public int Reference(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return luaL_ref(l, RegistryIndex);
    }

    public void Track(int reference, LuaHandle handle) => live[reference] = new WeakReference<LuaHandle>(handle);

    /// <summary>Called from the handle's finaliser: any thread.</summary>
    public void Queue(int reference) => queued.Enqueue(reference);

    public void Release(int reference)
    {
        if (env.IsDisposed)
        {
            return;
        }

        if (!env.IsOwnerThread)
        {
            queued.Enqueue(reference);
            return;
        }

        if (live.Remove(reference))
        {
            luaL_unref(env.State, RegistryIndex, reference);
        }
    }

    /// <summary>Releases what the GC handed back; returns how many.</summary>
    public int ReleaseQueued()
    {
        var n = 0;
        while (queued.TryDequeue(out var reference))
        {
            if (live.Remove(reference))
            {
                luaL_unref(env.State, RegistryIndex, reference);
                n++;
            }
        }

        return n;
    }

    public IEnumerable<(int Reference, LuaHandle? Handle)> Live()
    {
        foreach (var (reference, weak) in live)
        {
            yield return (reference, weak.TryGetTarget(out var h) ? h : null);
        }
    }

    public void Clear()
    {
        live.Clear();
        queued.Clear();
    }
}
