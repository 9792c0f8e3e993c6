using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The scene "Director" of the demo in a real window: the behaviour manager stays in its editor
/// mode there, so a subtitle and a choice asked of it are drawn by the editor presenter; the
/// choice's first button, clicked with the real mouse, answers 1 and closes it.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DirectorPresenterWindowTests(DisplayServer display) : IDisposable
{
    private static readonly (int R, int G, int B) ButtonGrey = (89, 89, 102);

    private readonly DemoWindowSession session = new(display, logIn: false);

    public void Dispose() => session.Dispose();

    [WindowFact]
    public void The_editor_presenter_draws_the_subtitle_and_the_choice_and_the_first_button_answers_one()
    {
        PlayerSession.PrepareWorld(session.World, session.Demo.DataFolder);
        _ = typeof(ZVApplication).Assembly;
        Assert.True(session.World.Scenes.LoadScene("Director").Succeeded);
        Assert.True(session.Window.Open(), "the window did not open");
        ZVApplication.Start(session.World, new ZVHostOptions());
        Assert.True(session.Mouse.RunUntil(() => session.Console.Lines.Any(l => l.Contains("director start", StringComparison.Ordinal))), "the director script never ran");
        Assert.Equal(ZVBehaviorManager.ZVBehaviorMode.EditorMode, ZVBehaviorManager.Instance.curMode);

        Assert.True(Lua<bool>("""
            local manager = Zorva.ZVBehaviorManager.Instance
            manager:Talk(1001)
            manager:SelectionDialog(1003, 1004, 1005, function(choice) chosen = choice end)
            return true
            """));
        for (var i = 0; i < 3; i++)
        {
            session.Window.RunFrame();
        }
        var open = Keep(Shoot(session.Window, session.Shots.Path, "director.png"), "director.png");
        var w = session.World.Screen.Width;

        // Screen pixels from the bottom left: both buttons span 50 to 100 from the bottom.
        AssertPixel(open, w / 2 - 80 + 50, 60, ButtonGrey, "first option");
        AssertPixel(open, w / 2 + 80 + 50, 60, ButtonGrey, "second option");
        AssertPixel(open, w / 2 - 80 + 50, 30, (0, 0, 0), "below the buttons");
        // The subtitle placeholder's first line along the top of its label (left of the buttons),
        // and the choice's label above the buttons, drawn in light text on the dark scene.
        Assert.True(LightPixels(open, 0, w / 2 - 90, 75, 100) > 20, "no subtitle text");
        Assert.True(LightPixels(open, w / 2, w / 2 + 100, 115, 150) > 10, "no choice label");

        session.Mouse.Click(new Vector2(w / 2 - 80 + 50, 75));
        Assert.True(session.Mouse.RunUntil(() => !ZVBehaviorManager.Instance.EditorObject._SelectionDialog), "the choice stayed open");
        Assert.Equal(1L, Lua<long>("return chosen"));
        session.Window.RunFrame();
        var closed = Keep(Shoot(session.Window, session.Shots.Path, "director-closed.png"), "director-closed.png");
        AssertPixel(closed, w / 2 + 80 + 50, 60, (0, 0, 0), "where the second option was");
        Assert.True(LightPixels(closed, 0, w / 2 - 90, 75, 100) > 20, "the subtitle went with the choice");
    }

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

    private static (byte R, byte G, byte B) PixelUp(Texture shot, int x, int yUp) => At(shot, (x, shot.Height - 1 - yUp));

    /// <summary>How many pixels of a screen box (y up) are light, as text is.</summary>
    private static int LightPixels(Texture shot, int x0, int x1, int y0, int y1)
    {
        var count = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = Math.Max(0, x0); x <= x1; x++)
            {
                var (r, g, b) = PixelUp(shot, x, y);
                if (r + g + b > 450)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static void AssertPixel(Texture shot, int x, int yUp, (int R, int G, int B) expected, string where)
    {
        var actual = PixelUp(shot, x, yUp);
        var close = Math.Abs(actual.R - expected.R) <= 3 && Math.Abs(actual.G - expected.G) <= 3 && Math.Abs(actual.B - expected.B) <= 3;
        Assert.True(close, $"{where}: expected {expected} at ({x}, {yUp}), found {actual}");
    }
}
