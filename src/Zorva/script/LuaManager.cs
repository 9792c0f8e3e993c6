using Zorva.Engine;
using Zorva.Lua;
using Zorva.Lua.Modules;

namespace Zorva;

/// <summary>
/// Owns the process's single Lua environment: creates it with the module loader, the built-in
/// modules and the framework's types, runs the hot-fix and main scripts and any string through one
/// protected runner, ticks it every frame, binds the looper and the bridge, and disposes it.
/// </summary>
public sealed class LuaManager : MonoSingleton<LuaManager>
{
    private const string ErrorPrefix = "LuaManager";

    // The protected runner's line: "LuaManager exception : {0}\n {1}" (message, stack trace).
    private const string RunnerPrefix = ErrorPrefix + " exception : ";
    private const string RunnerSeparator = "\n ";

    private LuaEnvironment? luaEnv;
    private LuaLooper? luaLooper;
    private LuaBridge? luaBridge;
    private bool disposePending;
    private bool restartPending;

    /// <summary>False whenever an environment is created.</summary>
    public bool HasGameStart { get; internal set; }

    /// <summary>The manager when it exists in the running world; never creates one.</summary>
    internal static LuaManager? Existing =>
        mInstance is { IsDestroyed: false } m && ZVApplication.IsStarted && m.SceneObject.Scene?.World == ZVApplication.World ? m : null;

    /// <summary>The environment of the running manager, if any.</summary>
    internal static LuaEnvironment? CurrentEnv => Existing?.luaEnv;

    internal LuaLooper? Looper => luaLooper;

    internal LuaBridge? Bridge => luaBridge;

    public LuaEnvironment? GetLuaEnv() => luaEnv;

    protected override void Init() => InitLuaEnv();

    private void InitLuaEnv()
    {
        LuaEnvironment? env;
        try
        {
            env = new LuaEnvironment();
        }
        catch (Exception e)
        {
            Logger.LogError(ErrorPrefix + " exception : {0}\n {1}", e.Message, e.StackTrace);
            env = null;
        }
        luaEnv = env;
        HasGameStart = false;
        if (env is null)
        {
            Logger.LogError("InitLuaEnv null!!!");
            return;
        }
        // Engine objects cannot implement the binding's lifetime interface; scripts see them destroyed through this.
        env.DestroyedCheck = static o => o is EngineObject { IsDestroyed: true };
        if (!RestrictModuleSearch(env))
        {
            Logger.LogError("InitLuaEnv: the standard module searchers could not be removed; the environment is not used");
            env.Close();
            luaEnv = null;
            return;
        }
        env.AddSearcher(ResourceManager.CustomLoader);
        LuaBuiltinModules.Register(env);
        ZVLuaTypes.Register(env);
    }

    /// <summary>
    /// Modules come only from the preloaded built-ins and the framework's loader: Lua's own file
    /// searchers would read ./?.lua and load native libraries from the current folder. The
    /// searcher table is emptied in place (the binding inserts into that same table);
    /// package.path shows the framework's loose-script list, and there are no native loaders.
    /// </summary>
    private static bool RestrictModuleSearch(LuaEnvironment env)
    {
        const string Restrict = """
            return function(path)
                local searchers = package.searchers
                for i = #searchers, 2, -1 do searchers[i] = nil end
                package.path = path
                package.cpath = ''
                package.loadlib = nil
            end
            """;
        if (!env.DoString<LuaFunction>(Restrict, out var restrict, "=modulesearch").Success || restrict is null)
        {
            return false;
        }
        using (restrict)
        {
            return restrict.Call(FrameworkLuaPath()).Success;
        }
    }

    /// <summary>The loose-script patterns the loader walks ("" while scripts come from bundles).</summary>
    private static string FrameworkLuaPath()
    {
        if (!ZVApplication.IsStarted)
        {
            return string.Empty;
        }
        var patterns = new List<string>();
        if (ResourceManager.IsDebugLua)
        {
            patterns.Add(ConfigManager.WriteableLuaPth + "/?.lua");
        }
        if (!ConfigManager.IsUseAssetBundle)
        {
            foreach (var entry in ConfigManager.Instance.LuaSearchPaths)
            {
                patterns.Add(entry.filePath);
            }
        }
        return string.Join(';', patterns);
    }

