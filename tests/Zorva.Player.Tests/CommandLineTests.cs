using Zorva.Engine;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], null, false, null, null)]
    [InlineData(new[] { "--scene", "Director" }, "Director", false, null, null)]
    [InlineData(new[] { "--headless", "--frames", "12" }, null, true, 12, null)]
    [InlineData(new[] { "--frames", "3", "--screenshot", "out/a.PNG", "--scene", "X" }, "X", false, 3, "out/a.PNG")]
    public void Good_command_lines_are_read(string[] args, string? scene, bool headless, int? frames, string? screenshot)
    {
        Assert.True(PlayerOptionParser.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(scene, options.Scene);
        Assert.Equal(headless, options.Headless);
        Assert.Equal(frames, options.Frames);
        Assert.Equal(screenshot, options.ScreenshotPath);
        Assert.Same(DeviceProfile.Desktop, options.Profile);
    }

    [Theory]
    [InlineData("desktop", "desktop")]
    [InlineData("Android", "android")]
    public void Profiles_are_chosen_by_name(string name, string expected)
    {
        Assert.True(PlayerOptionParser.TryParse(["--profile", name], out var options, out _));
        Assert.Equal(expected, options.Profile.Name);
    }

    [Theory]
    [InlineData(new[] { "--checksum-start", "17" }, 17, 0xFFFF, null)]
    [InlineData(new[] { "--checksum-mask", "0x0FF0", "--checksum-start", "0x10" }, 0x10, 0x0FF0, null)]
    [InlineData(new[] { "--plugin", "absent" }, 0, 0xFFFF, "absent")]
    public void Framework_settings_are_read(string[] args, int start, int mask, string? plugin)
    {
        Assert.True(PlayerOptionParser.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(start, options.Checksum.Start);
        Assert.Equal(mask, options.Checksum.Mask);
        Assert.Equal(plugin, options.Plugin);
    }

    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unknown plug-in native (desktop or absent)", "--plugin", "native")]
    [InlineData("--checksum-start needs a number from 0 to 65535 (decimal or 0x hex), not 70000", "--checksum-start", "70000")]
    [InlineData("--checksum-mask needs a number from 0 to 65535 (decimal or 0x hex), not 0xZZ", "--checksum-mask", "0xZZ")]
    [InlineData("unexpected argument Director", "Director")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("unknown device profile ios (desktop or android)", "--profile", "ios")]
    [InlineData("--frames needs a whole number of at least 1, not 0", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not -3", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not 2.5", "--frames", "2.5")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a .png path, not a.bmp", "--frames", "1", "--screenshot", "a.bmp")]
    [InlineData("--screenshot needs a window; it cannot be combined with --headless", "--headless", "--frames", "1", "--screenshot", "a.png")]
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.False(PlayerOptionParser.TryParse(args, out _, out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public async Task A_bad_command_line_prints_the_reason_and_the_usage_and_exits_with_2()
    {
        var run = await PlayerProcess.RunAsync(["--frames", "many"]);

        Assert.Equal(2, run.ExitCode);
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["--frames needs a whole number of at least 1, not many", PlayerOptionParser.Usage], lines);
        Assert.Empty(run.Output);
    }
}
