using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Forwards framework events and scene-change progress to the global Lua functions
/// <c>Host2luaEvent</c> and "OnSceneChangeEvent", and asks <c>HostNewLuaClass</c> for script
/// class instances. Every call is guarded and logged with the field's name.
/// </summary>
public sealed class LuaBridge : Behaviour, IScriptLifetime
{
    private LuaFunction? host2luaEvent;
    private LuaFunction? onSceneChangeEvent;
    private LuaFunction? hostNewluaclass;

    public void OnInit(LuaEnvironment env) => Restart(env);

    public void Restart(LuaEnvironment env)
    {
        OnDispose();
        if (env is null || env.IsDisposed)
        {
            return;
        }
        host2luaEvent = LuaCallGuard.ReadFunction(env.Globals, "Host2luaEvent", this);
        onSceneChangeEvent = LuaCallGuard.ReadFunction(env.Globals, "OnSceneChangeEvent", this);
        hostNewluaclass = LuaCallGuard.ReadFunction(env.Globals, "HostNewLuaClass", this);
    }

    public void OnDispose()
    {
        LuaCallGuard.Release(ref host2luaEvent);
        LuaCallGuard.Release(ref onSceneChangeEvent);
        LuaCallGuard.Release(ref hostNewluaclass);
    }

    public void SendEventToLua(string key, string content)
    {
        if (host2luaEvent is not { } f)
        {
            return;
        }
        var r = f.Call(key, content);
        if (!r.Success)
        {
            LuaCallGuard.Report("host2luaEvent err : ", r);
        }
    }

    public void SendSceneChangeEvent(string scenename, int status, int progress)
    {
        if (onSceneChangeEvent is not { } f)
        {
            return;
        }
        var r = f.Call(scenename, status, progress);
        if (!r.Success)
        {
            LuaCallGuard.Report("onSceneChangeEvent err : ", r);
        }
    }

    /// <summary>A new instance of the script class at <paramref name="path"/>; the caller owns the handle.</summary>
    public LuaTable? NewLuaClass(string path)
    {
        if (hostNewluaclass is not { } f)
        {
            return null;
        }
        var r = f.Call<string, LuaTable?>(path, out var table);
        if (!r.Success)
        {
            LuaCallGuard.Report("hostNewluaclass err : ", r);
            return null;
        }
        return table;
    }

    protected override void OnDestroy() => OnDispose();
}
