/*
 * Plays a generated clip on a raw image in a real window and checks from a screenshot that the
 * picture appears there and nowhere beside it. The test runs window frames until the player has
 * shown three pictures, then runs one more, saves the screen and unloads the player before
 * comparing pixels. VideoWindowFactAttribute decides when the test is found whether it can run,
 * and gives the reason if not.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Engine.Video;
using Zorva.Player.Tests.Fixtures;
using Zorva.Testing;

namespace Zorva.Player.Tests;

/// <summary>A playing video drawn by the window back end where its raw image is.</summary>
[Collection(nameof(WindowCollection))]
public sealed class VideoWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;

    public VideoWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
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

    [VideoWindowFact]
    public void The_pictures_colours_show_where_the_raw_image_is()
    {
        Assert.True(window.Open());
        var clip = VideoClips.Make(Path.Combine(folder.Path, "pattern.mp4"), 2.0);
        var canvasObject = world.CreateLayoutObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var imageObject = canvasObject.CreateChild("Video", layout: true);
        // Centred on the screen, the image reaches 128 px to each side and 64 px up and down.
        imageObject.LayoutRect!.SizeDelta = new Vector2(256, 128);
        imageObject.AddComponent<RawImage>();
        var player = imageObject.AddComponent<VideoTexturePlayer>();
        player.TargetObjects.Add(imageObject);
        player.AutoPlay = true;
        player.Load(clip);

        // The loop ends on time as well as on success, so a clip that never plays fails at the
        // next assertion instead of hanging.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (player.FramesShown < 3 && DateTime.UtcNow < deadline)
        {
            Assert.True(window.RunFrame());
        }
        Assert.True(player.FramesShown >= 3, "pictures reached the texture");
        // One more frame draws the canvas with the picture now in the texture.
        Assert.True(window.RunFrame());
        var shot = Path.Combine(folder.Path, "shot.png");
        Assert.True(window.SaveScreenshot(shot));
        player.Unload();

        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        var centre = new Vector2(world.Screen.Width / 2, world.Screen.Height / 2);
        // The samples are 64 px from the centre, the middle of each half, far from the border
        // between red and blue.
        AssertPixel(image, (int)centre.X - 64, (int)centre.Y, (255, 0, 0), "left half of the picture");
        AssertPixel(image, (int)centre.X + 64, (int)centre.Y, (0, 0, 255), "right half of the picture");
        // 140 is 12 px past the image's side, and 80 below is 16 px past its top.
        AssertPixel(image, (int)centre.X - 140, (int)centre.Y, (0, 0, 0), "left of the raw image");
        AssertPixel(image, (int)centre.X, (int)centre.Y + 80, (0, 0, 0), "above the raw image");
    }

    private static void AssertPixel(Texture image, int x, int yUp, (byte R, byte G, byte B) expected, string where)
    {
        var row = image.Height - 1 - yUp;
        // Four bytes to a pixel, rows stored from the top.
        var at = (row * image.Width + x) * 4;
        var actual = (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
        Assert.True(
            Math.Abs(actual.Item1 - expected.R) <= 40 && Math.Abs(actual.Item2 - expected.G) <= 40 && Math.Abs(actual.Item3 - expected.B) <= 40,
            $"{where}: pixel ({x}, {yUp} from the bottom) is {actual}, expected {expected}");
    }
}

/// <summary>A window test that also needs ffmpeg and the video decoder: skipped, saying why, where one is missing.</summary>
public sealed class VideoWindowFactAttribute : FactAttribute
{
    public VideoWindowFactAttribute()
    {
        // The display is checked first, so its reason is the one reported when both are missing.
        if (DisplayServer.Unavailable() is { } reason)
        {
            Skip = "window test skipped: " + reason;
        }
        else if (VideoClips.Missing is { } why)
        {
            Skip = why;
        }
    }
}
