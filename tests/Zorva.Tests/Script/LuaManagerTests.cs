/*
 * Checks the life of the Lua environment that LuaManager owns: start-up with hot fix and main,
 * running extra scripts, restart and disposal. ScriptWorld performs the start-up, and the tests
 * then act through w.Lua or from inside a script and read the outcome from globals, the error log
 * or the console. A restart or disposal asked for by the host takes effect at once, while one
 * asked for by a running script waits for the next frame. Other tests cover the built-in modules
 * and the types scripts can reach.
 */
using Zorva.Lua;

namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class LuaManagerTests
{
    /// <summary>
    /// Both scripts append to the global steps, so its text gives the order of the start-up. The
    /// stop function also prints to the console, because steps vanishes with the old environment
    /// and could not be read after a restart.
    /// </summary>
    private const string RecordingHotfix = """
        steps = (steps or "") .. "hotfix;"
        hotfixmain = {
            start = function() steps = steps .. "start;" end,
            stop = function() steps = steps .. "stop;" Zorva.ForLua.ConsolePrint("hotfix stopped") end,
        }
        return hotfixmain
        """;

    [Fact]
    public void Start_up_creates_the_environment_then_runs_the_hot_fix_and_then_main()
    {
        using var w = new ScriptWorld(main: "steps = steps .. 'main;' return true", hotfix: RecordingHotfix);

        Assert.Equal("hotfix;start;main;", w.Eval<string>("steps"));
        // Main returned true, yet that return value does not set HasGameStart.
        Assert.False(w.Lua.HasGameStart);
        Assert.Empty(w.Errors);
        // Framework and engine types are visible under their namespaces.
        Assert.Equal(18L, w.Eval<long>("Zorva.ForLua.zvversion()"));
        Assert.True(w.Eval<bool>("Zorva.LuaManager.Instance == Zorva.LuaManager.Instance"));
        Assert.Equal("LaunchScene", w.Eval<string>("Zorva.SceneManager.Instance.CurScene"));
        Assert.Equal(6L, w.Eval<long>("Zorva.SceneManager.SCENE_STATUS_LOADED"));
        Assert.Equal("LuaManager", w.Eval<string>("Zorva.LuaManager.Instance.SceneObject.Name"));
    }

    [Fact]
    public void Built_in_modules_come_without_the_loader_even_when_a_script_of_that_name_exists()
    {
        using var w = new ScriptWorld(prepare: z =>
        {
            // Both scripts raise an error when run, so a require that reached the loader instead
            // of the built-in module could not pass.
            StartupScripts.WriteLoose(z.DataFolder, "rapidjson", "error('the loader was asked')");
            StartupScripts.WriteLoose(z.DataFolder, "pbc", "error('the loader was asked')");
        });

        Assert.Equal("{\"a\":1}", w.Eval<string>("require('rapidjson').encode({ a = 1 })"));
        Assert.Equal("table", w.Eval<string>("type(require('pbc'))"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void SafeDoString_logs_a_syntax_error_in_one_line_and_returns()
    {
        using var w = new ScriptWorld();
        w.Log.Clear();

        w.Lua.SafeDoString("this is not lua");
        // A second, valid chunk shows that the environment is still usable after the syntax error.
        w.Lua.SafeDoString("x = 41 + 1");

        var error = Assert.Single(w.Errors);
        Assert.StartsWith("LuaManager exception : [string \"chunk\"]:1:", error, StringComparison.Ordinal);
        Assert.Equal(42L, w.Eval<long>("x"));
    }

    [Fact]
    public void A_runtime_error_is_logged_with_message_and_traceback()
    {
        using var w = new ScriptWorld();
        w.Log.Clear();

        w.Lua.SafeDoString("local function deep() error('boom') end deep()");

        var error = Assert.Single(w.Errors);
        // Here the traceback follows a newline and a space; errors from the looper have the
        // newline only.
        Assert.StartsWith("LuaManager exception : [string \"chunk\"]:1: boom\n stack traceback", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.Contains("deep", error, StringComparison.Ordinal);
    }

    [Fact]
    public void run_with_a_script_runs_only_that_script_and_keeps_the_loaded_main()
    {
        using var w = new ScriptWorld(main: "mainRuns = (mainRuns or 0) + 1 return 'main module'");
        Assert.Equal(1L, w.Eval<long>("mainRuns"));

        // With an argument, run executes just that text: mainRuns stays at 1 and the value main
        // returned stays in package.loaded.
        w.Lua.run("other = true");
        Assert.True(w.Eval<bool>("other"));
        Assert.Equal("main module", w.Eval<string>("package.loaded['main']"));
        Assert.Equal(1L, w.Eval<long>("mainRuns"));

        // Without an argument main is executed again although it was already loaded, so the count
        // goes from 1 to 2.
        w.Lua.run();
        Assert.Equal(2L, w.Eval<long>("mainRuns"));
    }

    [Theory]
    [InlineData("AddSearchPath")]
    [InlineData("RemoveSeachPath")]
    public void A_relative_search_path_is_a_script_error(string operation)
    {
        using var w = new ScriptWorld();
        var r = w.Env.DoString($"Zorva.LuaManager.Instance:{operation}('relative/dir')");
        Assert.False(r.Success);
        Assert.Contains("relative/dir is not a full path", r.Message, StringComparison.Ordinal);
        w.Do($"Zorva.LuaManager.Instance:{operation}('{w.Zorva.Temp.Root}')");
    }

    [Fact]
    public void NewLuaClass_with_an_empty_path_tells_the_console_and_gives_nothing()
    {
        using var w = new ScriptWorld(main: "function HostNewLuaClass(p) return { path = p } end Zorva.ForLua.startLuaLooper()");
        Assert.Null(w.Lua.NewLuaClass(""));
        // The empty path is reported on the console and not through the bridge; the same bridge
        // serves the non-empty path below.
        Assert.Contains(w.Log.Console, c => c.Line == "path不能为空");
        using var made = w.Lua.NewLuaClass("Game.X");
        Assert.Equal("Game.X", made!.Get<string>("path"));
    }

    [Fact]
    public void Restart_stops_the_hot_fix_and_gives_a_fresh_environment_with_no_bound_callbacks()
    {
        using var w = new ScriptWorld(hotfix: RecordingHotfix, main: "function Update() ticks = (ticks or 0) + 1 end Zorva.ForLua.startLuaLooper()");
        var old = w.Env;
        w.Host.RunFrame();
        Assert.Equal(1L, w.Eval<long>("ticks"));
        // Kept to show later that the looper object itself survives the restart and only loses its
        // callbacks.
        var looper = w.Lua.Looper!;

        w.Lua.Restart();

        Assert.True(old.IsDisposed);
        Assert.NotSame(old, w.Env);
        // A nil steps also shows that Restart does not run the hot fix in the new environment, as
        // that would have set it again.
        Assert.Null(w.Eval<object>("steps"));
        Assert.False(w.Lua.HasGameStart);
        // The looper holds nothing of the old environment and calls nothing of the new one.
        w.Do("function Update() error('must not be called') end");
        w.Host.RunFrames(2);
        Assert.Same(looper, w.Lua.Looper);
        Assert.Empty(w.Errors);
        // Only the end is compared because the console line has text in front of the message. A
        // single match means that stop ran once.
        Assert.Single(w.Log.Console, c => c.Line.EndsWith(" -- hotfix stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_from_a_script_closes_the_environment_after_the_script_returns()
    {
        using var w = new ScriptWorld();
        var env = w.Env;

        // Closing at once would remove the Lua state from under the running script. The request is
        // therefore only noted, the statement after it still runs, and the next frame does the
        // closing.
        w.Lua.SafeDoString("Zorva.LuaManager.Instance:Dispose() afterwards = true");

        Assert.False(env.IsDisposed);
        Assert.True(w.Eval<bool>("afterwards"));
        w.Host.RunFrame();
        Assert.True(env.IsDisposed);
        Assert.Null(w.Lua.GetLuaEnv());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Restart_from_a_script_gives_a_fresh_environment_at_the_next_frame()
    {
        using var w = new ScriptWorld();
        var env = w.Env;

        w.Lua.SafeDoString("Zorva.LuaManager.Instance:Restart() marker = true");
        // Until the frame runs, the manager still hands out the old environment, so marker is set
        // there and is lost with it.
        Assert.Same(env, w.Env);
        w.Host.RunFrame();

        Assert.True(env.IsDisposed);
        Assert.NotSame(env, w.Env);
        Assert.Null(w.Eval<object>("marker"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Every_public_framework_and_engine_type_is_reachable_by_its_namespace_path()
    {
        using var w = new ScriptWorld();
        // These three checks keep the search below from passing merely because the list is empty
        // or lacks a whole group of types.
        Assert.Contains(typeof(Zorva.Engine.SceneObject), ZVLuaTypes.All);
        Assert.Contains(typeof(ThreadManager), ZVLuaTypes.All);
        Assert.Contains(typeof(ZVGlobalConfig), ZVLuaTypes.All);
        // FullName is pasted in as a Lua path. Reflection joins a nested type's name with "+",
        // which Lua would read as addition, so this works for top-level types only; ZVThreadEvent
        // is asked for by its dotted path further down.
        var missing = ZVLuaTypes.All
            .Where(t => w.Eval<string>("type(" + t.FullName + ")") != "table")
            .Select(t => t.FullName)
            .ToArray();
        Assert.Empty(missing);
        Assert.Equal(-1L, w.Eval<long>("Zorva.ThreadManager.THREAD_ERROR"));
        Assert.Equal("table", w.Eval<string>("type(Zorva.ThreadManager.ZVThreadEvent)"));
        Assert.Equal("REQUIRE_DEBUG", w.Eval<string>("Zorva.ZVGlobalConfig.GameSwitch('REQUIRE_DEBUG', 'x').key"));
        Assert.Empty(w.Errors);
    }
}
