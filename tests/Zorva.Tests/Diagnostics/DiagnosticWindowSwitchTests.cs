/*
 * Switches each of the two diagnostic windows on and off within one frame and checks both what
 * scripts are told and what exists. The visible state must change at once, while the component is
 * counted only after a frame has run. Both windows go through the same test by way of Switch,
 * which hands out their setter, getter and live count.
 */
using Zorva.Engine;

namespace Zorva.Tests.Diagnostics;

/// <summary>The frame-rate and interop windows switched on and off by scripts, several times within one frame.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DiagnosticWindowSwitchTests : IDisposable
{
    private readonly ScriptWorld world = new(main: "Zorva.ForLua.startLuaLooper() return true");

    public void Dispose() => world.Dispose();

    public static TheoryData<string> Windows() => new() { nameof(ZVFPS), nameof(ZVInteropOverlay) };

    private static (Action<bool> Set, Func<bool> Get, Func<int> Live) Switch(string window) => window == nameof(ZVFPS)
        ? (ZVFPS.SetVisible, ZVFPS.IsVisible, () => Live<ZVFPS>())
        : (ZVInteropOverlay.SetVisible, ZVInteropOverlay.IsVisible, () => Live<ZVInteropOverlay>());

    /// <summary>
    /// Destroyed components may still be listed, so they are left out of the count.
    /// </summary>
    private static int Live<T>() where T : Behaviour =>
        PlatformManager.Instance.SceneObject.GetComponents<T>().Count(c => !c.IsDestroyed);

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_hidden_window_reads_hidden_at_once_and_a_show_in_the_same_frame_brings_one_back(string window)
    {
        var (set, get, live) = Switch(window);
        set(true);
        world.Host.RunFrame();
        Assert.True(get());

        set(false);
        Assert.False(get());
        set(true);
        Assert.True(get());
        world.Host.RunFrame();

        Assert.True(get());
        // Hide and show in one frame must leave exactly one window, neither none nor two.
        Assert.Equal(1, live());
        if (window == nameof(ZVInteropOverlay))
        {
            Assert.True(world.Env.CountAllocations, "the new overlay counts, though the old one went after it came");
        }

        set(false);
        Assert.False(get());
        world.Host.RunFrame();
        Assert.Equal(0, live());
        Assert.Empty(world.Errors);
    }
}
