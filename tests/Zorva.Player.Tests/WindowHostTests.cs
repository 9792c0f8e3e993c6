/*
 * Drives a World through a WindowHost inside the test process and checks what comes out:
 * screenshot pixels, texture counts, clipboard text and input state. The drawing tests open the
 * window, register a render step that fills world.RenderList, run frames and then decode a saved
 * screenshot. A registered step runs again in each later frame, so the tests change state between
 * frames instead of registering anew. xUnit builds a new instance for each test, so the world, the
 * window, the temporary folder and the red texture start fresh, while the display server comes in
 * from outside and is shared.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using EngineColor = Zorva.Engine.Color;

namespace Zorva.Player.Tests;

/// <summary>The window back end in this process: what it draws, uploads and frees, and the clipboard.</summary>
[Collection(nameof(WindowCollection))]
public sealed class WindowHostTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;
    /// <summary>
    /// Four copies of one opaque red pixel, flattened to the 2 * 2 * 4 = 16 bytes of RGBA the
    /// texture's size calls for.
    /// </summary>
    private readonly Texture red = new("red", 2, 2, Enumerable.Repeat<byte[]>([255, 0, 0, 255], 4).SelectMany(p => p).ToArray());

    public WindowHostTests(DisplayServer display)
    {
        // Display is read for its effect alone, so this has to come before a test opens the
        // window. It is read when Unavailable gives no reason against it.
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display; // started, and set for this process
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
    }

    public void Dispose()
    {
        // The UI clipboard test has already disposed the window by this point, so WindowHost must
        // accept a second Dispose.
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void Clip_rectangles_meshes_and_tints_reach_the_pixels()
    {
        Assert.True(window.Open());
        // With y up, the triangle stands on a base at y = 100 and has its tip at (400, 300). The
        // zero texture coordinates have no effect on the picture, as the mesh is drawn without a
        // texture and takes its blue from the vertex colours.
        var triangle = new DrawMesh(
            [new Vector2(300, 100), new Vector2(500, 100), new Vector2(400, 300)],
            [Vector2.Zero, Vector2.Zero, Vector2.Zero],
            [0, 1, 2],
            [new EngineColor(0, 0, 1), new EngineColor(0, 0, 1), new EngineColor(0, 0, 1)]);
        world.AddFrameStep(FrameStage.Render, () =>
        {
            // A screen-filling red quad, clipped to a box; a half-grey tinted white quad below it in order.
            world.RenderList.AddQuad(red, DrawQuad.FromRect(new Rect(0, 0, 540, 960)), EngineColor.White, 1, clip: new Rect(50, 600, 100, 200));
            // Without a texture the quad shows its plain tint: 0.5 * 255 = 127.5, expected as 128
            // within the tolerance. It fills y 500 to 550 at order 0, so if the clip of the order
            // 1 red quad failed, red would cover it.
            world.RenderList.AddQuad(null, DrawQuad.FromRect(new Rect(0, 500, 540, 50)), new EngineColor(0.5f, 0.5f, 0.5f), 0);
            world.RenderList.AddMesh(null, triangle, EngineColor.White, 2);
        });

        Assert.True(window.RunFrame());
        var shot = Path.Combine(folder.Path, "shot.png");
        Assert.True(window.SaveScreenshot(shot));

        var image = Texture.Decode("shot", File.ReadAllBytes(shot));
        // The clip box spans x 50 to 150 and y 600 to 800, so the first point lies inside and the
        // next two lie just past one side each. The last point, (310, 290), is inside the
        // triangle's bounding box but outside its edges, which at y = 290 run from x = 395 to 405.
        AssertPixel(image, 100, 700, (255, 0, 0), "inside the clip");
        AssertPixel(image, 200, 700, (0, 0, 0), "right of the clip");
        AssertPixel(image, 100, 850, (0, 0, 0), "above the clip");
        AssertPixel(image, 270, 525, (128, 128, 128), "tinted plain quad");
        AssertPixel(image, 400, 150, (0, 0, 255), "inside the triangle");
        AssertPixel(image, 310, 290, (0, 0, 0), "beside the triangle");
    }

    [WindowFact]
    public void Textures_upload_once_when_first_drawn_and_are_freed_when_destroyed()
    {
        Assert.True(window.Open());
        var other = new Texture("other", 4, 4);
        world.AddFrameStep(FrameStage.Render, () =>
        {
            world.RenderList.AddQuad(red, DrawQuad.FromRect(new Rect(0, 0, 10, 10)), EngineColor.White, 0);
            // The step still runs in the frame after Destroy, so it has to stop adding the texture
            // itself.
            if (!other.IsDestroyed)
            {
                world.RenderList.AddQuad(other, DrawQuad.FromRect(new Rect(0, 0, 10, 10)), EngineColor.White, 0);
            }
        });

        // Two frames draw the same two textures, so an upload per frame would push the count past
        // 2.
        window.RunFrame();
        window.RunFrame();
        Assert.Equal(2, window.UploadedTextureCount);
        var handle = other.Handle;
        Assert.NotNull(handle);

        // The handle must be gone at once, before another frame runs. The count is read after one
        // more frame, and red keeping its handle shows that just the destroyed texture was freed.
        other.Destroy();
        Assert.Null(other.Handle);
        window.RunFrame();

        Assert.Equal(1, window.UploadedTextureCount);
        Assert.NotNull(red.Handle);
    }

    [WindowFact]
    public void Changed_pixels_are_sent_again_and_a_resized_screen_gets_a_new_target()
    {
        Assert.True(window.Open());
        // The quad takes its size from world.Screen inside the step, so after the resize it covers
        // the new 300 x 400 screen without being registered again.
        world.AddFrameStep(FrameStage.Render, () =>
            world.RenderList.AddQuad(red, DrawQuad.FromRect(new Rect(0, 0, world.Screen.Width, world.Screen.Height)), EngineColor.White, 0));
        var shot = Path.Combine(folder.Path, "changed.png");
        // This frame uploads the red pixels. Without it the later frame would be a first upload
        // and would prove nothing about sending changed pixels.
        window.RunFrame();

        // Steps one RGBA pixel at a time and writes red and green; blue stays 0 and alpha 255,
        // which turns the texture opaque green.
        for (var i = 0; i < red.Pixels.Length; i += 4)
        {
            (red.Pixels[i], red.Pixels[i + 1]) = (0, 255);
        }
        // The pixel array was written in place, so this call is what announces the change to the
        // back end.
        red.MarkPixelsChanged();
        world.Screen.Resize(300, 400);
        window.RunFrame();
        Assert.True(window.SaveScreenshot(shot));

        var image = Texture.Decode("changed", File.ReadAllBytes(shot));
        Assert.Equal((300, 400), (image.Width, image.Height));
        AssertPixel(image, 150, 200, (0, 255, 0), "the texture's new pixels");
        // The count stays at 1 because the new pixels go to the texture already uploaded, not to a
        // second one.
        Assert.Equal(1, window.UploadedTextureCount);
    }

    [WindowFact]
    public void A_mesh_whose_indices_were_broken_after_checking_draws_its_sound_triangles_only()
    {
        Assert.True(window.Open());
        var mesh = new DrawMesh(
            [new Vector2(0, 0), new Vector2(200, 0), new Vector2(0, 200), new Vector2(540, 960)],
            [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero],
            [0, 1, 2, 1, 2, 3]);
        // The last index of the second triangle becomes 40 while the mesh has four vertices,
        // numbered 0 to 3. It is set after the constructor, so the drawing code has to cope with
        // it.
        mesh.Indices[5] = 40;
        world.AddFrameStep(FrameStage.Render, () => world.RenderList.AddMesh(null, mesh, EngineColor.White, 0));

        Assert.True(window.RunFrame());
        var shot = Path.Combine(folder.Path, "broken.png");
        Assert.True(window.SaveScreenshot(shot));

        var image = Texture.Decode("broken", File.ReadAllBytes(shot));
        // (40, 40) lies in the first triangle, since 40 + 40 is under 200. Unbroken, the second
        // triangle would cover x from about 284 to 412 at y = 600, so (400, 600) would be white if
        // it were drawn.
        AssertPixel(image, 40, 40, (255, 255, 255), "the sound triangle");
        AssertPixel(image, 400, 600, (0, 0, 0), "where the broken one would be");
    }

    [WindowFact]
    public void The_clipboard_keeps_the_text_it_was_given()
    {
        Assert.True(window.Open());

        // The dash and the Chinese characters lie outside ASCII, so a wrong encoding on either the
        // way in or the way out would change the text.
        DesktopShell.SetClipboardText("Zorva – 剪贴板");

        Assert.Equal("Zorva – 剪贴板", DesktopShell.GetClipboardText());
    }

    [WindowFact]
    public void The_UI_clipboard_is_the_desktop_one_while_the_window_is_open()
    {
        // Fetched before Open, so the window has to connect itself to the clipboard object the
        // world already has. The text is then passed in both directions.
        var clipboard = Zorva.Engine.UI.UIClipboard.Of(world);
        Assert.True(window.Open());

        DesktopShell.SetClipboardText("from the desktop");
        Assert.Equal("from the desktop", clipboard.GetText());
        clipboard.SetText("from a field");
        Assert.Equal("from a field", DesktopShell.GetClipboardText());

        // Closing the window must detach the desktop back end; after that the same object has to
        // hold text by itself.
        window.Dispose();
        Assert.Null(clipboard.Backend);
        clipboard.SetText("kept by the world");
        Assert.Equal("kept by the world", clipboard.GetText());
    }

    [WindowFact(NeedsFakeInput = true)]
    public void Mouse_wheel_and_keys_of_the_window_arrive_as_engine_input_in_screen_pixels()
    {
        Assert.True(window.Open());
        using var fake = new FakeInput();
        // The fake pointer is moved in desktop coordinates, so the window's own position is added
        // to each offset.
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        var input = world.Input;

        // 100 right of and 200 below the window's top-left corner: (100, 760) with y up on a 960 high screen.
        fake.MoveTo((int)origin.X + 100, (int)origin.Y + 200);
        fake.Button(FakeInput.LeftButton, down: true);
        Assert.True(RunUntil(() => input.GetMouseButton()), "the button press never arrived");
        var pointer = input.GetPointer(0);
        Assert.Equal(0, pointer.Id);
        Assert.Equal(new Vector2(100, 760), pointer.Position);

        fake.Button(FakeInput.LeftButton, down: false);
        // A released pointer is still listed in the frame where it goes up. The count is tested
        // first so that GetPointer is not asked for an entry that does not exist.
        Assert.True(RunUntil(() => input.PointerCount == 1 && input.GetPointer(0).WentUp), "the release never arrived");

        // X11 reports the wheel as a button, so one press and release makes one notch.
        fake.Button(FakeInput.WheelUp, down: true);
        fake.Button(FakeInput.WheelUp, down: false);
        Assert.True(RunUntil(() => input.ScrollDelta.Y > 0), "the wheel never turned");

        fake.Key(FakeInput.KeyA, down: true);
        // Typed text and key-down belong to single frames and may arrive in different ones, so
        // both are gathered across frames until each has been seen.
        var typed = new System.Text.StringBuilder();
        var pressed = false;
        Assert.True(RunUntil(() =>
        {
            typed.Append(input.TypedText);
            pressed |= input.GetKeyDown(Engine.Input.Key.A);
            return pressed && typed.Length > 0;
        }), "the key press never arrived");
        Assert.Equal("a", typed.ToString());
        Assert.True(input.GetKey(Engine.Input.Key.A));
        fake.Key(FakeInput.KeyA, down: false);
        Assert.True(RunUntil(() => input.GetKeyUp(Engine.Input.Key.A)), "the key release never arrived");
    }

    /// <summary>Runs frames until the condition holds after one; events reach the window a few frames late at most.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        // The bound of 120 frames turns a lost event into a failed assertion instead of an endless
        // loop. The condition runs once after each frame, which callers that collect per-frame
        // input rely on.
        for (var frame = 0; frame < 120; frame++)
        {
            window.RunFrame();
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    private static void AssertPixel(Texture image, int x, int yUp, (byte R, byte G, byte B) expected, string where)
    {
        // Flips y, because pictures are stored from the top row down. On a 540 x 960 picture,
        // (100, 700) is row 960 - 1 - 700 = 259, so its bytes start at (259 * 540 + 100) * 4 =
        // 559,840. Each channel may be off by up to 8.
        var row = image.Height - 1 - yUp;
        var at = (row * image.Width + x) * 4;
        var actual = (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
        Assert.True(
            Math.Abs(actual.Item1 - expected.R) <= 8 && Math.Abs(actual.Item2 - expected.G) <= 8 && Math.Abs(actual.Item3 - expected.B) <= 8,
            $"{where}: pixel ({x}, {yUp} from the bottom) is {actual}, expected {expected}");
    }
}
