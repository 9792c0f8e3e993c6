namespace Zorva.Tests;

/// <summary>What a test run leaves behind in the script host: its Lua state, worker threads and connection.</summary>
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
        // The connection outlives the world it was made in, so its socket threads end here.
        foreach (var network in ZVApplication.World.FindObjectsOfType<NetworkManager>(includeInactive: true))
        {
            network.Dispose();
        }
    }
}
