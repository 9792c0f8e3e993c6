/*
 * Draws the frame-rate component in a real window and checks the result twice, by the rectangle
 * the component reports and by the pixels of a saved screenshot. The constructor prepares a world
 * on a temporary data folder, gives its GUI the game's font and makes a window host, which the
 * test must open before it runs frames. Pixel reads one colour out of the decoded screenshot, and
 * BrightPixels counts light pixels through it to tell text from background.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>The frame-rate window and the interop overlay drawn in a real window, read back from a screenshot.</summary>
[Collection(nameof(WindowCollection))]
public sealed class FrameRateWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;

    public FrameRateWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            // Read for its effect only, and before the window host is made; the value itself is
            // dropped.
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        Assert.True(GameFont.GiveToGui(world, DataFolders.Default()), "the game's font is found");
        window = new WindowHost(world, new WindowOptions { Audio = false });
    }

    public void Dispose()
    {
        // The window goes before the folder that holds its world's data.
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void The_frame_rate_window_shows_at_the_top_right_with_its_text()
    {
        Assert.True(window.Open());
        var fps = world.CreateObject("fps").AddComponent<ZVFPS>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(window.RunFrame());
        }
        var shot = Path.Combine(folder.Path, "fps.png");
        Assert.True(window.SaveScreenshot(shot));
        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        var width = world.Screen.Width;
        Assert.Equal(new Rect(width - 140, 30, 140, 82), fps.windowRect);

        // The window's face (y down from the top in GUI coordinates) is the GUI's dark grey; around it the cleared black.
        var (r, g, b) = Pixel(image, width - 4, 30 + 78);
        // The point lies 4 pixels inside the right edge and, at y 108, 4 above the bottom edge at
        // 112, clear of the text rows.
        Assert.True(r is > 30 and < 70 && g is > 30 and < 70 && b is > 30 and < 80, $"inside the window: {(r, g, b)}");
        // Ten pixels left of the window's left edge; the next check is ten pixels above its top
        // edge.
        Assert.Equal((0, 0, 0), Pixel(image, width - 150, 60));
        Assert.Equal((0, 0, 0), Pixel(image, width - 70, 20));
        // Each of the four label rows has light text pixels.
        for (var row = 0; row < 4; row++)
        {
            // Rows are 20 high from y 30, so row 3 covers y 90 to 109 and stays inside the window.
            Assert.True(BrightPixels(image, width - 135, 30 + row * 20, 130, 20) > 10, $"label row {row} has text");
        }
    }

    private static (int R, int G, int B) Pixel(Texture image, int x, int yDown)
    {
        // Four bytes a pixel, rows from the top: in an image 540 wide, (536, 108) starts at (108 *
        // 540 + 536) * 4 = 235424.
        var at = (yDown * image.Width + x) * 4;
        return (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
    }

    private static int BrightPixels(Texture image, int x, int yDown, int w, int h)
    {
        var count = 0;
        for (var y = yDown; y < yDown + h; y++)
        {
            for (var px = x; px < x + w; px++)
            {
                var (r, g, b) = Pixel(image, px, y);
                // All three channels must pass 160, so the dark grey face, below 80, never counts
                // as text.
                if (r > 160 && g > 160 && b > 160)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
