using System.Globalization;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's window on a 1366 x 768 monitor, on both profiles: the window shrinks to fit the
/// screen keeping the game screen's shape, the game screen keeps its own size, and the
/// screenshot is opaque everywhere, text and rounded corners included.
/// </summary>
[Collection(nameof(SmallScreenCollection))]
public sealed class SmallScreenWindowTests(SmallScreen screen) : IDisposable
{
    private readonly DemoCopy demo = new();

    public void Dispose() => demo.Dispose();

    // Logged in at once, as a run without a hand on the keyboard is.
    private Dictionary<string, string?> Environment => new() { ["DISPLAY"] = screen.Display, ["ZORVA_LOGIN"] = "Mira" };

    [SmallScreenTheory]
    [InlineData("desktop", 540, 960)]
    [InlineData("android", 1080, 2340)]
    public async Task The_window_fits_the_monitor_keeping_the_game_screens_shape(string profile, int screenWidth, int screenHeight)
    {
        using var player = RunningPlayer.Start("Zorva.Player.dll", ["--data", demo.DataFolder, "--profile", profile], Environment);
        await player.WaitForOutputAsync("First frame drawn");

        var window = await screen.XdotoolAsync("search", "--name", "^Zorva$");
        var geometry = (await screen.XdotoolAsync("getwindowgeometry", "--shell", window.Split('\n')[0]))
            .Split('\n').Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        var (x, y, width, height) = (geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);

        player.Signal(RunningPlayer.SigTerm);
        var run = await player.WaitForExitAsync();
        Assert.True(run.ExitCode == QuitSignals.TerminateExitCode, run.ToString());
        Assert.Contains(demo.OnlyLog(DeviceProfile.FromName(profile)!), l => l.EndsWith(" -- SIGTERM received: ending the run.", StringComparison.Ordinal));

        var where = $"window {width} x {height} at ({x}, {y}) on {SmallScreen.Width} x {SmallScreen.Height}";
        Assert.True(x >= 0 && y >= 0 && x + width <= SmallScreen.Width && y + height <= SmallScreen.Height, where);
        // Room is left for a title bar, and not much more.
        Assert.True(height >= SmallScreen.Height - 80, where);
        Assert.True(Math.Abs(width * screenHeight - height * screenWidth) <= screenHeight, $"{where} has not the shape of {screenWidth} x {screenHeight}");
        Assert.Contains($"The {screenWidth} x {screenHeight} screen is shown in a {width} x {height} window to fit the monitor.", run.Output, StringComparison.Ordinal);
    }

    [SmallScreenTheory]
    [InlineData("desktop")]
    [InlineData("android")]
    public async Task Closing_the_window_ends_the_run_with_0_and_the_log_holds_it(string profile)
    {
        using var player = RunningPlayer.Start("Zorva.Player.dll", ["--data", demo.DataFolder, "--profile", profile], Environment);
        await player.WaitForOutputAsync("First frame drawn");
        // Closed in the lobby, once the login is in (a close while it connects is logged as such).
        await player.WaitForOutputAsync("LoginFlow: in as Mira");
        var window = await screen.XdotoolAsync("search", "--name", "^Zorva$");

        WindowCloser.Close(screen.Display, ulong.Parse(window.Split('\n')[0], CultureInfo.InvariantCulture));
        var run = await player.WaitForExitAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.EndsWith(" -- The window was closed.", demo.OnlyLog(DeviceProfile.FromName(profile)!)[^1], StringComparison.Ordinal);
    }

    [SmallScreenTheory]
    [InlineData("desktop", 540, 960)]
    [InlineData("android", 1080, 2340)]
    public async Task The_screenshot_is_the_whole_game_screen_and_opaque(string profile, int screenWidth, int screenHeight)
    {
        var path = demo.OutputPath(profile + ".png");

        // Far enough for the login and the lobby: text, rounded panels and icons on every part of the screen.
        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--profile", profile, "--frames", "240", "--screenshot", path], Environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("HomeView start", run.Output, StringComparison.Ordinal);
        var shot = Texture.Decode(path, File.ReadAllBytes(path));
        Assert.Equal((screenWidth, screenHeight), (shot.Width, shot.Height));
        var leastAlpha = 255;
        var seeThrough = 0;
        for (var i = 3; i < shot.Pixels.Length; i += 4)
        {
            leastAlpha = Math.Min(leastAlpha, shot.Pixels[i]);
            seeThrough += shot.Pixels[i] < 255 ? 1 : 0;
        }
        Assert.True(seeThrough == 0, $"{seeThrough} pixels are not opaque (alpha down to {leastAlpha})");
    }
}
