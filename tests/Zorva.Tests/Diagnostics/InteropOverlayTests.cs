/*
 * Checks the counters for calls between .NET and Lua, and the overlay that shows them per frame.
 * The script's Update gives each frame a known minimum of calls and allocations, while the other
 * tests run single chunks through world.Do and compare the counters before and after.
 */
namespace Zorva.Tests.Diagnostics;

[Collection(nameof(FrameworkState))]
public sealed class InteropOverlayTests : IDisposable
{
    // Every frame: Update is called from .NET (1 call in), and makes 3 calls back into .NET.
    private const string Main = """
        t = {}
        function Update()
            local bag = {}
            for i = 1, 100 do bag[i] = { i } end
            t.last = bag
            Zorva.ForLua.zvversion()
            Zorva.ForLua.zvversion()
            Zorva.ForLua.zvversion()
        end
        Zorva.ForLua.startLuaLooper()
        return true
        """;

    private readonly ScriptWorld world = new(main: Main);

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_overlay_shows_one_frames_calls_both_ways_and_the_bytes_allocated()
    {
        ZVInteropOverlay.SetVisible(true);
        Assert.True(ZVInteropOverlay.IsVisible());
        world.Host.RunFrames(3);
        var overlay = PlatformManager.Instance.GetComponent<ZVInteropOverlay>()!;
        var frame = overlay.LastFrame;
        Assert.True(frame.CallsIntoLua >= 1, "Update is called from .NET");
        // Lower bounds are used here because the frame may contain other calls besides those of
        // Update.
        Assert.True(frame.CallsFromLua >= 3, "the three calls back are counted");
        // 100 tables of one element each are well over 100 * 40 bytes in Lua.
        Assert.True(frame.LuaBytes > 4000, $"Lua allocated {frame.LuaBytes} bytes");
        Assert.True(overlay.LuaMemory > 0);
        // Integer division rounds down, so 2560 bytes would be shown as "2K".
        Assert.Equal("Lua memory:" + overlay.LuaMemory / 1024 + "K", overlay.Lines[4]);
        Assert.True(frame.DotNetBytes >= 0);
        Assert.StartsWith("C#>Lua calls:", overlay.Lines[0], StringComparison.Ordinal);
        Assert.Equal("Lua>C# calls:" + frame.CallsFromLua, overlay.Lines[1]);

        ZVInteropOverlay.SetVisible(false);
        world.Host.RunFrame();
        Assert.False(ZVInteropOverlay.IsVisible());
        // Hiding the overlay must also switch off the counting that it needs.
        Assert.False(world.Env.CountAllocations);
    }

    [Fact]
    public void The_counters_count_every_crossing_exactly()
    {
        var counters = world.Env.Counters;
        // The counters already hold the calls made while the world was set up, so only differences
        // are compared.
        var into = counters.CallsIntoLua;
        var back = counters.CallsFromLua;
        world.Do("Zorva.ForLua.zvversion() Zorva.ForLua.zvversion()");
        // Running the chunk is one call into Lua, and its two zvversion calls are two calls back.
        Assert.Equal(1, counters.CallsIntoLua - into);
        Assert.Equal(2, counters.CallsFromLua - back);
    }

    [Fact]
    public void Lua_allocations_are_counted_only_while_asked()
    {
        var env = world.Env;
        world.Do("local x = {} for i = 1, 1000 do x[i] = {} end");
        // Counting is off until something asks for it, so a thousand new tables leave the total at
        // zero.
        Assert.Equal(0, env.AllocatedBytes);
        env.CountAllocations = true;
        world.Do("local x = {} for i = 1, 1000 do x[i] = {} end");
        var counted = env.AllocatedBytes;
        Assert.True(counted > 1000 * 32, $"counted {counted}");
        env.CountAllocations = false;
        world.Do("local x = {} for i = 1, 1000 do x[i] = {} end");
        // Switching off keeps the total reached so far and adds nothing for later allocations.
        Assert.Equal(counted, env.AllocatedBytes);
    }
}
