/*
 * Builds a world and window for each test, puts a BehaviorEditorObject in the world and compares
 * single pixels of saved screenshots with expected colours. Shoot runs a frame, saves it and
 * decodes the file; AssertPixel then reads it with y counted from the bottom. The dialog is
 * checked first, on a black background, and the fade is added afterwards.
 */
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using EngineColor = Zorva.Engine.Color;

namespace Zorva.Player.Tests;

/// <summary>The story trees' editor presenter drawn by the window back end: the choice buttons and the fade, read from a screenshot.</summary>
[Collection(nameof(WindowCollection))]
public sealed class EditorPresenterWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;

    public EditorPresenterWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            // The result is discarded: Display is read for its effect alone, before the window
            // host is made, and only when nothing makes it unavailable.
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
    }

    public void Dispose()
    {
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void The_selection_dialog_shows_both_option_buttons_at_the_bottom_of_the_screen_and_a_fade_covers_it()
    {
        var presenter = world.CreateObject("_Editor").AddComponent<BehaviorEditorObject>();
        presenter.SelectionDialog(_ => { });
        Assert.True(window.Open());

        var shot = Shoot();
        var w = world.Screen.Width;
        // At a screen width of 960, for example, the two option checks fall at x 450 and 610.
        var button = (89, 89, 102);
        // Screen pixels from the bottom left: the buttons span 50 to 100 from the bottom.
        AssertPixel(shot, w / 2 - 80 + 50, 75, button, "first option");
        AssertPixel(shot, w / 2 + 80 + 50, 75, button, "second option");
        AssertPixel(shot, w / 2 - 80 + 50, 130, (0, 0, 0), "above the buttons");
        AssertPixel(shot, 20, 75, (0, 0, 0), "left of the buttons");

        // A curve with a single key has the value 0.5 at any time, so red at half strength over
        // black gives about 128, whenever the frame is drawn.
        presenter.StartFadeScreen(new AnimationCurve(new Keyframe(0f, 0.5f)), new EngineColor(1f, 0f, 0f, 1f));
        shot = Shoot();
        AssertPixel(shot, 20, 500, (128, 0, 0), "faded screen");
    }

    private Texture Shoot()
    {
        Assert.True(window.RunFrame());
        var path = Path.Combine(folder.Path, "editor.png");
        Assert.True(window.SaveScreenshot(path));
        return Texture.Decode("editor", File.ReadAllBytes(path));
    }

    private static void AssertPixel(Texture shot, int x, int y, (int R, int G, int B) expected, string where)
    {
        // Rows are stored from the top with four bytes a pixel, so y is flipped: in a shot 960
        // high, y 75 is row 884.
        var i = ((shot.Height - 1 - y) * shot.Width + x) * 4;
        var actual = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        // A difference of up to 3 in each channel is accepted, which leaves room for rounding in
        // blending.
        var close = Math.Abs(actual.Item1 - expected.R) <= 3 && Math.Abs(actual.Item2 - expected.G) <= 3 && Math.Abs(actual.Item3 - expected.B) <= 3;
        Assert.True(close, $"{where}: expected {expected} at ({x}, {y}), found {actual}");
    }
}
