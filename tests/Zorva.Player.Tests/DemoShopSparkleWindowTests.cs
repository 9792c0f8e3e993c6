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
public sealed class DemoShopSparkleWindowTests : IDisposable
{
    private const int LobbyFrames = 3000;
    private const int TweenFrames = 600;

    // The carousel: design x -304..304, y -60..300 (the panel's centre is the screen's).
    private const float CarouselTop = 300f;
    private static readonly (byte, byte, byte) PanelColour = (0x1e, 0x27, 0x40);

    private readonly TempFolder shots = new();
    private readonly DemoCopy demo = new();
    private readonly World world;
    private readonly WindowHost window;
    private readonly WindowPointer mouse;
    private readonly ConsoleRecord console = new(Logger.Console);
    private readonly DemoWindowLogin login = new();

    public DemoShopSparkleWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = demo.DataFolder });
        window = new WindowHost(world, new WindowOptions { Title = "Zorva", Width = world.Screen.Width, Height = world.Screen.Height, Audio = false });
        mouse = new WindowPointer(window, world, display);
        Logger.Console = console;
    }

    public void Dispose()
    {
        ZVApplication.End();
        Logger.Console = console.Next;
        window.Dispose();
        login.Dispose();
        AssetCatalog.Default.CloseAll(destroyLoadedObjects: true);
        shots.Dispose();
        demo.Dispose();
    }

    [WindowFact(NeedsFakeInput = true)]
    public void The_sparkles_glow_inside_the_carousel_and_none_shows_above_its_edge()
    {
        PlayerSession.PrepareWorld(world, demo.DataFolder);
        _ = typeof(ZVApplication).Assembly;
        Assert.True(world.Scenes.LoadScene(Main.LaunchSceneName).Succeeded);
        Assert.True(window.Open(), "the window did not open");
        ZVApplication.Start(world, login.Options);
        // The tutorial was done in an earlier run: the lobby comes up without the guide.
        Directory.CreateDirectory(ConfigManager.WriteablePathRoot);
        File.WriteAllText(Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done"), "done");
        login.LogIn(mouse, world);
        Assert.True(mouse.RunUntil(() => SceneManager.Instance.CurScene == "MainScene" && world.Find("Home/TabBar/ShopTab") is not null && Lua<bool>("return Game.launch == nil"), LobbyFrames),
            "the lobby never came up");
        mouse.Click(CentreOf(world.Find("Home/TabBar/ShopTab")!));
        Assert.True(mouse.RunUntil(() => world.FindObjectsOfType<UILayer>().Any(l => l.SceneObject.Name == "ShopView" && l.curTweener is null), TweenFrames), "the shop never opened");
        var sparkles = world.FindObjectsOfType<ParticleSystem>().Single(p => p.SceneObject.Name == "Sparkles");
        var clip = sparkles.GetComponent<ZVParticleMask>()!;
        var top = Screen(0, CarouselTop).Y;
        // Wait for a moment when sparkles are both just inside and past the top edge.
        Assert.True(mouse.RunUntil(() => Heights(sparkles).Count(y => y > top + 8) >= 2 && Heights(sparkles).Count(y => y < top - 20 && y > top - 120) >= 2, 900),
            "no sparkles near the top edge");
        var shot = Shoot(window, shots.Path, "shop-sparkles.png");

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
