using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Tweening;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's launch screen in a real window of this process: its start-up bar is drawn as two
/// slanted layers, the fast value layer ahead and the follow layer trailing it over the track
/// (the login screen's panel above it).
/// The window is 540 x 960: 0.75 pixels per design unit, design (0, 0) at pixel (270, 480).
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoLaunchBarWindowTests(DisplayServer display) : IDisposable
{
    // The bar: design x -270..270, y -434..-406 (28 high), its ends slanted by 4 % of its width.
    private const float BarLeft = -270f;
    private const float BarWidth = 540f;
    private const float BarBottom = -434f;
    private const float BarTop = -406f;
    private const float Slant = 0.04f * BarWidth;

    private static readonly (byte, byte, byte) Background = (0x14, 0x1b, 0x2d);
    private static readonly (byte, byte, byte) Track = (0x1f, 0x2a, 0x44);
    private static readonly (byte, byte, byte) Follow = (0xf5, 0xa5, 0x24);
    private static readonly (byte, byte, byte) Value = (0xff, 0xd2, 0x7a);

    private readonly DemoWindowSession session = new(display, logIn: false);

    public void Dispose() => session.Dispose();

    [WindowFact]
    public void The_start_up_bar_shows_the_value_layer_ahead_of_the_trailing_follow_layer_both_slanted()
    {
        PlayerSession.PrepareWorld(session.World, session.Demo.DataFolder);
        _ = typeof(ZVApplication).Assembly;
        Assert.True(session.World.Scenes.LoadScene(Main.LaunchSceneName).Succeeded);
        Assert.True(session.Window.Open(), "the window did not open");
        ZVApplication.Start(session.World, new ZVHostOptions());
        // The intro plays over the launch screen from the first frame; skipped, it shows the bar.
        Assert.True(session.Mouse.RunUntil(() => Lua<bool>("return require('Game.Media.IntroVideo').current ~= nil"), 60), "the intro never started");
        Assert.True(Lua<bool>("local intro = require('Game.Media.IntroVideo').current; intro:skip(); return intro:isDone()"), "the intro did not stop");
        var bar = session.World.Find("Launch/ProgressBar")!.GetComponent<ZVProgressBar>()!;
        var value = bar.progress!;
        var follow = bar.followProgress!;

        // Each step of the bar sends the value layer ahead at once while the follow layer eases after it.
        Assert.True(session.Mouse.RunUntil(() => !Tweens.IsTweening(value) && value.FillAmount - follow.FillAmount > 0.06f && follow.FillAmount > 0.12f, 600),
            $"the layers never parted: value {value.FillAmount}, follow {follow.FillAmount}");
        var shot = Shoot(session.Window, session.Shots.Path, "launch-bar.png");
        var (v, f) = (value.FillAmount, follow.FillAmount);

        var middle = (BarBottom + BarTop) / 2;
        // At mid height a layer's slanted end lies half a slant short of its fill.
        float End(float fill) => BarLeft + (fill * BarWidth) - (Slant / 2);
        var followEnd = End(f);
        var valueEnd = End(v);
        AssertColour(shot, Design((BarLeft + Slant / 2 + followEnd) / 2, middle), Follow, $"the follow layer (fill {f:F3})");
        AssertColour(shot, Design((followEnd + valueEnd) / 2, middle), Value, $"the value layer ahead of it (fill {v:F3})");
        AssertColour(shot, Design((valueEnd + BarLeft + BarWidth - Slant / 2) / 2, middle), Track, "the track beyond");
        AssertColour(shot, Design(0, BarTop + 8), Background, "above the bar");
        // The slant: just short of the value layer's top corner its top row is filled and its bottom row is not.
        var topCorner = BarLeft + (v * BarWidth);
        AssertColour(shot, Design(topCorner - 4, BarTop - 2), Value, "the value layer's top row near its end");
        AssertColour(shot, Design(topCorner - 4, BarBottom + 2), Track, "the track under the value layer's slanted end");
        // The start leans the same way: its bottom row begins at the bar's left end, its top row a slant later.
        AssertColour(shot, Design(BarLeft + 4, BarBottom + 2), Follow, "the follow layer's bottom row at the start");
        AssertColour(shot, Design(BarLeft + 4, BarTop - 2), Background, "outside the bar's slanted start");
        Assert.DoesNotContain(session.Console.Lines, l => l.Contains(" err : ", StringComparison.Ordinal));
    }

    private static void AssertColour(Texture shot, (int X, int Y) at, (byte R, byte G, byte B) expected, string what)
    {
        var seen = At(shot, at);
        Assert.True(Near(seen, expected, 12), $"{what} at {at}: {seen}, expected {expected}");
    }
}
