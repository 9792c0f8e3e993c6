/*
 * Tests the frame-rate window and the text report on a layer's images and textures. Each test gets
 * its own world, started on the director scene by the constructor and torn down by Dispose. The
 * window is driven by running host frames of a chosen length and reading its lines back. The
 * report is called directly on a canvas, once as plain text and once in the form that also writes
 * a log file.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;

namespace Zorva.Tests.Diagnostics;

[Collection(nameof(FrameworkState))]
public sealed class ProfilingTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();

    public ProfilingTests() => zorva.Start(Main.DirectorSceneName);

    public void Dispose() => zorva.Dispose();

    [Theory]
    [InlineData(30, 60)]
    [InlineData(15, 30)]
    [InlineData(60, 120)]
    public void The_frames_of_half_a_second_show_twice_their_number(int framesPerHalfSecond, int expected)
    {
        var fps = zorva.World.CreateObject("fps").AddComponent<ZVFPS>();
        // The period starts at the first frame, which counts; the frame that passes its end counts too.
        // With this frame time the n-th frame is the first past the half second.
        var frameTime = 0.5f / (framesPerHalfSecond - 1.5f);
        // With 30 frames a frame lasts 0.5 / 28.5, about 0.01754 s. This first frame opens the
        // period, the next 28 bring it to about 0.491 s, and the one after that to about 0.509 s,
        // so 30 frames are counted and 60 is shown.
        zorva.Host.RunFrame(frameTime);
        Assert.Equal("FPS:0", fps.Lines[0]);
        zorva.Host.RunFrames(framesPerHalfSecond - 2, frameTime);
        // The figure changes only when a period closes, so one frame short of the end it is still
        // 0.
        Assert.Equal(0, fps.m_CurrentFps);
        zorva.Host.RunFrame(frameTime);
        Assert.Equal(expected, fps.m_CurrentFps);
        Assert.Equal("FPS:" + expected, fps.Lines[0]);
        Assert.StartsWith("TotalMemory:", fps.Lines[1], StringComparison.Ordinal);
        Assert.StartsWith("TotalAllocated:", fps.Lines[2], StringComparison.Ordinal);
        Assert.StartsWith("UnusedReserved:", fps.Lines[3], StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_sits_at_the_top_right_and_draws_its_labels()
    {
        var fps = zorva.World.CreateObject("fps").AddComponent<ZVFPS>();
        // The x position is derived from the screen width less the window's own 140, which puts
        // its right edge on the screen's edge.
        Assert.Equal(new Rect(zorva.World.Screen.Width - 140, 30, 140, 82), fps.windowRect);
        Assert.Equal(new Rect(0, 0, 140, 82), fps.dragWindowRect);
        zorva.Host.RunFrame();
        Assert.Contains(zorva.Host.DrawnItems, i => i.SortingOrder == Zorva.Engine.Imgui.ImmediateGui.SortingOrder);
    }

    [Fact]
    public void A_layer_without_images_reports_a_count_of_zero_then_the_textures()
    {
        var layer = zorva.World.CreateLayoutObject("EmptyLayer").AddComponent<Canvas>();
        var text = ProfilerLayer.Report(layer);
        Assert.StartsWith("EmptyLayerimages count:0\n\r***************DetectTexture***************\n\r", text, StringComparison.Ordinal);
        // The pattern is anchored at the end: the totals close the report with no line break after
        // them.
        Assert.Matches(@"textureNum:\d+  textureMemory:\d+$", text);
    }

    [Fact]
    public void A_layer_report_lists_every_image_and_the_loaded_textures_and_is_written_to_the_log_folder()
    {
        var texture = new Texture("atlas_bag", 64, 32);
        var sprite = new Sprite("icon", texture, new PixelRect(8, 4, 16, 12), Vector4.Zero, new Vector2(0.5f, 0.5f), 100f);
        var layer = zorva.World.CreateLayoutObject("BagLayer");
        var withSprite = zorva.World.CreateLayoutObject("Icon");
        withSprite.Transform.SetParent(layer.Transform, false);
        withSprite.AddComponent<Image>().Sprite = sprite;
        var hidden = zorva.World.CreateLayoutObject("Backdrop");
        hidden.Transform.SetParent(layer.Transform, false);
        hidden.AddComponent<Image>();
        // An inactive image still belongs in the report, so the count below is 2 and this one,
        // having no sprite, gets the "sprite==null" line.
        hidden.SetActive(false);
        var canvas = layer.AddComponent<Canvas>();

        var when = new DateTime(2026, 12, 24, 17, 5, 6, 789, DateTimeKind.Local);
        var text = ProfilerLayer.Profiler(canvas, when);

        Assert.StartsWith("BagLayerimages count:2\n\rIcon atlas_bag rect: (x:8.00, y:4.00, width:16.00, height:12.00)textureRect: (x:8.00, y:4.00, width:16.00, height:12.00)textureRectOffset: (0.0, 0.0)\n\rBackdrop sprite==null\n\r***************DetectTexture***************\n\r", text, StringComparison.Ordinal);
        // The figure matches 64 × 32 pixels at 4 bytes each, 8192 bytes, divided by a million.
        Assert.Contains("Texture:atlas_bag Memory: 0.008192\n\r", text, StringComparison.Ordinal);
        var file = Path.Combine(zorva.FilesFolder, "log", "zvprofile-2026-12-24_17_05_06_789.txt");
        Assert.Equal(text, File.ReadAllText(file));
        // A second call with the same time names the same log file, so an existing file must not
        // make it fail or change the text.
        Assert.Equal(text, ProfilerLayer.Profiler(canvas, when));
        texture.Destroy();
        // The search text includes "Memory" because the image line also names the atlas; only the
        // texture's own line has to be gone once it is destroyed.
        Assert.DoesNotContain("atlas_bag Memory", ProfilerLayer.Report(canvas), StringComparison.Ordinal);
    }
}
