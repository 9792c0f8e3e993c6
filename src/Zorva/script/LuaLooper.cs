using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Forwards the frame, the late frame and the physics step to the global Lua functions "Update",
/// "LateUpdate" and "FixedUpdate". An absent global is not called; a failing call is logged and
/// the next frame calls again. Calls allocate nothing while they succeed.
/// </summary>
public sealed class LuaLooper : Behaviour, IScriptLifetime
{
    private LuaFunction? luaUpdate;
    private LuaFunction? luaLateUpdate;
    private LuaFunction? luaFixedUpdate;

    public void OnInit(LuaEnvironment env) => Restart(env);

    /// <summary>Reads the three globals from <paramref name="env"/>.</summary>
    public void Restart(LuaEnvironment env)
    {
        OnDispose();
        if (env is null || env.IsDisposed)
        {
            return;
        }
        luaUpdate = LuaCallGuard.ReadFunction(env.Globals, "Update", this);
        luaLateUpdate = LuaCallGuard.ReadFunction(env.Globals, "LateUpdate", this);
        luaFixedUpdate = LuaCallGuard.ReadFunction(env.Globals, "FixedUpdate", this);
    }

    public void OnDispose()
    {
        LuaCallGuard.Release(ref luaUpdate);
        LuaCallGuard.Release(ref luaLateUpdate);
        LuaCallGuard.Release(ref luaFixedUpdate);
    }

    protected override void OnUpdate()
    {
        if (luaUpdate is not { } f)
        {
            return;
        }
        var time = World.Time;
        var r = f.Call(time.DeltaTime, time.UnscaledDeltaTime);
        if (!r.Success)
        {
            LuaCallGuard.Report("luaUpdate err : ", r);
        }
    }

    protected override void OnLateUpdate()
    {
        if (luaLateUpdate is not { } f)
        {
            return;
        }
        var r = f.Call();
        if (!r.Success)
        {
            LuaCallGuard.Report("luaLateUpdate err : ", r);
        }
    }

    protected override void OnFixedUpdate()
    {
        if (luaFixedUpdate is not { } f)
        {
            return;
        }
        var r = f.Call(World.Time.FixedDeltaTime);
        if (!r.Success)
        {
            LuaCallGuard.Report("luaFixedUpdate err : ", r);
        }
    }

    protected override void OnDestroy() => OnDispose();
}
