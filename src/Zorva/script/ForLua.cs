using Zorva.Lua;

namespace Zorva;

/// <summary>The small static toolbox that scripts call.</summary>
public static class ForLua
{
    private const string EditorOnly = "this is available only in the editor";

    public static int zvversion() => Readme.Version;

    public static void resetGlobalConfig()
    {
        Logger.Log("reset global config");
        Logger.Log(EditorOnly);
    }

    public static void resetEditorConfig(string name)
    {
        _ = name;
        Logger.Log("reset editor config");
        Logger.Log(EditorOnly);
    }

    /// <summary>Milliseconds from 1970-01-01 00:00:00 to the local wall-clock time (no time-zone correction).</summary>
    public static long GetMillisecond() => GetMillisecond(DateTime.Now);

    internal static long GetMillisecond(DateTime local) =>
        (local.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    public static void ConsolePrint(string s) => Logger.Log(s ?? string.Empty);

    public static void ConsoleWarn(string s) => Logger.LogWarning(s ?? string.Empty);

    public static void ConsoleError(string s) => Logger.LogError(s ?? string.Empty);

    public static void testCallback(LuaFunction cb)
    {
        Logger.Log("testCallback");
        using (cb)
        {
            var r = cb.Call();
            if (!r.Success)
            {
                LuaCallGuard.Report("testCallback err : ", r);
            }
        }
        Logger.Log("testCallback end");
    }

    public static void testCallback2(LuaFunction cb)
    {
        Logger.Log("testCallback");
        using (cb)
        {
            var r = cb.Call(1);
            if (!r.Success)
            {
                LuaCallGuard.Report("testCallback2 err : ", r);
            }
        }
        Logger.Log("testCallback end");
    }

    /// <summary>The layer report of <see cref="ProfilerLayer"/>, written to the log folder and returned.</summary>
    public static string profilerLayer(Zorva.Engine.Component layer) => ProfilerLayer.Profiler(layer);

    /// <summary>Starts the soft restart: managers, a fresh Lua environment, the hot-fix and main scripts again.</summary>
    public static void restartGame(string name)
    {
        Logger.Log("restart game");
        var world = ZVApplication.World;
        var obj = world.Find(RestartGame.ObjectName);
        var restarter = obj?.GetComponent<RestartGame>();
        if (restarter is null)
        {
            obj ??= world.CreateObject(RestartGame.ObjectName);
            restarter = obj.AddComponent<RestartGame>();
        }
        restarter.Restart(name ?? string.Empty);
    }

    /// <summary>Binds the per-frame forwarder and the event bridge to the current environment.</summary>
    public static void startLuaLooper()
    {
        Logger.Log("start Lua Looper");
        var manager = LuaManager.Instance;
        manager.startLooper();
        manager.startBridge();
    }
}
