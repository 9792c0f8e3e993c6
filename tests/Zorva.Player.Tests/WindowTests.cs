using Zorva.Engine.Assets;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

[Collection(nameof(WindowCollection))]
public sealed class WindowTests(DisplayServer display) : IDisposable
{
    private readonly FixtureContent content = new();

    public void Dispose() => content.Dispose();

    [WindowFact]
    public async Task The_screenshot_shows_the_highest_sorting_order_where_sprites_overlap()
    {
        var shot = content.OutputPath("overlap.png");

        var run = await PlayerProcess.RunAsync(
            ["--data", content.DataFolder, "--scene", FixtureContent.OverlapScene, "--frames", "3", "--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("First frame drawn", run.Output, StringComparison.Ordinal);
        var image = Texture.Decode("overlap", File.ReadAllBytes(shot));
        // The game screen at its own size, whatever the window's.
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Camera: orthographic size 5 on 960 pixels, so 96 pixels per unit around the centre.
        // Squares of 2 units: red (order 1) at (-0.8, -0.5), blue (2) at (0.8, -0.5), green (3) at (0, 0.8),
        // listed green, blue, red in the hierarchy, so hierarchy order alone would put red on top.
        AssertPixel(image, 0f, 0.15f, Green, "all three overlap");
        AssertPixel(image, -0.6f, 0.15f, Green, "red under green");
        AssertPixel(image, 0.6f, 0.15f, Green, "blue under green");
        AssertPixel(image, 0f, -1f, Blue, "red under blue");
        AssertPixel(image, -1.5f, -1f, Red, "red alone");
        AssertPixel(image, 1.5f, -1f, Blue, "blue alone");
        AssertPixel(image, 0f, 2.5f, Black, "nothing");
    }

    [WindowFact]
    public async Task The_launch_scene_runs_in_the_window_until_the_frames_are_done()
    {
        var run = await PlayerProcess.RunAsync(
            ["--data", content.DataFolder, "--frames", "2"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });

        Assert.True(run.ExitCode == 0, run.ToString());
        // The fixture has no framework launch scene: the first of the list is opened.
        Assert.Contains("scene Alpha runs without the framework", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task Without_a_sound_device_the_game_runs_with_audio_off_saying_so_once()
    {
        var run = await PlayerProcess.RunAsync(
            ["--data", content.DataFolder, "--scene", FixtureContent.OverlapScene, "--frames", "3"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Display,
                // Every sound system the device layer tries is pointed at nothing.
                ["ALSA_CONFIG_PATH"] = content.OutputPath("no-alsa.conf"),
                ["PULSE_SERVER"] = "unix:" + content.OutputPath("no-pulse"),
                ["JACK_NO_START_SERVER"] = "1",
            });

        Assert.True(run.ExitCode == 0, run.ToString());
        var said = (run.Output + run.Error).Split('\n').Count(l => l.Contains("No audio device could be opened; audio is off.", StringComparison.Ordinal));
        Assert.Equal(1, said);
        // The sound libraries' own lines about the search are held back: the one line says it.
        Assert.DoesNotContain("ALSA lib", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO: Failed", run.Output + run.Error, StringComparison.Ordinal);
    }

    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);
    private static readonly (byte, byte, byte) Blue = (0, 0, 255);
    private static readonly (byte, byte, byte) Black = (0, 0, 0);

    private static void AssertPixel(Texture image, float worldX, float worldY, (byte R, byte G, byte B) expected, string where)
    {
        var x = (int)(270 + worldX * 96);
        var row = image.Height - 1 - (int)(480 + worldY * 96);
        var at = (row * image.Width + x) * 4;
        var actual = (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
        Assert.True(
            Math.Abs(actual.Item1 - expected.R) <= 8 && Math.Abs(actual.Item2 - expected.G) <= 8 && Math.Abs(actual.Item3 - expected.B) <= 8,
            $"{where}: pixel ({x}, {row}) is {actual}, expected {expected}");
    }
}
