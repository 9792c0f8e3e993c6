using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Particles;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's shop in a real window of this process: golden sparkles rise through the hero
/// carousel and stop at its edge, where its mask cuts them. The window is 540 x 960: 0.75 pixels
/// per design unit, design (0, 0) at pixel (270, 480).
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoShopSparkleWindowTests(DisplayServer display) : IDisposable
{
    private const int TweenFrames = 600;

    // The carousel: design x -304..304, y -60..300 (the panel's centre is the screen's).
    private const float CarouselTop = 300f;
    private static readonly (byte, byte, byte) PanelColour = (0x1e, 0x27, 0x40);

    private readonly DemoWindowSession session = new(display);

    public void Dispose() => session.Dispose();

    [WindowFact(NeedsFakeInput = true)]
    public void The_sparkles_glow_inside_the_carousel_and_none_shows_above_its_edge()
    {
        session.StartTheGame("Home/TabBar/ShopTab", settleFrames: 0);
        session.Mouse.Click(CentreOf(session.World.Find("Home/TabBar/ShopTab")!));
        Assert.True(session.Mouse.RunUntil(() => session.World.FindObjectsOfType<UILayer>().Any(l => l.SceneObject.Name == "ShopView" && l.curTweener is null), TweenFrames), "the shop never opened");
        var sparkles = session.World.FindObjectsOfType<ParticleSystem>().Single(p => p.SceneObject.Name == "Sparkles");
        var clip = sparkles.GetComponent<ZVParticleMask>()!;
        var top = Screen(0, CarouselTop).Y;
        // Wait for a moment when sparkles are both just inside and past the top edge.
        Assert.True(session.Mouse.RunUntil(() => Heights(sparkles).Count(y => y > top + 8) >= 2 && Heights(sparkles).Count(y => y < top - 20 && y > top - 120) >= 2, 900),
            "no sparkles near the top edge");
        var shot = Shoot(session.Window, session.Shots.Path, "shop-sparkles.png");

        // The hero in front stands inside the carousel, its card in the focus colour around its portrait.
        var frame = new[] { Design(-72, 120), Design(72, 120), Design(0, 20) }.Count(p => Near(At(shot, p), (0xff, 0xd5, 0x4a), 12));
        Assert.True(frame >= 2, "the front hero's card is not in the carousel");
        Assert.Equal("Zorva/Particles/Additive", sparkles.GetComponent<ParticleSystemRenderer>()!.Material!.Shader!.Name);
        Assert.True(clip.ClipRect.W > 0);
        // Above the edge, over the panel: nothing but the panel, though sparkles are there.
        var (_, edgeRow) = Design(0, CarouselTop);
        for (var y = edgeRow - 40; y < edgeRow - 2; y++)
        {
            for (var x = Design(-300, 0).X; x < Design(300, 0).X; x++)
            {
                Assert.True(Near(At(shot, (x, y)), PanelColour, 6), $"({x}, {y}) above the carousel is {At(shot, (x, y))}");
            }
        }
        // Below it, the band the sparkles rise through holds bright, warm pixels.
        var bright = 0;
        for (var y = edgeRow + 2; y < edgeRow + 140; y++)
        {
            for (var x = Design(-300, 0).X; x < Design(300, 0).X; x++)
            {
                var (r, g, b) = At(shot, (x, y));
                if (r > 200 && g > 150 && b < r - 40)
                {
                    bright++;
                }
            }
        }
        Assert.True(bright > 30, $"{bright} sparkle pixels inside the carousel");
    }

    /// <summary>Screen heights (y up) of the living sparkles.</summary>
    private static List<float> Heights(ParticleSystem system)
    {
        var living = new ParticleState[system.ParticleCount];
        system.GetParticles(living);
        return living.Select(p => System.Numerics.Vector3.Transform(p.Position, system.Transform.LocalToWorldMatrix).Y).ToList();
    }
}
