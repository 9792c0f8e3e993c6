using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A scene object backed by a Lua table: the instance of the script class at <see cref="luaPath"/>,
/// made through the bridge, given this component, the object's bound widgets and their info
/// texts, and called at each step of the component's life. Removal releases the instance; the
/// next use makes a new one and calls "initUI" again, never "awake".
/// </summary>
public sealed class LuaBehaviour : Behaviour, ICustomCycle, IScriptLifetime
{
    /// <summary>The module path of the demo scripts' base component class.</summary>
    public const string DefaultLuaPath = "Game.Common.LuaBehaviourBase";

    public string luaPath = DefaultLuaPath;
    public string info = string.Empty;

    private UIBind? uiBind;
    private LuaTable? scriptEnv;
    private LuaFunction? luaAwake;
    private LuaFunction? luaInitUI;
    private LuaFunction? luaStart;
    private LuaFunction? luaOnEnable;
    private LuaFunction? luaOnDisable;
    private LuaFunction? luaOnDestroy;
    private LuaFunction? luaAsyncPrefab;
    private bool isInit;

    /// <summary>The script instance, initialising first if needed. The component owns the handle: callers do not dispose it.</summary>
    public LuaTable? ScriptEnv => GetLuaTable();

    public LuaTable? GetLuaTable()
    {
        EnsureInit();
        return scriptEnv;
    }

    public void AttachToParent() => EnsureInit();

    /// <summary>Calls "ondestroy", then releases the instance and every function read from it.</summary>
    public void RemoveFromParent()
    {
        if (luaOnDestroy is { IsAlive: true } && scriptEnv is { IsAlive: true })
        {
            CallSelf(luaOnDestroy, "ondestroy err : ");
        }
        Drop();
    }

    /// <summary>Releases the instance and the functions read from it, calling nothing.</summary>
    private void Drop()
    {
        LuaCallGuard.Release(ref scriptEnv);
        LuaCallGuard.Release(ref luaAwake);
        LuaCallGuard.Release(ref luaInitUI);
        LuaCallGuard.Release(ref luaStart);
        LuaCallGuard.Release(ref luaOnEnable);
        LuaCallGuard.Release(ref luaOnDisable);
        LuaCallGuard.Release(ref luaOnDestroy);
        LuaCallGuard.Release(ref luaAsyncPrefab);
        isInit = false;
    }

    public void SetAsyncPrefab(string name, SceneObject insObj)
    {
        if (luaAsyncPrefab is not { IsAlive: true } f || scriptEnv is not { } self)
        {
            return;
        }
        var r = f.Call(self, name, insObj);
        if (!r.Success)
        {
            LuaCallGuard.Report("asyncprefab err : ", r);
        }
    }

    protected override void OnCreate()
    {
        EnsureInit();
        if (luaAwake is not null)
        {
            CallSelf(luaAwake, "awake err : ");
        }
    }

    protected override void OnStart()
    {
        if (luaStart is not null)
        {
            CallSelf(luaStart, "start err : ");
        }
    }

    protected override void OnEnable()
    {
        if (luaOnEnable is not null)
        {
            CallSelf(luaOnEnable, "onenable err : ");
        }
    }

    protected override void OnDisable()
    {
        if (luaOnDisable is not null)
        {
            CallSelf(luaOnDisable, "ondisable err : ");
        }
    }

    protected override void OnDestroy() => RemoveFromParent();

    private void EnsureInit()
    {
        // An instance of a disposed environment is gone with it: the next use starts over.
        if (isInit && scriptEnv is { IsAlive: false })
        {
            Drop();
        }
        if (isInit)
        {
            return;
        }
        isInit = true;
        if (LuaManager.Existing?.NewLuaClass(luaPath) is not { } instance)
        {
            return;
        }
        instance.Owner = this;
        scriptEnv = instance;
        if (!Fill(instance))
        {
            return;
        }
        luaInitUI = LuaCallGuard.ReadFunction(instance, "initUI", this);
        luaAwake = LuaCallGuard.ReadFunction(instance, "awake", this);
        luaStart = LuaCallGuard.ReadFunction(instance, "start", this);
        luaOnEnable = LuaCallGuard.ReadFunction(instance, "onenable", this);
        luaOnDisable = LuaCallGuard.ReadFunction(instance, "ondisable", this);
        luaOnDestroy = LuaCallGuard.ReadFunction(instance, "ondestroy", this);
        luaAsyncPrefab = LuaCallGuard.ReadFunction(instance, "asyncprefab", this);
        if (luaInitUI is { } initUI)
        {
            var r = initUI.Call(instance, this);
            if (!r.Success)
            {
                LuaCallGuard.Report("initUI err : ", r);
            }
        }
    }

    /// <summary>"__mono", one key per bound widget, and "__infos" with the info texts.</summary>
    private bool Fill(LuaTable instance)
    {
        var env = instance.Environment;
        if (env is null)
        {
            return false;
        }
        var r = instance.TrySet("__mono", this);
        using var infos = env.NewTable();
        infos.RawSet("__mono", info);
        uiBind = uiBind is { IsDestroyed: false } ? uiBind : GetComponent<UIBind>();
        if (uiBind is not null)
        {
            foreach (var w in uiBind.widgets)
            {
                if (r.Success)
                {
                    r = instance.TrySet(w.key, w.widget);
                }
                infos.RawSet(w.key, w.info);
            }
        }
        if (r.Success)
        {
            r = instance.TrySet("__infos", infos);
        }
        if (!r.Success)
        {
            LuaCallGuard.Report("LuaBehaviour " + luaPath + " err : ", r);
        }
        return r.Success;
    }

    private void CallSelf(LuaFunction f, string prefix)
    {
        if (scriptEnv is not { } self)
        {
            return;
        }
        if (!self.IsAlive)
        {
            // The environment was rebuilt: this instance went with the old one.
            Drop();
            return;
        }
        var r = f.Call(self);
        if (!r.Success)
        {
            LuaCallGuard.Report(prefix, r);
        }
    }
}
