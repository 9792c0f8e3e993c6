using Zorva.Engine.Assets;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo game's first screens, drawn by the real Player from the real content and scripts
/// and read back from its screenshot. The window is 540 x 960 and the demo's canvases scale
/// their 720 x 1280 design space to it: 0.75 pixels per unit, design (0, 0) at pixel (270, 480).
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoScreenTests(DisplayServer display) : IDisposable
{
    // The demo's palette.
    private static readonly Rgb Background = new(0x14, 0x1b, 0x2d);
    private static readonly Rgb Panel = new(0x1f, 0x2a, 0x44);
    private static readonly Rgb TabBar = new(0x0e, 0x14, 0x22);
    private static readonly Rgb Accent = new(0xf5, 0xa5, 0x24);
    private static readonly Rgb BarValue = new(0xff, 0xd2, 0x7a);
    private static readonly Rgb TextColour = new(0xf4, 0xef, 0xe6);
    private static readonly Rgb Muted = new(0x9a, 0xa6, 0xc1);
    private static readonly Rgb Gold = new(0xff, 0xd5, 0x4a);
    private static readonly Rgb Gem = new(0x5e, 0xd6, 0xf0);
    private static readonly Rgb Coin = new(0xc8, 0x96, 0x14);
    private static readonly Rgb Banner = new(0x8c, 0x2f, 0x39);
    private static readonly Rgb Cream = new(0xff, 0xf3, 0xe0);

    private readonly TempFolder folder = new();

    // The runs write their logs beside the data folder: a copy keeps them out of the repository.
    private readonly DemoCopy demo = new();

    public void Dispose()
    {
        folder.Dispose();
        demo.Dispose();
    }

    [WindowFact]
    public async Task The_launch_screen_shows_the_title_and_the_start_up_bar_while_the_launch_scene_runs()
    {
        var (shot, output) = await Shoot("launch.png", frames: 5);

        Assert.Contains("main start: Zorva", output, StringComparison.Ordinal);
        Assert.DoesNotContain("MainScene Loaded", output, StringComparison.Ordinal);
        AssertPixel(shot, Design(-340, 620), Background, "the background's top-left corner");
        AssertPixel(shot, Design(340, -620), Background, "the background's bottom-right corner");
        // "Lanterns": light strokes with the background in their gaps, inside the title's box only.
        AssertGlyphs(shot, DesignBox(-340, -25, 680, 130), TextColour, "the title");
        AssertGlyphs(shot, DesignBox(-340, -75, 680, 50), Muted, "the subtitle");
        AssertGlyphs(shot, DesignBox(-300, -390, 600, 40), Muted, "the status line");
        AssertGlyphs(shot, DesignBox(-300, -600, 600, 34), Muted, "the version line");
        Assert.Equal(0, Count(shot, DesignBox(-340, 108, 680, 20), TextColour)); // between the title and the lantern
        // The bar (design x -260..260 at y -430..-410) fills from the left as start-up runs.
        // Filled by the trailing follow layer, or, in the moment before it catches up, by the value layer under it.
        var leftEnd = At(shot, Design(-258, -420).X, Design(-258, -420).Y);
        Assert.True(Near(leftEnd, Accent, 10) || Near(leftEnd, BarValue, 10), $"the bar's filled left end is {leftEnd}, expected {Accent} or {BarValue}");
        AssertPixel(shot, Design(250, -420), Panel, "the bar's empty right end");
        AssertPixel(shot, Design(0, -400), Background, "just above the bar");
    }

    [WindowFact]
    public async Task The_lobby_shows_the_top_bar_the_banner_and_five_labelled_tabs()
    {
        // Logged in at once under a name from the environment, as a run without a hand on the keyboard
        // does; the tutorial was done in an earlier run, so nothing covers the lobby.
        var files = Path.Combine(demo.DataFolder, "..", "files");
        Directory.CreateDirectory(files);
        File.WriteAllText(Path.Combine(files, "guide_bag.done"), "done");
        var (shot, output) = await Shoot("lobby.png", frames: 240, login: "Mira");

        Assert.Contains("HomeView initUI home screen, 5 tabs", output, StringComparison.Ordinal);
        Assert.Contains("LoginFlow: in as Mira", output, StringComparison.Ordinal);
        Assert.DoesNotContain(" err : ", output, StringComparison.Ordinal);

        // Top bar: design y 520..640 across the width, the player on the left, gold and gems on the right.
        AssertPixel(shot, Design(-355, 635), Panel, "the top bar's left end");
        AssertPixel(shot, Design(355, 525), Panel, "the top bar's right end");
        AssertPixel(shot, Design(0, 500), Background, "below the top bar");
        AssertGlyphs(shot, DesignBox(-332, 550, 240, 60), TextColour, "the player's name");
        // The amounts are rich text in the currencies' colours, beside their icons.
        AssertGlyphs(shot, DesignBox(-20, 555, 126, 50), Gold, "the gold amount");
        AssertGlyphs(shot, DesignBox(200, 555, 126, 50), Gem, "the gem amount");
        Assert.True(Count(shot, DesignBox(-67, 565, 30, 30), Coin) > 100, "the coin icon");

        // Banner: design x -324..324, y -20..340, with its lantern on the left and its texts on the right.
        AssertPixel(shot, Design(300, 0), Banner, "the banner's lower right");
        AssertPixel(shot, Design(-300, 320), Banner, "the banner's upper left");
        AssertPixel(shot, Design(0, -40), Background, "below the banner");
        Assert.True(Count(shot, DesignBox(-270, 80, 120, 160), Accent, tolerance: 30) > 1000, "the lantern");
        AssertGlyphs(shot, DesignBox(-68, 192, 360, 64), Cream, "the banner's title");
        AssertGlyphs(shot, DesignBox(-324, -115, 648, 50), TextColour, "the greeting");

        // Tab bar: design y -640..-490 across the width, five tabs inset by 8 and 12 units.
        for (var x = -355; x <= 355; x += 20)
        {
            AssertPixel(shot, Design(x, -636), TabBar, $"the tab bar's bottom edge at {x}");
        }
        for (var i = 0; i < 5; i++)
        {
            var centre = -288 + i * 144;
            AssertPixel(shot, Design(centre - 56, -565), Panel, $"tab {i}'s background");
            AssertPixel(shot, Design(centre - 68, -565), TabBar, $"the gap left of tab {i}");
            Assert.True(Count(shot, DesignBox(centre - 30, -576, 60, 60), Accent, tolerance: 30) > 300, $"tab {i}'s icon");
            AssertGlyphs(shot, DesignBox(centre - 64, -616, 128, 34), TextColour, $"tab {i}'s label");
        }
    }

    private async Task<(Texture Shot, string Output)> Shoot(string name, int frames, string? login = null)
    {
        var path = Path.Combine(folder.Path, name);
        var run = await PlayerProcess.RunAsync(
            ["--data", demo.DataFolder, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["ZORVA_LOGIN"] = login });
        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = Texture.Decode(name, File.ReadAllBytes(path));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        return (shot, run.Output + run.Error);
    }

    /// <summary>The screenshot pixel (x right, y down) of a design point (x right, y up from the centre).</summary>
    private static (int X, int Y) Design(float x, float y) => ((int)MathF.Round(270 + x * 0.75f), (int)MathF.Round(480 - y * 0.75f));

    /// <summary>The pixel box of a design rectangle given by its lower-left corner and size.</summary>
    private static (int X0, int Y0, int X1, int Y1) DesignBox(float x, float y, float width, float height)
    {
        var (x0, y1) = Design(x, y);
        var (x1, y0) = Design(x + width, y + height);
        return (x0, y0, x1, y1);
    }

    /// <summary>Text is there: many pixels of its colour, and the background between its strokes.</summary>
    private static void AssertGlyphs(Texture shot, (int X0, int Y0, int X1, int Y1) box, Rgb colour, string what)
    {
        var ink = Count(shot, box, colour, tolerance: 40);
        var area = (box.X1 - box.X0) * (box.Y1 - box.Y0);
        Assert.True(ink > 25 && ink < area / 2, $"{what}: {ink} pixels of {colour} in {box}");
    }

    private static int Count(Texture shot, (int X0, int Y0, int X1, int Y1) box, Rgb colour, int tolerance = 40)
    {
        var count = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                if (Near(At(shot, x, y), colour, tolerance))
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static void AssertPixel(Texture shot, (int X, int Y) at, Rgb expected, string where)
    {
        var actual = At(shot, at.X, at.Y);
        Assert.True(Near(actual, expected, 10), $"{where}: pixel {at} is {actual}, expected {expected}");
    }

    private static Rgb At(Texture shot, int x, int y)
    {
        var i = (y * shot.Width + x) * 4;
        return new Rgb(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    private static bool Near(Rgb a, Rgb b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;


    private readonly record struct Rgb(byte R, byte G, byte B)
    {
        public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";
    }
}
