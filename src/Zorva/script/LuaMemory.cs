/*
 * Measures possible Lua handle leaks against a baseline: start stores one in the shared data
 * field, and total and snapshot later log their results against it without replacing it.
 */
using Zorva.Lua.Diagnostics;

namespace Zorva;

/// <summary>The binding layer's leak checker, for scripts.</summary>
public static class LuaMemory
{
    private const int ReportLimit = 10;

    /// <summary>The checker's state from the last <see cref="start"/>.</summary>
    public static LuaLeakSnapshot? data;

    public static void start()
    {
        // The pattern fails for null as well as for a disposed environment, so the earlier
        // baseline then stays and nothing is logged.
        if (LuaManager.CurrentEnv is not { IsDisposed: false } env)
        {
            return;
        }
        var checker = env.LeakChecker;
        data = checker.Start();
        Logger.Log("start, PotentialLeakCount:" + checker.PotentialLeakCount(data));
    }

    public static void total()
    {
        if (LuaManager.CurrentEnv is not { IsDisposed: false } env)
        {
            return;
        }
        var checker = env.LeakChecker;
        // Passes data as it stands, which is null until a baseline has been stored.
        Logger.Log("total, PotentialLeakCount:" + checker.PotentialLeakCount(data) + ", TotalMemory:" + checker.TotalMemory);
    }

    public static void snapshot()
    {
        if (LuaManager.CurrentEnv is not { IsDisposed: false } env)
        {
            return;
        }
        Logger.Log("snapshot:" + env.LeakChecker.Report(data, ReportLimit));
    }
}
