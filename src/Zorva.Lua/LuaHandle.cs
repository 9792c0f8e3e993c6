using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua;

/// <summary>
/// A .NET reference to a Lua value that keeps the value alive. Release it with
/// <see cref="Dispose"/>; a handle that is collected without disposal is released by the
/// environment's next tick. Every handle is dead once its environment is disposed.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private LuaEnvironment? env;

    private protected LuaHandle(LuaEnvironment env, int reference)
    {
        this.env = env;
        Reference = reference;
        env.Handles.Track(reference, this);
    }

    ~LuaHandle()
    {
        env?.Handles.Queue(Reference);
    }

    internal int Reference { get; }

    /// <summary>False after <see cref="Dispose"/> or once the environment is disposed.</summary>
    public bool IsAlive => env is { IsDisposed: false };

    /// <summary>The environment the value lives in; null when the handle is dead.</summary>
    public LuaEnvironment? Environment => env is { IsDisposed: false } e ? e : null;

    /// <summary>The object holding this handle, if it told us; an owner that is destroyed (by
    /// <see cref="IScriptLifetime"/> or the environment's <see cref="LuaEnvironment.DestroyedCheck"/>)
    /// makes the handle a potential leak in the leak checker's report.</summary>
    public object? Owner { get; set; }

    internal void PushTo(IntPtr l) => PushTo(null, l);

    internal void PushTo(LuaEnvironment? into, IntPtr l)
    {
        var e = env;
        if (e is null || e.IsDisposed)
        {
            throw new ObjectDisposedException(GetType().Name, "the Lua handle was released");
        }

        if (into is not null && !ReferenceEquals(into, e))
        {
            throw new ArgumentException("the Lua handle belongs to another environment");
        }

        lua_rawgeti(l, RegistryIndex, Reference);
    }

    /// <summary>Why <see cref="TryEnter"/> refused: released, or used off the environment's thread.</summary>
    internal LuaResult Refusal => env is { IsDisposed: false } e && !e.IsOwnerThread
        ? LuaResult.Failure("a Lua handle was used on a thread other than its environment's")
        : LuaResult.Failure("the Lua " + (this is LuaTable ? "table" : "function") + " was released");

    internal bool TryEnter(out LuaEnvironment live, out IntPtr l)
    {
        var e = env;
        if (e is null || e.IsDisposed || !e.IsOwnerThread)
        {
            live = null!;
            l = IntPtr.Zero;
            return false;
        }

        live = e;
        l = e.State;
        return true;
    }

    public void Dispose()
    {
        var e = Interlocked.Exchange(ref env, null);
        e?.Handles.Release(Reference);
        GC.SuppressFinalize(this);
    }
}
