/*
 * Tests GUIWindow, which calls Lua functions during GUI passes and owns the one registered with
 * it. The constructor defines small Lua functions that record their calls in globals, and the
 * tests read these back after calling OnGUI, OnDrag or CreateWindow directly.
 */
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva.Tests.Core;

[Collection(nameof(FrameworkState))]
public sealed class GUIWindowTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();
    private readonly LuaEnvironment lua = new();
    private readonly GUIWindow window;

    public GUIWindowTests()
    {
        zorva.Start(Main.DirectorSceneName);
        window = zorva.World.CreateObject("Window").AddComponent<GUIWindow>();
        Assert.True(lua.DoString("""
            passes = 0
            ids = {}
            function onGui() passes = passes + 1 end
            function content(id) ids[#ids + 1] = id end
            function broken() error("bad draw") end
            """).Success);
    }

    public void Dispose()
    {
        // The window goes first, because it may still hold a function of the Lua environment
        // disposed next.
        zorva.World.DestroyImmediate(window.SceneObject);
        lua.Dispose();
        zorva.Dispose();
    }

    [Fact]
    public void The_registered_function_runs_on_every_GUI_pass_and_drag()
    {
        window.OnGUI();
        window.RegisterEvent(lua.GetGlobal<LuaFunction>("onGui"));
        window.OnGUI();
        window.OnGUI();
        window.OnDrag();
        // Two GUI passes and one drag make 3. The first OnGUI ran before anything was registered
        // and does nothing.
        Assert.Equal(3L, lua.GetGlobal<long>("passes"));
    }

    [Theory]
    [InlineData("another function")]
    [InlineData("nothing")]
    public void Registering_again_releases_the_function_it_replaces(string replacement)
    {
        // Taken before any function is fetched, so it is the baseline for the handle count below.
        var handles = lua.LeakChecker.LiveHandleCount;
        var first = lua.GetGlobal<LuaFunction>("onGui")!;
        window.RegisterEvent(first);
        // Releasing the old function without comparing it to the new one would destroy the
        // function being registered.
        window.RegisterEvent(first);
        Assert.True(first.IsAlive, "registering the same function again keeps it");

        window.RegisterEvent(replacement == "nothing" ? null : lua.GetGlobal<LuaFunction>("content"));

        Assert.False(first.IsAlive);
        // The replacement function holds one handle of its own; registering null leaves the
        // baseline.
        Assert.Equal(handles + (replacement == "nothing" ? 0 : 1), lua.LeakChecker.LiveHandleCount);
        window.OnGUI();
        Assert.Equal(0L, lua.GetGlobal<long>("passes"));
    }

    [Fact]
    public void A_window_draws_its_contents_with_its_id_and_gives_back_its_rectangle()
    {
        using var content = lua.GetGlobal<LuaFunction>("content")!;
        var rect = new Rect(10, 20, 300, 200);
        Assert.Equal(rect, window.CreateWindow(7, rect, content, "Debug"));
        // The window id 7 arrives as the argument of the content function, which stores it in ids.
        Assert.Equal(7L, lua.DoString("return ids[1]", out long id).Success ? id : -1);
    }

    [Fact]
    public void A_failing_script_is_logged_and_never_thrown()
    {
        window.RegisterEvent(lua.GetGlobal<LuaFunction>("broken"));
        window.OnGUI();
        // The Lua error stops at OnGUI and becomes exactly one log entry, so a broken script
        // cannot break the frame.
        var error = Assert.Single(zorva.Log.Errors);
        Assert.StartsWith("GUIWindow err : ", error, StringComparison.Ordinal);
        Assert.Contains("bad draw", error, StringComparison.Ordinal);
    }
}
