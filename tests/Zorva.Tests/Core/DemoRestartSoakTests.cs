/*
 * Restarts the running demo game again and again and checks that resources stay level and that old
 * Lua callbacks fall silent. Live runs the Lua driver in the current environment and waits until
 * screens, music, GIF and story are going. The test then loops: restart, log in, wait for the
 * lobby, run Live with the next generation number, check the console, take a Sample. RunUntil
 * drives the frames for these waits. At the end the last sample is held against that of restart 5.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Engine.Web;
using Zorva.TestMedia;
using Zorva.Tests.UI;

namespace Zorva.Tests.Core;

/// <summary>
/// Soft restarts of the demo game itself, each made while every manager is busy: the game's open
/// TCP connection to its server (logged in again after each restart), the bag's list and the shop
/// open, music playing, a GIF on the banner, the story tree running
/// (tests/Zorva.Tests/Core/DemoSoakDriver.lua). Memory, threads, handles, sockets and open files
/// stay flat, and nothing an old environment registered runs after its restart.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoRestartSoakTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// An upper limit on frames, not a fixed wait, and it applies separately to the login screen
    /// and the lobby. With up to 10 ms of waiting per idle frame, 1200 frames allow about 12
    /// seconds besides the work of the frames.
    /// </summary>
    private const int LobbyFrames = 1200;

    private readonly DemoGame game = new();

    /// <summary>Restarts of the soak: 20 in the test run; the long run sets ZORVA_SOAK_RESTARTS (tools/soak-restart-and-update.sh).</summary>
    private static int SoakRestarts =>
        int.TryParse(Environment.GetEnvironmentVariable("ZORVA_SOAK_RESTARTS"), out var n) && n >= 20 ? n : 20;

    public void Dispose() => game.Dispose();

    [Fact]
    public void Demo_restarts_with_every_manager_live_keep_resources_flat_and_old_callbacks_silent()
    {
        // The sound and the GIF must be on disk before the driver first runs in Live(0).
        var builtIn = Path.Combine(game.Script.Zorva.DataFolder, "StreamingAssets", "Soak");
        Directory.CreateDirectory(builtIn);
        File.WriteAllBytes(Path.Combine(builtIn, "music.wav"), TestSounds.Wav(2));
        File.WriteAllBytes(Path.Combine(builtIn, "mascot.gif"), TestGifs.Gif(4, 4, [0, 1, 2, 3], [5, 5, 5, 5]));
        var driver = File.ReadAllText(DriverPath());

        // The game's own connection to its server is the live TCP connection: each restart is made
        // with it open, and the restarted game logs in again over a new one.
        Assert.Equal(ZVSocketConst.ZVSocketState.Connected, NetworkManager.TcpClient.Status);
        try
        {
            // Generation 0 makes everything busy before the first restart, so restart 1 already
            // has live callbacks to silence.
            Live(0, driver);
            var samples = new List<Sample>();
            var count = SoakRestarts;
            for (var i = 1; i <= count; i++)
            {
                // Leaves only this round's lines on the console, so the searches below cannot
                // match an earlier restart.
                game.Script.Log.Clear();
                Assert.Equal(ZVSocketConst.ZVSocketState.Connected, NetworkManager.TcpClient.Status);
                game.Script.Do($"Zorva.ForLua.restartGame('soak{i}')");
                // The marker line alone is not enough: the restart must also have finished and the
                // login screen must exist before a name can be submitted.
                Assert.True(RunUntil(() => !RestartGame.InProgress && game.Logged("restarted for soak" + i) && DemoLogin.Screen(game.World) is not null, LobbyFrames),
                    $"restart {i}: the login screen did not come back: " + string.Join(" | ", game.Script.Log.Lines.TakeLast(6)));
                DemoLogin.Submit(game.Script, DemoLogin.DefaultName);
                Assert.True(RunUntil(() => LobbyUp() && DemoLogin.InLobby(game.Script), LobbyFrames), $"restart {i}: the lobby did not come back: " + string.Join(" | ", game.Script.Log.Lines.TakeLast(6)));
                var lines = ConsoleLines();
                // Lines before this marker may rightly come from the old environment, which ran
                // until the restart. The checks on old callbacks therefore begin here.
                var mainAt = lines.FindIndex(l => l.EndsWith("restarted for soak" + i, StringComparison.Ordinal));
                Assert.True(mainAt >= 0, $"restart {i}: the new main did not run: " + string.Join(" | ", lines.Where(l => l.Contains("main", StringComparison.Ordinal)).Take(5)) + " / " + lines.Count);
                Live(i, driver);
                // ConsoleLines returns a snapshot, so it is taken again to include what Live
                // logged. The index mainAt still fits, as the log is not cleared in between.
                lines = ConsoleLines();
                // In round 3, a soak line ending in " 2" after the marker means that a callback of
                // generation 2 survived. The space before the number keeps 12 from matching 2.
                Assert.DoesNotContain(lines.Skip(mainAt), l => l.EndsWith(" " + (i - 1), StringComparison.Ordinal) && l.Contains(" soak ", StringComparison.Ordinal));
                // Shows that ticks do reach the console, so the absence of old ones above means
                // something.
                Assert.Contains(lines.Skip(mainAt), l => l.EndsWith("soak tick " + i, StringComparison.Ordinal));
                Assert.Empty(game.Script.Errors);
                // Taken while everything is running again, so the samples compare the same state.
                samples.Add(Measure(i));
                if (i is 1 or 5 or 100 or 1000 || i == count)
                {
                    output.WriteLine(samples[^1].ToString());
                }
            }
            Assert.Equal(ZVSocketConst.ZVSocketState.Connected, NetworkManager.TcpClient.Status);
            Assert.True(game.Script.Eval<bool>("require('Game.Login.GameNet').isReady()"), "the last login is not in");
            // Samples start at restart 1, so index 4 is restart 5, when one-time loading has
            // settled. The minimum of 20 restarts guarantees that it exists.
            var (early, last) = (samples[4], samples[^1]);
            // Tests of other collections run beside this one, so the process-wide figures get some slack.
            Assert.InRange(last.Lua, 0, early.Lua + (early.Lua / 10));
            Assert.InRange(last.Threads, 0, early.Threads + 8);
            Assert.InRange(last.Sockets, 0, early.Sockets + 2);
            Assert.InRange(last.Files, 0, early.Files + 10);
            // 48L << 20 is 50,331,648 bytes, or 48 MiB of allowed growth in managed memory.
            Assert.InRange(last.Managed, 0, early.Managed + (48L << 20));
        }
        finally
        {
            // The network manager is static and would outlive this test, so its connection is
            // closed even when an assertion fails.
            NetworkManager.Close();
            NetworkManager.TcpClient.StopConnect();
        }
    }

    /// <summary>Runs the driver in the current environment and lets everything it started get going.</summary>
    private void Live(int generation, string driver)
    {
        // The story plays in editor mode, with its characters and camera standing in the lobby's scene.
        ZVBehaviorManager.Instance.curMode = ZVBehaviorManager.ZVBehaviorMode.EditorMode;
        // Objects are created only when missing, so a scene that already holds them gets no
        // duplicates, and a scene rebuilt by a restart gets them again.
        foreach (var name in new[] { "Hero", "Guide", "Main Camera" })
        {
            if (game.World.Find(name) is null)
            {
                var obj = game.World.CreateObject(name);
                if (name == "Main Camera")
                {
                    obj.AddComponent<Engine.Render.Camera>();
                }
            }
        }
        // Fetched on each call, because a restart replaces the environment. Both globals must be
        // set before the driver runs, as it starts its work at once.
        var env = game.Script.Env;
        env.SetGlobal("SOAK_GEN", generation);
        env.SetGlobal("SOAK_IMAGE", game.World.Find("Home/Banner/Lantern")!.GetComponent<Image>());
        var r = env.DoString(driver, "soak driver");
        Assert.True(r.Success, r.ToString());
        // Waits up to 600 frames for both screens, the music on index 0, the GIF and a tick of
        // this generation. Arguments are evaluated in order, so the message is built after the
        // wait and describes the final state.
        Assert.True(RunUntil(() => game.Screen("BagView") is { SceneObject.ActiveInHierarchy: true } && game.Screen("ShopView") is { SceneObject.ActiveInHierarchy: true }
            && SoundManager.Instance.GetAudioPlayer()!.IsPlaying(0) && game.Logged("soak gif ready " + generation) && game.Logged("soak tick " + generation), 600),
            $"generation {generation} did not get going: bag {game.Screen("BagView")?.SceneObject.ActiveInHierarchy}, shop {game.Screen("ShopView")?.SceneObject.ActiveInHierarchy}, music {SoundManager.Instance.GetAudioPlayer()!.IsPlaying(0)}, gif {game.Logged("soak gif ready " + generation)}, tick {game.Logged("soak tick " + generation)}: " + Recent());
        var bag = game.Screen("BagView")!.Transform.Find("Panel/List")!.SceneObject.GetComponent<ZVLoopScrollRect>()!;
        // Moves the list to a different cell each time: generation 3 goes to 120, generation 49 to
        // 1960, and generation 50 starts again at 0.
        bag.SrollToCell(40 * (generation % 50), -1);
        game.Host.RunFrames(3);
        Assert.True(game.Script.Eval<bool>("SOAK_TREE ~= nil and SOAK_TREE.IsRunning"), "the story tree is not running: " + game.Script.Eval<string>("tostring(SOAK_TREE) .. ' ' .. (SOAK_TREE and tostring(SOAK_TREE.ExecutionStatus) or '')") + " " + string.Join(" | ", game.Script.Errors));
    }

    private List<string> ConsoleLines() => game.Script.Log.Console.Select(c => c.Line).ToList();

    private string Recent() => string.Join(" | ", game.Script.Log.Console.TakeLast(8).Select(c => c.Line));

    /// <summary>
    /// Live needs the banner's Lantern object, so the scene name alone does not suffice. The Lua
    /// query comes last and runs only once the scene and the banner are there.
    /// </summary>
    private bool LobbyUp() =>
        SceneManager.Instance.CurScene == "MainScene" && game.World.Find("Home/Banner/Lantern") is not null
        && game.Script.Eval<bool>("require('Game.Home.HomeView').calls[4] == 'start'");

    /// <summary>
    /// Returns as soon as the condition holds, or its last value once the frames are used up. The
    /// condition may run several times per frame, so it must have no side effects.
    /// </summary>
    private bool RunUntil(Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            game.Host.RunFrame();
            if (!condition())
            {
                // Network replies arrive in real time, while frames here run as fast as they can.
                // Without these short waits the frame limit could be used up before a reply comes
                // in.
                WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(5));
                NetworkManager.TcpClient.WaitForActivity(TimeSpan.FromMilliseconds(5));
            }
        }
        return condition();
    }

    private static Sample Measure(int restart)
    {
        // Lua is collected first, so that managed objects held only by dead Lua values can go in
        // the forced managed collection that follows.
        LuaManager.CurrentEnv!.FullCollect();
        var lua = LuaManager.CurrentEnv.MemoryInUse;
        var managed = GC.GetTotalMemory(true);
        using var process = Process.GetCurrentProcess();
        var (sockets, files) = Descriptors();
        return new Sample(restart, managed, lua, process.Threads.Count, process.HandleCount, sockets, files);
    }

    /// <summary>Open sockets and open files of this process (Linux: its descriptor table); zeros elsewhere.</summary>
    private static (int Sockets, int Files) Descriptors()
    {
        // Without this folder both counts are 0, and the limits on sockets and files then hold
        // trivially.
        if (!Directory.Exists("/proc/self/fd"))
        {
            return (0, 0);
        }
        int sockets = 0, files = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            var target = new FileInfo(fd).LinkTarget;
            // A descriptor may be closed between the listing and this look, and then has no
            // target.
            if (target is null)
            {
                continue;
            }
            // Targets look like "socket:[123]" or an absolute path. Pipes and other kernel objects
            // match neither form and are not counted.
            if (target.StartsWith("socket:", StringComparison.Ordinal))
            {
                sockets++;
            }
            else if (target.StartsWith('/'))
            {
                files++;
            }
        }
        return (sockets, files);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the driver is read from the source
    /// tree, not from the build output. Call it without an argument.
    /// </summary>
    private static string DriverPath([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "DemoSoakDriver.lua");

    private readonly record struct Sample(int Restart, long Managed, long Lua, int Threads, int Handles, int Sockets, int Files)
    {
        public override string ToString() =>
            $"demo restart {Restart}: managed {Managed} B, Lua {Lua} B, threads {Threads}, handles {Handles}, sockets {Sockets}, open files {Files}";
    }
}
