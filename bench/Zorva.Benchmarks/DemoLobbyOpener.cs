namespace Zorva.Benchmarks;

/// <summary>
/// Opens the demo's lobby the way a login that got in opens it, without a game server: the
/// benchmarks measure the lobby's frames, not the network.
/// </summary>
public static class DemoLobbyOpener
{
    /// <summary>Call once the demo's main script has run (after the first frame).</summary>
    public static void Open()
    {
        var env = LuaManager.Instance.GetLuaEnv() ?? throw new InvalidOperationException("no Lua environment");
        var result = env.DoString("require('Game.Login.LoginFlow').onReady()", "bench");
        if (!result.Success)
        {
            throw new InvalidOperationException("the demo's lobby did not open: " + result);
        }
    }
}
