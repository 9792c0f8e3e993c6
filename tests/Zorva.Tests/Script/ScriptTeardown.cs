namespace Zorva.Tests;

/// <summary>What a test run leaves behind in the script host: its Lua state and worker threads.</summary>
public static class ScriptTeardown
{
    public static void Run()
    {
        if (!ZVApplication.IsStarted)
        {
            return;
        }
        LuaManager.Existing?.Dispose();
        foreach (var threads in ZVApplication.World.FindObjectsOfType<ThreadManager>(includeInactive: true))
        {
            threads.Dispose();
        }
    }
}
