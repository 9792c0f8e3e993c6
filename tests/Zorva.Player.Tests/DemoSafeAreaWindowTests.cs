using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's lobby drawn by the real Player on the tall phone profiles, read from its screenshot
/// at the profile's own size: the gap the cut-out leaves at the top (and the gesture bar at the
/// bottom) shows the background, and the bars pinned to the edges start beyond it.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoSafeAreaWindowTests(DisplayServer display) : IDisposable
{
    private static readonly (byte R, byte G, byte B) Background = (0x14, 0x1b, 0x2d);
    private static readonly (byte R, byte G, byte B) Panel = (0x1f, 0x2a, 0x44);
    private static readonly (byte R, byte G, byte B) TabBar = (0x0e, 0x14, 0x22);
    private static readonly (byte R, byte G, byte B) TextColour = (0xf4, 0xef, 0xe6);

    private readonly TempFolder folder = new();
    private readonly DemoCopy demo = new();

    public void Dispose()
    {
        folder.Dispose();
        demo.Dispose();
    }

    [WindowTheory]
    [InlineData("android", "64.0", "0.0")]
    [InlineData("android-tall", "73.3", "42.0")]
    public async Task The_lobby_keeps_its_bars_out_of_the_cut_out_and_the_gesture_bar(string profileName, string topUnits, string bottomUnits)
    {
        var profile = DeviceProfile.FromName(profileName)!;
        var path = Path.Combine(folder.Path, profileName + ".png");
        // Logged in at once under a name from the environment; the tutorial was done in an earlier
        // run, so nothing covers the lobby.
        var files = profile.WriteableFolder(demo.DataFolder);
        Directory.CreateDirectory(files);
        File.WriteAllText(Path.Combine(files, "guide_bag.done"), "done");
        var run = await PlayerProcess.RunAsync(
            ["--data", demo.DataFolder, "--profile", profileName, "--frames", "150", "--screenshot", path],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["ZORVA_LOGIN"] = "Mira" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"SafeArea gaps: top {topUnits}, bottom {bottomUnits}", run.Output, StringComparison.Ordinal);
        Assert.Contains("HomeView initUI", run.Output, StringComparison.Ordinal);
        var shot = Texture.Decode(path, File.ReadAllBytes(path));
        Assert.Equal((profile.ScreenWidth, profile.ScreenHeight), (shot.Width, shot.Height));

        // Screenshot rows run down from the top; the safe area's edges in those rows.
        var top = (int)(profile.ScreenHeight - profile.SafeArea.YMax);
        var bottom = (int)(profile.ScreenHeight - profile.SafeArea.Y);
        var cutOut = profile.CutOuts.Single();
        var (cutLeft, cutRight, cutBottom) = ((int)cutOut.X, (int)cutOut.XMax, (int)(profile.ScreenHeight - cutOut.Y));
        Assert.Equal(top, cutBottom);

        // Every pixel of the top gap, the cut-out included, is the background.
        for (var y = 0; y < top - 1; y++)
        {
            for (var x = 0; x < shot.Width; x += 3)
            {
                AssertPixel(shot, x, y, Background, $"the top gap ({(x >= cutLeft && x < cutRight ? "the cut-out" : "beside it")})");
            }
        }
        // The top bar (120 design units) starts right below the gap, the player's name inside it.
        var unit = profile.ScreenWidth / 720f;
        AssertPixel(shot, 8, top + 3, Panel, "the top bar's first row");
        AssertPixel(shot, shot.Width - 8, top + (int)(117 * unit), Panel, "the top bar's last row");
        AssertPixel(shot, 8, top + (int)(124 * unit), Background, "below the top bar");
        Assert.True(Count(shot, (int)(28 * unit), top + (int)(30 * unit), (int)(140 * unit), top + (int)(90 * unit), TextColour) > 100, "the player's name in the top bar");

        // The tab bar ends at the safe area's bottom edge; below it, the gesture bar's gap shows the background.
        AssertPixel(shot, 4, bottom - 3, TabBar, "the tab bar's bottom row");
        for (var y = bottom + 1; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x += 7)
            {
                AssertPixel(shot, x, y, Background, "the bottom gap");
            }
        }
    }

    private static (byte R, byte G, byte B) At(Texture shot, int x, int y)
    {
        var i = (y * shot.Width + x) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    private static void AssertPixel(Texture shot, int x, int y, (byte R, byte G, byte B) expected, string where)
    {
        var actual = At(shot, x, y);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= 10 && Math.Abs(actual.G - expected.G) <= 10 && Math.Abs(actual.B - expected.B) <= 10,
            $"{where}: pixel ({x}, {y}) is {actual}, expected {expected}");
    }

    private static int Count(Texture shot, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = At(shot, x, y);
                if (Math.Abs(p.R - colour.R) <= 40 && Math.Abs(p.G - colour.G) <= 40 && Math.Abs(p.B - colour.B) <= 40)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
