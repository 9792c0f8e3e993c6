/*
 * Decodes a four-frame GIF and checks that each frame's colour reaches a real window through a
 * single texture that is overwritten every time. The test opens the window, pumps the player until
 * it is playing, and puts an image over the texture in the middle of the canvas. For each frame it
 * then copies the pixels, runs a window frame, saves a screenshot and compares the middle pixel
 * with the palette.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Gif;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Player.Tests.Fixtures;
using Zorva.TestMedia;

namespace Zorva.Player.Tests;

/// <summary>Decoded GIF frames shown through one reused texture reach the screen as they change.</summary>
[Collection(nameof(WindowCollection))]
public sealed class GifWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;

    public GifWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            // Read for its effect only, before the window host is made.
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
    public void Each_frame_copied_into_the_reused_texture_shows_its_colour()
    {
        Assert.True(window.Open());
        var canvas = world.CreateLayoutObject("Canvas").AddComponent<Canvas>();
        var player = world.CreateObject("gif").AddComponent<GifPlayer>();
        player.SetBytesAndPlay(TestGifs.Gif(8, 8, [0, 1, 2, 3], [10, 10, 10, 10]));
        // Waits in rounds of up to 50 ms, about 10 seconds at most. Running out is not reported
        // here; the frame count below has to show it.
        for (var i = 0; i < 200 && player.State != GifState.Playing; i++)
        {
            player.WaitForDecode(TimeSpan.FromMilliseconds(50));
            player.PumpDecoding();
        }
        Assert.Equal(4, player.Frames.Count);

        var display = new Texture("display", 8, 8);
        var obj = canvas.SceneObject.CreateChild("image", true);
        // Both anchors sit at the canvas centre, so the image lies over the middle pixel that is
        // read later.
        obj.LayoutRect!.AnchorMin = new Vector2(0.5f);
        obj.LayoutRect.AnchorMax = new Vector2(0.5f);
        obj.LayoutRect.SizeDelta = new Vector2(200, 200);
        var image = obj.AddComponent<Image>();
        // The sprite is made once over the whole texture and never replaced, so a new colour can
        // only come from the changed texture pixels.
        image.Sprite = new Sprite("display", display, new PixelRect(0, 0, 8, 8), Vector4.Zero, new Vector2(0.5f), 100f);

        for (var frame = 0; frame < 4; frame++)
        {
            // The copy must come before the window frame that shows it; a stale texture would
            // leave the previous frame's colour on the screen.
            Assert.True(player.CopyFrameInto(frame, display));
            Assert.True(window.RunFrame());
            var path = Path.Combine(folder.Path, $"gif{frame}.png");
            Assert.True(window.SaveScreenshot(path));
            var shot = Texture.Decode("shot", File.ReadAllBytes(path));
            // Byte offset of the middle pixel, four bytes each: at 540 by 960 it is (480 * 540 +
            // 270) * 4 = 1037880.
            var i = ((shot.Height / 2 * shot.Width) + (shot.Width / 2)) * 4;
            var (r, g, b) = TestGifs.Palette[frame];
            // Each channel may differ by up to 3 from the palette.
            Assert.True(
                Math.Abs(shot.Pixels[i] - r) <= 3 && Math.Abs(shot.Pixels[i + 1] - g) <= 3 && Math.Abs(shot.Pixels[i + 2] - b) <= 3,
                $"frame {frame}: expected {(r, g, b)}, found {(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2])}");
        }
    }
}
