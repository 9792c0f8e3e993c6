/*
 * Checks the soft restart, in which a Lua script asks the game to replace its Lua environment and
 * run main again within the same process. StartWithMain writes a small main script and starts the
 * world, RestartFromLua makes the request and steps the frames, and the tests then read the
 * console lines and the globals of the new environment. The last test repeats this with an open
 * TCP connection and compares memory, threads and handles. LuaManager.CurrentEnv changes with each
 * restart, so read it again afterwards instead of keeping a reference.
 */
using System.Diagnostics;

namespace Zorva.Tests.Core;

/// <summary>
/// The Lua environment, the bundle switch, the TCP client and RestartGame.Completed are static, so
/// these tests must not run beside others that use them.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class RestartGameTests : IDisposable
{
    // Each environment names itself after its start parameter, ticks under that name and says when its main ran.
    private const string GenerationMain = """
        local gen = LUA_GAMESTART_PARAM or 'first'
        function Update() Zorva.ForLua.ConsolePrint('tick ' .. gen) end
        Zorva.ForLua.startLuaLooper()
        Zorva.ForLua.ConsolePrint('main ' .. gen)
        return true
        """;

    private readonly ZorvaWorld zorva = new();
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public RestartGameTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>Restarts of the soak: 20 in the test run; the long run sets ZORVA_SOAK_RESTARTS (tools/soak-restart-and-update.sh).</summary>
    private static int SoakRestarts =>
        int.TryParse(Environment.GetEnvironmentVariable("ZORVA_SOAK_RESTARTS"), out var n) && n >= 20 ? n : 20;

    public void Dispose() => zorva.Dispose();

    /// <summary>
    /// The flag and the scripts must be in place before Start, since main runs in the first frame.
    /// Main is written both loose and as a bundle, so either mode finds the same script. A start-up
    /// failure is reported here and not later as a puzzling restart error.
    /// </summary>
    private void StartWithMain(bool bundles, string main = GenerationMain)
    {
        ConfigManager.IsUseAssetBundle = bundles;
        StartupScripts.WriteLoose(zorva.DataFolder, "main", main);
        StartupScripts.WriteBundle(Path.Combine(zorva.DataFolder, "StreamingAssets", "android"), "main", main);
        zorva.Start(Main.LaunchSceneName);
        zorva.Host.RunFrame();
        Assert.Null(ZVApplication.StartupFailure);
    }

    /// <summary>
    /// Runs in whichever environment is current at the call; a Lua error fails the test with Lua's
    /// own message.
    /// </summary>
    private static void Lua(string chunk)
    {
        var r = LuaManager.CurrentEnv!.DoString(chunk);
        Assert.True(r.Success, r.Message);
    }

    private static string? StartParam() => LuaManager.CurrentEnv!.GetGlobal<string>("LUA_GAMESTART_PARAM");

    /// <summary>
    /// Takes a copy of the console at the moment of the call, so call it again after stepping more
    /// frames.
    /// </summary>
    private List<string> Messages() => zorva.Log.Console.Select(c => LogCapture.StripTime(c.Line)).ToList();

    /// <summary>Asks for a restart from a script and steps the three frames; the new main has run after them.</summary>
    private void RestartFromLua(string reasonLiteral)
    {
        // The literal is pasted in as Lua source, so callers supply the quotes or long brackets
        // themselves and can also pass nil.
        var envBefore = LuaManager.CurrentEnv;
        Lua("Zorva.ForLua.restartGame(" + reasonLiteral + ")");
        // The request comes from code running inside the old environment, so that environment must
        // outlive the call. It is still current after one more frame, and the second frame swaps
        // it and disposes it.
        Assert.Same(envBefore, LuaManager.CurrentEnv);
        zorva.Host.RunFrame();
        Assert.Same(envBefore, LuaManager.CurrentEnv);
        zorva.Host.RunFrame();
        Assert.NotSame(envBefore, LuaManager.CurrentEnv);
        Assert.True(envBefore!.IsDisposed);
    }

    /// <summary>
    /// An empty reason and nil both become CompleteUpdate. The other cases would break a reason
    /// pasted unescaped into a Lua string: a quote, a trailing backslash, line breaks, a zero
    /// character and non-ASCII text. The "hijacked" case would close the string early and run a
    /// second assignment, leaving the global as "hijacked" and not as the full text.
    /// </summary>
    [Theory]
    [InlineData("''", "CompleteUpdate")]
    [InlineData("nil", "CompleteUpdate")]
    [InlineData("'Relogin'", "Relogin")]
    [InlineData(@"[[it's]]", "it's")]
    [InlineData(@"[[C:\new\]]", @"C:\new\")]
    [InlineData(@"[[x'; LUA_GAMESTART_PARAM = 'hijacked]]", "x'; LUA_GAMESTART_PARAM = 'hijacked")]
    [InlineData(@"[[a\' b]]", @"a\' b")]
    [InlineData("'two\\nlines\\r\\0end9'", "two\nlines\r\0end9")]
    [InlineData("'更新完成'", "更新完成")]
    public void The_reason_reaches_the_new_environment_as_one_assignment(string literal, string expected)
    {
        StartWithMain(bundles: false);
        // Start-up may have logged errors of its own, so only the growth in their number counts.
        var errors = zorva.Log.Errors.Count;

        RestartFromLua(literal);

        Assert.Equal(expected, StartParam());
        Assert.Equal(errors, zorva.Log.Errors.Count);
        Assert.Contains("main " + expected, Messages());
    }

    [Fact]
    public void The_restart_logs_its_steps_and_runs_the_hot_fix_and_main_again_in_a_fresh_environment()
    {
        StartWithMain(bundles: true);
        // Marks the old environment; the global must be gone after the restart, which a mere rerun
        // of main would not achieve.
        Lua("leftover = 42");
        var envBefore = LuaManager.CurrentEnv;
        // Drops the start-up lines, so the first three messages below are the restart's own.
        zorva.Log.Clear();

        RestartFromLua("'again'");

        var messages = Messages();
        Assert.Equal(["restart game", "RestartGame Awake!!!", "Restart ZVFramework"], messages.Take(3));
        Assert.Equal(1, messages.Count(m => m == "main again"));
        Assert.Null(LuaManager.CurrentEnv!.GetGlobal<object>("leftover"));
        Assert.NotNull(LuaManager.CurrentEnv.GetGlobal<object>("hotfixmain"));
        Assert.NotNull(zorva.World.Find(RestartGame.ObjectName));
        Assert.NotSame(envBefore, LuaManager.CurrentEnv);

        // A second restart reuses the object and its component.
        RestartFromLua("'third'");
        // The log is not cleared between the two restarts, so a second component would have shown
        // up as a second Awake line.
        Assert.Equal(1, Messages().Count(m => m == "RestartGame Awake!!!"));
        Assert.Equal("third", StartParam());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_bundles_the_restart_leaves_the_bundle_manager_out(bool bundles)
    {
        StartWithMain(bundles);
        // Taken before the restart to show that the list of managers keeps its members and their
        // order.
        var names = zorva.ManagerNames();

        RestartFromLua("''");

        Assert.Equal(bundles, zorva.ManagerNames().Contains(nameof(AssetBundleManager)));
        Assert.Equal(names, zorva.ManagerNames());
        // The restart has an order of its own, different from start-up. Managers such as
        // LoggerManager, ConfigManager and LuaManager are not on the list, and the two modes
        // differ only in AssetBundleManager, which comes just before ResourceManager.
        string[] expected = bundles
            ? ["NetworkManager", "ThreadManager", "NotificationManager", "PlatformManager", "AwbManager", "AutoReleasePool", "AssetBundleManager", "ResourceManager", "DownloadManager", "GifManager", "ObjectPoolManager", "UIManager", "MovieManager", "ZVBehaviorManager"]
            : ["NetworkManager", "ThreadManager", "NotificationManager", "PlatformManager", "AwbManager", "AutoReleasePool", "ResourceManager", "DownloadManager", "GifManager", "ObjectPoolManager", "UIManager", "MovieManager", "ZVBehaviorManager"];
        Assert.Equal(expected, RestartGame.RestartedManagers().Select(m => m.Name));
    }

    [Fact]
    public void A_failing_main_after_the_restart_is_logged_and_the_routine_still_completes()
    {
        StartWithMain(bundles: false);
        // Overwritten after the first start, so the first main ran normally and only the restart
        // meets the broken script. The loose copy is enough because bundles are off.
        StartupScripts.WriteLoose(zorva.DataFolder, "main", "error('broken content')");
        var completed = 0;
        void OnCompleted(int _) => completed++;
        RestartGame.Completed += OnCompleted;
        try
        {
            RestartFromLua("''");
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler during the
            // restarts of later tests.
            RestartGame.Completed -= OnCompleted;
        }

        Assert.Equal(1, completed);
        Assert.Contains(zorva.Log.Errors, e => e.Contains("broken content", StringComparison.Ordinal));
        Assert.Equal("CompleteUpdate", StartParam());
    }

    [Fact]
    public void Repeated_soft_restarts_in_one_process_keep_memory_threads_and_handles_flat_and_silence_old_environments()
    {
        StartWithMain(bundles: true);
        // An open TCP connection to a loopback peer: a restart keeps it, and it must not multiply.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, whose number can only be read from
        // LocalEndpoint once the listener has started.
        listener.Start();
        var accepted = listener.AcceptTcpClientAsync();
        Lua("Zorva.NetworkManager.Connect('127.0.0.1', " + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + ", nil, nil, nil)");
        var clock = Stopwatch.StartNew();
        // Frames must keep running while the connection is made. The limit of 20 seconds turns a
        // failed connection into a failed assertion instead of a hang.
        while (NetworkManager.TcpClient.Status != ZVSocketConst.ZVSocketState.Connected && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            zorva.Host.RunFrame();
            NetworkManager.TcpClient.WaitForActivity(TimeSpan.FromMilliseconds(50));
        }
        Assert.Equal(ZVSocketConst.ZVSocketState.Connected, NetworkManager.TcpClient.Status);
        Assert.True(accepted.Wait(TimeSpan.FromSeconds(20)));
        using var peer = accepted.Result;
        try
        {
            Soak();
            // The same connection must have survived all the restarts, seen from both ends.
            Assert.Equal(ZVSocketConst.ZVSocketState.Connected, NetworkManager.TcpClient.Status);
            Assert.True(peer.Connected);
        }
        finally
        {
            // The client is static, so a connection left open would reach into the next test.
            NetworkManager.Close();
            NetworkManager.TcpClient.StopConnect();
        }
    }

    private void Soak()
    {
        var samples = new List<(long Managed, long Lua, int Threads, int Handles)>();
        // At least 20, which the fixed index of the fifth sample below relies on.
        var count = SoakRestarts;
        for (var i = 1; i <= count; i++)
        {
            // Limits the messages to this round, so that the search for its main line and ticks
            // cannot hit older ones.
            zorva.Log.Clear();
            RestartFromLua("'r" + i + "'");
            // Two more frames give the new Update time to tick, and an old one that is still alive
            // time to betray itself.
            zorva.Host.RunFrame();
            zorva.Host.RunFrame();
            var after = Messages();
            var mainAt = after.IndexOf("main r" + i);
            Assert.True(mainAt >= 0, "the new main ran");
            // In round 1 the previous environment is "first", in round 2 it is "r1". Its ticks are
            // allowed before the new main line, while the restart is pending, but not after it.
            // Whole messages are compared, so "tick r1" does not match "tick r10".
            var old = i == 1 ? "tick first" : "tick r" + (i - 1);
            Assert.DoesNotContain(old, after.Skip(mainAt));
            Assert.Contains("tick r" + i, after.Skip(mainAt));
            // Lua is collected first, since its garbage can hold on to managed objects; the forced
            // managed collection in the sample then counts only what is still in use.
            LuaManager.CurrentEnv!.FullCollect();
            using var process = Process.GetCurrentProcess();
            samples.Add((GC.GetTotalMemory(true), LuaManager.CurrentEnv.MemoryInUse, process.Threads.Count, process.HandleCount));
            if (i is 1 or 5 or 20 or 100 or 1000 || i == count)
            {
                var (m, l, t, h) = samples[^1];
                output.WriteLine($"restart {i}: managed {m} B, Lua {l} B, threads {t}, handles {h}");
            }
        }
        // The fifth restart is the baseline, so memory taken once by the first rounds does not
        // look like a leak.
        var (m5, l5, t5, h5) = samples[4];
        // The last sample whatever the count is; the 20 in the names fits only the default run.
        var (m20, l20, t20, h20) = samples[^1];
        // Tests of other collections run beside this one, so the process-wide figures get some slack;
        // a leak per restart would show fifteen times over.
        Assert.InRange(l20, 0, l5 + (l5 / 20));
        // One leaked thread per restart would add 15 between restarts 5 and 20, well above the
        // slack of 8.
        Assert.InRange(t20, 0, t5 + 8);
        Assert.InRange(h20, 0, h5 + 15);
        // The shift gives 32 MiB, or 33,554,432 bytes, of slack.
        Assert.InRange(m20, 0, m5 + (32L << 20));
    }
}
