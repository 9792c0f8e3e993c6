using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's 3D home in a real window of this process, reached with the real mouse from the
/// lobby's Story button: the hero stands in the middle over its darker planar shadow, and a click
/// on the hero lights its edges in the flash colour.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoHomeWindowTests(DisplayServer display) : IDisposable
{
    private const int SceneFrames = 600;

    private readonly DemoWindowSession session = new(display, clearShaderGlobals: true);

    public void Dispose() => session.Dispose();

    [WindowFact]
    public void The_hero_stands_in_the_middle_of_the_home_over_its_shadow_and_flashes_when_clicked()
    {
        StartTheGame();
        var lobby = Keep(Shoot(session.Window, session.Shots.Path, "lobby.png"), "lobby.png");
        // The lobby's Story button, in the game's orange.
        var button = At(lobby, Design(0, -145));
        Assert.True(Near(button, (245, 165, 36), 12), $"story button {button}");
        session.Mouse.Click(CentreOf(session.World.Find("Home/StoryButton")!));
        Assert.True(
            session.Mouse.RunUntil(() => SceneManager.Instance.CurScene == "HomeScene" && Lua<bool>("return require('Game.Story.HomeScene').current ~= nil"), SceneFrames),
            "the home never came up");
        for (var i = 0; i < 10; i++)
        {
            session.Window.RunFrame();
        }
        var camera = session.World.Find("Main Camera")!.GetComponent<Camera>()!;
        var hero = session.World.Find("Level/Hero")!;
        var plain = Keep(Shoot(session.Window, session.Shots.Path, "home.png"), "home.png");

        // The hero's shirt in the middle of the screen, in its own blue.
        var chest = camera.WorldToScreenPoint(hero.Transform.Position + new Vector3(0f, 1.25f, -0.12f));
        Assert.True(chest.X is > 230f and < 310f && chest.Y is > 300f and < 660f, $"chest at {chest}");
        var shirt = PixelOf(plain, chest);
        Assert.True(shirt.B > 80 && shirt.B > shirt.R + 50 && shirt.B > shirt.G + 25, $"shirt {shirt}");
        // Its shadow falls on the grass in front of its feet and to the right, darker than the grass on
        // the other side (patches over several checker squares, so the pattern evens out).
        var shade = Patch(plain, camera.WorldToScreenPoint(new Vector3(0.3f, 0f, -0.2f)));
        var grass = Patch(plain, camera.WorldToScreenPoint(new Vector3(-0.7f, 0f, -0.2f)));
        Assert.True(grass.G > 90 && grass.G > grass.R + 30, $"grass {grass}");
        Assert.True(Grey(shade) < Grey(grass) * 0.8f, $"shadow {shade} against grass {grass}");

        // A click on the hero: the flash lights its edges for a fifth of a second, brightest where the
        // eye sees the surface edge-on (the top of the shoulders, seen from the raised camera).
        var flash = hero.GetComponent<Zorva.ZVShaderController>()!;
        session.Mouse.Click(new Vector2(chest.X, chest.Y));
        Assert.True(flash.isHighLightOn, "the click did not reach the hero");
        session.Window.RunFrame();
        var hit = Keep(Shoot(session.Window, session.Shots.Path, "home-hit.png"), "home-hit.png");
        var edge = camera.WorldToScreenPoint(hero.Transform.Position + new Vector3(0.22f, 1.36f, 0f));
        var before = Brightest(plain, (int)edge.X - 14, (int)edge.X + 14, (int)edge.Y);
        var after = Brightest(hit, (int)edge.X - 14, (int)edge.X + 14, (int)edge.Y);
        Assert.True(after.R > 220 && after.G > 170 && after.R >= after.G && after.G >= after.B, $"edge {before} -> {after}");
        Assert.True(after.R + after.G + after.B > before.R + before.G + before.B + 120, $"edge {before} -> {after}");
        Assert.Equal(grass, Patch(hit, camera.WorldToScreenPoint(new Vector3(-0.7f, 0f, -0.2f))));

        // The story's own choice over the home, its options in the game's colours; a click on the
        // first sends the hero to the house.
        var view = session.World.Find("UIRoot")!.GetComponentsInChildren<UILayer>().First(l => l.SceneObject.Name == "HomeSceneView").Transform;
        session.Mouse.Click(CentreOf(view.Find("TopBar/Play")!.SceneObject));
        var choice = view.Find("Choice")!.SceneObject;
        Assert.True(session.Mouse.RunUntil(() => choice.ActiveInHierarchy, 1200), "the choice never came up");
        session.Window.RunFrame();
        var asked = Keep(Shoot(session.Window, session.Shots.Path, "home-choice.png"), "home-choice.png");
        var first = CentreOf(view.Find("Choice/Option1")!.SceneObject);
        var second = CentreOf(view.Find("Choice/Option2")!.SceneObject);
        Assert.True(Near(PixelOf(asked, new Vector3(first.X, first.Y - 30, 0)), (245, 165, 36), 12), "first option");
        Assert.True(Near(PixelOf(asked, new Vector3(second.X, second.Y - 30, 0)), (94, 214, 240), 12), "second option");
        session.Mouse.Click(first);
        Assert.True(session.Mouse.RunUntil(() => Lua<string>("local s = require('Game.Story.HomeSceneView').shown return s[#s]").StartsWith("show Hero: The door", StringComparison.Ordinal), 1200),
            "the house branch never spoke");
        session.Window.RunFrame();
        Keep(Shoot(session.Window, session.Shots.Path, "home-subtitle.png"), "home-subtitle.png");
        Assert.True(Vector3.Distance(hero.Transform.Position, new Vector3(2.3f, 0f, 2.6f)) <= 0.1f, "hero at " + hero.Transform.Position);
    }

    private void StartTheGame() => session.StartTheGame("Home/StoryButton", settleFrames: 30);

    /// <summary>A copy of the screenshot in the folder named by ZORVA_KEEP_SHOTS, when it is set, for a person to look at.</summary>
    private Texture Keep(Texture shot, string name)
    {
        var keep = Environment.GetEnvironmentVariable("ZORVA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(Path.Combine(session.Shots.Path, name), Path.Combine(keep, name), overwrite: true);
        }
        return shot;
    }

    /// <summary>The screenshot pixel under a screen point (x right, y up).</summary>
    private static (byte R, byte G, byte B) PixelOf(Texture shot, Vector3 screen) =>
        At(shot, ((int)MathF.Round(screen.X), shot.Height - 1 - (int)MathF.Round(screen.Y)));

    /// <summary>The mean colour of the 13 x 13 pixels around a screen point.</summary>
    private static (byte R, byte G, byte B) Patch(Texture shot, Vector3 screen)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (var dy = -6; dy <= 6; dy++)
        {
            for (var dx = -6; dx <= 6; dx++)
            {
                var p = PixelOf(shot, screen + new Vector3(dx, dy, 0));
                (r, g, b, n) = (r + p.R, g + p.G, b + p.B, n + 1);
            }
        }
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>The brightest pixel of a screen row (y up) between two columns.</summary>
    private static (byte R, byte G, byte B) Brightest(Texture shot, int x0, int x1, int yUp)
    {
        var best = PixelOf(shot, new Vector3(x0, yUp, 0));
        for (var x = x0 + 1; x <= x1; x++)
        {
            var p = PixelOf(shot, new Vector3(x, yUp, 0));
            if (p.R + p.G + p.B > best.R + best.G + best.B)
            {
                best = p;
            }
        }
        return best;
    }

    private static float Grey((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3f;
}
