/*
 * Places UI graphics on a Canvas, runs them through a WindowHost and compares pictures. One test
 * applies changes one after another and holds each partly redrawn frame against a forced whole
 * redraw; the other holds a capture of the window against the screen's own picture. Both go
 * through Shoot, which runs one frame and returns the decoded screenshot. Rectangles are measured
 * from the canvas centre with y up, so the 540 x 960 screen spans x -270 to 270 and y -480 to 480.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Tests.Text;
using Zorva.Engine.UI;
using Zorva.Player.Tests.Fixtures;
using EngineColor = Zorva.Engine.Color;
using UIText = Zorva.Engine.UI.Text;

namespace Zorva.Player.Tests;

/// <summary>
/// How the window back end brings a frame to the screen: a change in part of the screen draws
/// only that part again and must leave the very pixels a whole redraw leaves; the target reaches
/// the window upright, whole and letterboxed.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class WindowRedrawTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly Canvas canvas;
    /// <summary>
    /// Not readonly, because the letterbox test swaps in a host with another window size; Dispose
    /// then closes whichever host is current.
    /// </summary>
    private WindowHost window;

    public WindowRedrawTests(DisplayServer display)
    {
        // Reading Display starts the server and sets it for this process, which has to happen
        // before a test opens the window.
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
        canvas = world.CreateLayoutObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose()
    {
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void A_change_in_part_of_the_screen_draws_only_there_and_leaves_what_a_whole_redraw_leaves()
    {
        // A busy screen: a backdrop under everything, overlapping images (one filtered from a
        // small texture), a label, a masked child and a picture whose pixels are replaced.
        Place<Image>("backdrop", new Rect(-270, -480, 540, 960)).Color = new EngineColor(0.1f, 0.15f, 0.3f);
        var gradient = Place<RawImage>("gradient", new Rect(-200, 200, 160, 120));
        // Twelve pixels stretched over 160 x 120, so nearly all of the image is filtered. A
        // partial redraw that sampled from a slightly shifted position would give other colours.
        // The largest factors, 3 * 80 = 240 and 2 * 120 = 240, still fit in a byte.
        gradient.Texture = Texture.Decode("gradient", TestImages.Png(4, 3, (x, y) => ((byte)(x * 80), (byte)(y * 120), 200, 255)));
        var red = Place<Image>("red", new Rect(-150, 150, 100, 100));
        // The alpha of 0.7 matters: red overlaps the gradient at x -150 to -50 and y 200 to 250,
        // so blending it again over old pixels, without first redrawing what lies beneath, would
        // change the result.
        red.Color = new EngineColor(1, 0, 0, 0.7f);
        var green = Place<Image>("green", new Rect(60, -50, 90, 70));
        green.Color = new EngineColor(0, 1, 0);
        var label = Place<UIText>("label", new Rect(-250, -300, 500, 60));
        label.Font = RepoFonts.LoadSans();
        label.FontSize = 30;
        label.Content = "Gold 1200";
        var maskObject = canvas.SceneObject.CreateChild("mask", true);
        Place(maskObject.LayoutRect!, new Rect(-60, -200, 120, 100));
        maskObject.AddComponent<Mask>();
        var masked = maskObject.CreateChild("masked", true);
        Place(masked.LayoutRect!, new Rect(0, 10, 40, 40));
        masked.AddComponent<Image>().Color = new EngineColor(1, 1, 0);
        var picture = Place<RawImage>("picture", new Rect(100, 250, 64, 64));
        picture.Texture = new Texture("frame", 8, 8, Filled(8, 8, (255, 128, 0)));
        Assert.True(window.Open());
        // Draws the complete screen once, so that the first change in the loop meets a finished
        // picture and can be redrawn in part.
        Shoot();
        // Set by the change that adds an image and used by the one that takes it away, so those
        // two entries must keep their order.
        Image? added = null;

        // The changes build on each other and are not undone. The last one gives the gradient a
        // size of 97.5 x 61.3, so its edges fall between pixels.
        var changes = new (string What, Action Change)[]
        {
            ("an image's colour", () => green.Color = new EngineColor(0, 0.5f, 1)),
            ("an image moved across others", () => red.LayoutRect!.AnchoredPosition = new Vector2(-120, 100)),
            ("a label's text", () => label.Content = "Gold 980"),
            ("a picture's pixels", () =>
            {
                // Overwrites the texture's own array, so the MarkPixelsChanged call after it is
                // needed to announce the change.
                Filled(8, 8, (20, 200, 90)).CopyTo(picture.Texture!.Pixels, 0);
                picture.Texture.MarkPixelsChanged();
            }),
            ("a masked child moved past the mask's edge", () => masked.LayoutRect!.AnchoredPosition = new Vector2(40, 30)),
            ("an image added", () => (added = Place<Image>("added", new Rect(150, -400, 50, 50))).Color = new EngineColor(1, 0, 1)),
            ("an image taken away", () => added!.SceneObject.SetActive(false)),
            ("a filtered image shrunk", () => gradient.LayoutRect!.SizeDelta = new Vector2(97.5f, 61.3f)),
        };
        // 518,400 pixels, so each change has to stay below 129,600. Even the label's full box, 500
        // * 60 = 30,000, is far under that.
        var screenArea = 540f * 960f;
        foreach (var (what, change) in changes)
        {
            change();
            // Read before the frame, so that the assertion below shows that the change led to
            // exactly one newly drawn picture.
            var pictures = window.PicturesDrawn;
            var partial = Shoot();
            Assert.Equal(pictures + 1, window.PicturesDrawn);
            // Has to be read before the whole redraw, which replaces the value.
            var area = window.RedrawnArea;
            Assert.True(area.Width * area.Height < screenArea / 4, $"{what}: {area} drawn again");

            // Nothing in the scene changes between the two shots, so a differing pixel can come
            // from the partial redraw alone. The area check after it confirms that the second shot
            // really covered the full screen.
            window.RedrawAll();
            var whole = Shoot();
            Assert.Equal(screenArea, window.RedrawnArea.Width * window.RedrawnArea.Height);
            Assert.True(partial.Pixels.AsSpan().SequenceEqual(whole.Pixels), $"{what}: {Differing(partial, whole)} pixels differ from a whole redraw");
        }
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(300, 600)]
    [InlineData(701, 960)]
    [InlineData(540, 1001)]
    public void The_window_shows_the_screen_upright_within_black_bars(int windowWidth, int windowHeight)
    {
        // The host made by the constructor is closed before another is made for the same world.
        window.Dispose();
        window = new WindowHost(world, new WindowOptions { Audio = false, Width = windowWidth, Height = windowHeight });
        // Four quarters of different colours, so a flip or a shift shows.
        var quarters = new (Rect Box, (int R, int G, int B) Colour)[]
        {
            (new Rect(-270, 0, 270, 480), (255, 0, 0)),
            (new Rect(0, 0, 270, 480), (0, 255, 0)),
            (new Rect(-270, -480, 270, 480), (0, 0, 255)),
            (new Rect(0, -480, 270, 480), (255, 255, 255)),
        };
        foreach (var (quarter, (r, g, b)) in quarters)
        {
            Place<Image>("quarter", quarter).Color = new EngineColor(r / 255f, g / 255f, b / 255f);
        }
        Assert.True(window.Open());
        var target = Shoot();
        var path = Path.Combine(folder.Path, "window.png");
        // The capture is written during the next frame. Nothing has changed since Shoot, so that
        // frame has to show the picture drawn before.
        window.CaptureWindowTo = path;
        Assert.True(window.RunFrame());
        var shown = Texture.Decode("window", File.ReadAllBytes(path));
        // From here on the size the window reports replaces the asked one, so the checks hold even
        // if the desktop gave the window another size.
        var box = window.Letterbox.Target;
        (windowWidth, windowHeight) = (window.Letterbox.WindowWidth, window.Letterbox.WindowHeight);
        Assert.Equal((windowWidth, windowHeight), (shown.Width, shown.Height));
        // Holds for a window with room for the screen at full size. A 701 pixel wide one leaves
        // 161 pixels for the bars, 80.5 a side, and MathF.Round takes such halves to the even
        // number, 80. At 300 x 600 the screen is scaled down, and the checks of the quarters below
        // do the work.
        if (box.Width == target.Width && box.Height == target.Height)
        {
            // Unscaled, the window holds the target's pixels exactly, even with bars of odd sizes.
            var (left, top) = ((int)MathF.Round(box.X), (int)MathF.Round(box.Y));
            var differing = 0;
            for (var y = 0; y < target.Height; y++)
            {
                for (var x = 0; x < target.Width; x++)
                {
                    differing += TopDown(shown, left + x, top + y) == TopDown(target, x, y) ? 0 : 1;
                }
            }
            Assert.Equal(0, differing);
        }
        // Each quarter's middle in window pixels (top-left origin), and the bars.
        var checks = new (float X, float Y, (int R, int G, int B) Colour)[]
        {
            (0.25f, 0.25f, (255, 0, 0)), (0.75f, 0.25f, (0, 255, 0)), (0.25f, 0.75f, (0, 0, 255)), (0.75f, 0.75f, (255, 255, 255)),
        };
        // With an unscaled box at the origin, (0.25, 0.25) is pixel (135, 240), in the red
        // quarter. Exact equality is possible even when scaled, because a quarter's middle has
        // neighbours of its own colour only.
        foreach (var (fx, fy, colour) in checks)
        {
            var at = ((int)(box.X + box.Width * fx), (int)(box.Y + box.Height * fy));
            Assert.True(TopDown(shown, at.Item1, at.Item2) == colour, $"at {at}: {TopDown(shown, at.Item1, at.Item2)}, expected {colour}");
        }
        // Bars are checked when they are at least 2 pixels thick, so that the outermost row or
        // column is wholly bar and holds no blended edge.
        if (box.Y >= 2)
        {
            Assert.Equal((0, 0, 0), TopDown(shown, windowWidth / 2, 0));
            Assert.Equal((0, 0, 0), TopDown(shown, windowWidth / 2, windowHeight - 1));
        }
        if (box.X >= 2)
        {
            Assert.Equal((0, 0, 0), TopDown(shown, 0, windowHeight / 2));
            Assert.Equal((0, 0, 0), TopDown(shown, windowWidth - 1, windowHeight / 2));
        }
    }

    private T Place<T>(string name, Rect rect) where T : Graphic, new() => CanvasPlacement.Place<T>(canvas, name, rect);

    private static void Place(LayoutRect layout, Rect rect) => CanvasPlacement.Place(layout, rect);

    /// <summary>
    /// Runs exactly one frame, which the PicturesDrawn check depends on. The file is overwritten
    /// each time, but the returned texture was decoded from its bytes, so earlier shots stay valid
    /// for comparison.
    /// </summary>
    private Texture Shoot()
    {
        Assert.True(window.RunFrame());
        var path = Path.Combine(folder.Path, "shot.png");
        Assert.True(window.SaveScreenshot(path));
        return Texture.Decode("shot", File.ReadAllBytes(path));
    }

    private static byte[] Filled(int width, int height, (byte R, byte G, byte B) colour)
    {
        // Four bytes a pixel with alpha fixed at 255. For 8 x 8 that is 256 bytes, the same length
        // as the picture's own array, so copying over it fits exactly.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (colour.R, colour.G, colour.B, 255);
        }
        return pixels;
    }

    /// <summary>
    /// Counts pixels, not bytes, for the failure message, which is built even when the assertion
    /// passes. Both pictures must have the same size, since b is sliced at a's offsets and AsSpan
    /// throws past the end.
    /// </summary>
    private static int Differing(Texture a, Texture b)
    {
        var count = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            count += a.Pixels.AsSpan(i, 4).SequenceEqual(b.Pixels.AsSpan(i, 4)) ? 0 : 1;
        }
        return count;
    }

    /// <summary>A pixel of a decoded picture, rows counted from the top as it is stored.</summary>
    private static (int R, int G, int B) TopDown(Texture image, int x, int y)
    {
        // No flip here, unlike a lookup with y up: in a picture 540 wide, (1, 2) starts at byte (2
        // * 540 + 1) * 4 = 4,324.
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }
}
