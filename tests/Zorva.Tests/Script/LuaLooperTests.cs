/*
 * Checks the two links between host and scripts that startLuaLooper sets up: the looper, which
 * calls the global Update, LateUpdate and FixedUpdate functions during a frame, and the bridge,
 * through which the manager sends events and asks for class instances. Each test loads a small
 * main script, runs frames or calls the manager, then reads Lua globals and the error log. A
 * missing global is skipped quietly, while a failing one is logged under a prefix of its own and
 * does not stop the calls after it. The last test compares the memory a frame allocates with and
 * without the looper.
 */
namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class LuaLooperTests
{
    [Fact]
    public void Without_the_globals_the_looper_calls_nothing_and_logs_nothing()
    {
        using var w = new ScriptWorld(main: "Zorva.ForLua.startLuaLooper()");
        w.Log.Clear();
        w.Host.RunFrames(3);
        Assert.NotNull(w.Lua.Looper);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Update_gets_both_frame_times_LateUpdate_follows_and_FixedUpdate_gets_the_fixed_step()
    {
        using var w = new ScriptWorld(main: """
            calls = {}
            function Update(dt, udt) calls[#calls + 1] = string.format("U %.4f %.4f", dt, udt) end
            function LateUpdate() calls[#calls + 1] = "L" end
            function FixedUpdate(fdt) calls[#calls + 1] = string.format("F %.2f", fdt) end
            Zorva.ForLua.startLuaLooper()
            """);
        w.World.Time.TimeScale = 0.5f;
        w.Do("calls = {}");

        // With a time scale of 0.5, a real frame of 0.04 s becomes 0.02 s of game time. Update
        // therefore gets 0.0200 and 0.0400, and the scaled time covers exactly one fixed step of
        // 0.02, which runs before Update.
        w.Host.RunFrame(0.04f);

        Assert.Equal("F 0.02|U 0.0200 0.0400|L", w.Eval<string>("table.concat(calls, '|')"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_error_in_Update_is_logged_once_per_frame_with_its_prefix_and_LateUpdate_still_runs()
    {
        // The error is raised in a separate local function so that the traceback has a name,
        // "fail", to show; the message alone would not prove that a traceback was logged.
        using var w = new ScriptWorld(main: """
            late = 0
            local function fail() error("update broke") end
            function Update() fail() end
            function LateUpdate() late = late + 1 end
            Zorva.ForLua.startLuaLooper()
            """);
        w.Log.Clear();

        w.Host.RunFrames(3);

        Assert.Equal(3, w.Errors.Count);
        Assert.All(w.Errors, e =>
        {
            Assert.StartsWith("luaUpdate err : ", e, StringComparison.Ordinal);
            Assert.Contains("update broke\nstack traceback", e, StringComparison.Ordinal);
            Assert.Contains("fail", e, StringComparison.Ordinal);
        });
        Assert.Equal(3L, w.Eval<long>("late"));
    }

    [Theory]
    [InlineData("LateUpdate", "luaLateUpdate err : ")]
    [InlineData("FixedUpdate", "luaFixedUpdate err : ")]
    public void The_other_two_channels_carry_their_own_prefix(string global, string prefix)
    {
        using var w = new ScriptWorld(main: $"function {global}() error('x') end Zorva.ForLua.startLuaLooper()");
        w.Log.Clear();
        // At normal speed 0.02 s is one fixed step, so FixedUpdate fails exactly once, as
        // LateUpdate does, and a single error can be expected.
        w.Host.RunFrame(0.02f);
        Assert.StartsWith(prefix, Assert.Single(w.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_bridge_forwards_events_and_scene_progress_and_makes_class_instances()
    {
        using var w = new ScriptWorld(main: """
            seen = {}
            function Host2luaEvent(k, c) seen[#seen + 1] = k .. "=" .. c end
            function OnSceneChangeEvent(s, st, p) seen[#seen + 1] = s .. ":" .. st .. ":" .. p end
            function HostNewLuaClass(path) return { path = path } end
            Zorva.ForLua.startLuaLooper()
            """);

        w.Lua.SendEventToLua("pause", "yes");
        w.Lua.SendSceneChangeEvent("A", 4, 30);
        // The returned table holds a reference into the Lua environment, so it is disposed, and
        // before w because using declarations are released in reverse order.
        using var made = w.Lua.NewLuaClass("Game.Thing");

        Assert.Equal("pause=yes|A:4:30", w.Eval<string>("table.concat(seen, '|')"));
        Assert.Equal("Game.Thing", made!.Get<string>("path"));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("Host2luaEvent", "host2luaEvent err : ")]
    [InlineData("OnSceneChangeEvent", "onSceneChangeEvent err : ")]
    [InlineData("HostNewLuaClass", "hostNewluaclass err : ")]
    public void A_failing_bridge_call_is_logged_with_the_fields_name(string global, string prefix)
    {
        // Each row defines only one of the three functions. The other two calls below find no
        // global and stay silent, which is why exactly one error is expected.
        using var w = new ScriptWorld(main: $"function {global}() error('bridge broke') end Zorva.ForLua.startLuaLooper()");
        w.Log.Clear();

        w.Lua.SendEventToLua("k", "c");
        w.Lua.SendSceneChangeEvent("A", 1, 0);
        // Null in all three rows: the function either fails or does not exist.
        Assert.Null(w.Lua.NewLuaClass("Game.Thing"));

        var error = Assert.Single(w.Errors);
        Assert.StartsWith(prefix, error, StringComparison.Ordinal);
        Assert.Contains("bridge broke\n", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_bound_bridge_the_manager_sends_nothing_and_makes_nothing()
    {
        // HostNewLuaClass is defined, but startLuaLooper is not called, so the manager has no
        // bridge to find it through.
        using var w = new ScriptWorld(main: "function HostNewLuaClass() return {} end");
        Assert.Null(w.Lua.Bridge);
        w.Lua.SendEventToLua("k", "c");
        Assert.Null(w.Lua.NewLuaClass("Game.Thing"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_frame_with_the_looper_bound_allocates_no_more_than_the_same_frame_without_it()
    {
        // The baseline also defines Update but does not bind it, so the frame does its usual work
        // without entering Lua through the looper.
        var without = BytesPerFrame("function Update() end");
        var with = BytesPerFrame("""
            n = 0
            function Update(dt, udt) n = n + dt end
            function LateUpdate() n = n + 1 end
            function FixedUpdate(fdt) n = n + fdt end
            Zorva.ForLua.startLuaLooper()
            """);
        Assert.True(with <= without, $"{with} bytes per frame with the looper, {without} without");
    }

    /// <summary>
    /// Returns the bytes allocated per frame, taken from the lowest of three windows of 50 frames.
    /// Windows of 1200, 1000 and 1000 bytes would give 1000 / 50.0 = 20. The counter covers the
    /// calling thread only, so work done on other threads is left out.
    /// </summary>
    private static double BytesPerFrame(string main)
    {
        using var w = new ScriptWorld(main: main);
        // Past the first log flush, so both runs flush the same number of times.
        w.Host.RunFrames(70);
        // The quietest of a few windows: a one-off from the runtime under a busy parallel run is
        // not the script channel's cost per frame.
        var quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Host.RunFrames(50);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest / 50.0;
    }
}