    /// <summary>The environment's tick: releases handles that .NET code dropped.</summary>
    protected override void OnUpdate()
    {
        if (disposePending && luaEnv is { IsRunning: false })
        {
            disposePending = false;
            Dispose();
            if (restartPending)
            {
                restartPending = false;
                InitLuaEnv();
            }
        }
        luaEnv?.Tick();
    }

    /// <summary>Runs <paramref name="script"/> as the chunk "chunk"; logs any error and never throws.</summary>
    public void SafeDoString(string script)
    {
        var env = luaEnv;
        if (env is null || env.IsDisposed)
        {
            return;
        }
        try
        {
            var r = env.DoString(script ?? string.Empty, "chunk");
            if (!r.Success)
            {
                LuaCallGuard.Report(RunnerPrefix, r, RunnerSeparator);
            }
        }
        catch (Exception e)
        {
            LuaCallGuard.Report(RunnerPrefix, e, RunnerSeparator);
        }
    }

    public void StartHotfix()
    {
        if (luaEnv is null)
        {
            return;
        }
        SafeDoString("package.loaded['Hotfix.hotfixmain'] = nil");
        SafeDoString("require 'Hotfix.hotfixmain'");
        SafeDoString("hotfixmain.start()");
    }

    public void StopHotfix() => SafeDoString("hotfixmain.stop()");

    /// <summary>Runs the main script (clearing its loaded entry first), or exactly <paramref name="script"/>.</summary>
    public void run(string? script = null)
    {
        if (string.IsNullOrEmpty(script))
        {
            SafeDoString("package.loaded['main'] = nil");
            SafeDoString("require 'main'");
            return;
        }
        SafeDoString(script);
    }

    /// <summary>A fresh environment; the caller runs the hot-fix and main scripts again.</summary>
    public override void Restart()
    {
        StopHotfix();
        Dispose();
        if (luaEnv is null)
        {
            InitLuaEnv();
        }
        else
        {
            // Asked from a script: the new environment follows the deferred disposal.
            restartPending = disposePending;
        }
    }

    public override void Dispose()
    {
        luaLooper?.OnDispose();
        luaBridge?.OnDispose();
        var env = luaEnv;
        if (env is null)
        {
            return;
        }
        if (env.IsRunning)
        {
            // Called from a script: the state cannot be closed under its own running code, so it
            // is closed by the next tick, after the script has returned.
            Logger.LogWarning("LuaManager Dispose called from a script: the environment closes at the next frame");
            disposePending = true;
            return;
        }
        var r = env.Close();
        luaEnv = null;
        if (!r.Success)
        {
            Logger.LogError(ErrorPrefix + " exception : {0}\n {1}, Force Exit!", r.Message, r.Traceback);
            ZVPlatformPlugins.Current.Exit(1);
        }
    }

    /// <summary>Search paths come from the configuration; a relative path is a script error.</summary>
    public void AddSearchPath(string fullPath) => CheckFullPath(fullPath);

    public void RemoveSeachPath(string fullPath) => CheckFullPath(fullPath);

    public void startLooper()
    {
        if (luaEnv is null)
        {
            return;
        }
        luaLooper ??= GetComponent<LuaLooper>() ?? SceneObject.AddComponent<LuaLooper>();
        luaLooper.Restart(luaEnv);
    }

    public void startBridge()
    {
        if (luaEnv is null)
        {
            return;
        }
        luaBridge ??= GetComponent<LuaBridge>() ?? SceneObject.AddComponent<LuaBridge>();
        luaBridge.Restart(luaEnv);
    }

    public void SendEventToLua(string key, string content) => luaBridge?.SendEventToLua(key, content);

    public void SendSceneChangeEvent(string scenename, int status, int progress) =>
        luaBridge?.SendSceneChangeEvent(scenename, status, progress);

    public LuaTable? NewLuaClass(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Logger.WriteConsole(LogSeverity.Error, "path不能为空");
            return null;
        }
        return luaBridge?.NewLuaClass(path);
    }

    private static void CheckFullPath(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath ?? string.Empty))
        {
            throw new ArgumentException(fullPath + " is not a full path");
        }
    }
}
