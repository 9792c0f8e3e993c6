using Xunit.Abstractions;

namespace Zorva.Tests.Script;

/// <summary>Rebuilding the Lua side again and again, as the soft restart does, leaves memory flat.</summary>
[Collection(nameof(FrameworkState))]
public sealed class RestartLoopTests(ITestOutputHelper output)
{
    private const int Restarts = 200;
    private const int Warmup = 20;

    [Fact]
    public void Two_hundred_environments_with_the_demo_scripts_keep_managed_and_Lua_memory_flat()
    {
        using var w = new ScriptWorld(prepare: z => DemoScripts.CopyTo(z.DataFolder));
        // The lobby opens as after a login; the launch screen holds the switch for a moment.
        w.Do("require('Game.Login.LoginFlow').onReady()");
        w.Host.RunUntil(() => SceneManager.Instance.CurScene == "MainScene", 600);
        Assert.Equal("MainScene", SceneManager.Instance.CurScene);
        Assert.Empty(w.Errors);

        long managedAtWarmup = 0, luaAtWarmup = 0, managed = 0, lua = 0, processAtWarmup = 0, process = 0;
        int handlesAtWarmup = 0, handles = 0;
        for (var i = 1; i <= Restarts; i++)
        {
            var old = w.Env;
            Restart(w);
            w.Host.RunFrames(2);
            Assert.True(old.IsDisposed);
            if (i == Warmup || i == Restarts)
            {
                // The test's own console record grows with every line; it is not the framework's.
                Assert.Empty(w.Errors);
                w.Log.Clear();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                w.Env.Tick();
                w.Env.FullCollect();
                managed = GC.GetTotalMemory(forceFullCollection: true);
                lua = w.Env.MemoryInUse;
                handles = w.Env.LeakChecker.LiveHandleCount;
                // Reported, not asserted: the working set also holds what the runtime keeps for reuse.
                process = Environment.WorkingSet;
                if (i == Warmup)
                {
                    (managedAtWarmup, luaAtWarmup, handlesAtWarmup, processAtWarmup) = (managed, lua, handles, process);
                }
            }
        }

        output.WriteLine($"after {Warmup} restarts: managed heap {managedAtWarmup:N0} B, Lua state {luaAtWarmup:N0} B, live handles {handlesAtWarmup}, working set {processAtWarmup:N0} B");
        output.WriteLine($"after {Restarts} restarts: managed heap {managed:N0} B, Lua state {lua:N0} B, live handles {handles}, working set {process:N0} B");
        output.WriteLine($"growth over {Restarts - Warmup} restarts: managed {managed - managedAtWarmup:N0} B, Lua {lua - luaAtWarmup:N0} B");
        Assert.True(w.Eval<long>("Game.frames") > 0, "the looper runs in the last environment");
        Assert.Equal("loop", w.Eval<string>("LUA_GAMESTART_PARAM"));
        Assert.Equal(handlesAtWarmup, handles);
        // Flat: what one more environment would cost is far more than the drift allowed here.
        Assert.InRange(lua - luaAtWarmup, -luaAtWarmup / 20, luaAtWarmup / 20);
        Assert.InRange(managed - managedAtWarmup, long.MinValue, 1_000_000);
    }

    /// <summary>What the restart's last frame does to the Lua side.</summary>
    private static void Restart(ScriptWorld w)
    {
        var lua = w.Lua;
        lua.Restart();
        lua.StartHotfix();
        lua.SafeDoString("LUA_GAMESTART_PARAM = 'loop'");
        lua.run();
    }
}
