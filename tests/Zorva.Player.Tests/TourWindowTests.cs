/*
 * Plays the tour in a real window and inspects a screenshot at each step that names a shot, then
 * proves on a deliberately spoiled lobby that the same checks do report faults. StartTheGame
 * brings up the world, scene, window and application in that order; Play alternates window frames
 * with the tour's own turn. While frames run, the Reached handler collects problems, and the test
 * asserts on them only after the tour has ended.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's tour in a real 540 x 960 window of this process, its input injected into the
/// window's frame input as the Player's --tour does: each screen's screenshot is checked on its
/// pixels and against the frame's UI tree (the screen on top, no missing glyphs, every label
/// showing, no panels overlapping by accident).
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class TourWindowTests : IDisposable
{
    private readonly TempFolder shots = new();
    private readonly DemoCopy demo = new();
    private readonly World world;
    private readonly WindowHost window;
    private readonly ConsoleRecord console = new(Logger.Console);
    private readonly DemoWindowLogin login = new();

    public TourWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = demo.DataFolder });
        window = new WindowHost(world, new WindowOptions { Title = "Zorva", Width = world.Screen.Width, Height = world.Screen.Height, Audio = false });
        // Logger.Console is static, so this record receives the log for the whole test until
        // Dispose puts the previous console back.
        Logger.Console = console;
    }

    public void Dispose()
    {
        // The application ends while its window and login still exist; the folders go last, after
        // the catalog has closed the bundles opened from the demo copy.
        ZVApplication.End();
        Logger.Console = console.Next;
        window.Dispose();
        login.Dispose();
        AssetCatalog.Default.CloseAll(destroyLoadedObjects: true);
        shots.Dispose();
        demo.Dispose();
    }

    [WindowFact]
    public void Every_screen_of_the_tour_shows_whole_and_unbroken()
    {
        StartTheGame();
        var tour = new TourRun(world, window.Injected);
        var problems = new List<string>();
        var seen = new List<string>();
        byte[]? last = null;
        // Must be attached before Play, or the first screens would pass unchecked.
        tour.Reached += step =>
        {
            if (step.ShotName is not { } name)
            {
                return;
            }
            seen.Add(name);
            var shot = Shoot(window, shots.Path, name + ".png");
            // A picture that did not change since the last screen is a window that stopped drawing.
            if (last is not null && last.AsSpan().SequenceEqual(shot.Pixels))
            {
                problems.Add($"{name}: the same picture as the screen before");
            }
            // Set before the early return below, so that a screen whose root is missing still
            // serves as the comparison for the next one.
            last = shot.Pixels;
            if (step.Screen is null || TourTargets.Find(world, step.Screen) is not { } screen)
            {
                problems.Add($"{name}: no screen {step.Screen}");
                return;
            }
            // Select is lazy: a listed path missing from the tree throws when the sequence is
            // enumerated, so a stale entry in the script fails the test instead of being ignored.
            var mayOverlap = step.MayOverlap.Select(p => TourTargets.Find(world, p) ?? throw new InvalidOperationException($"{name}: no {p}"));
            problems.AddRange(ScreenCheck.All(world, shot, screen, mayOverlap).Select(p => name + ": " + p));
        };

        Play(tour);

        Assert.True(tour.Succeeded, tour.Failure);
        Assert.Equal(TourTests.Screens.Select(s => s.Shot), seen);
        // Collecting the problems first lets one failed run list the faults of all its screens
        // together.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(console.Lines, l => l.Contains(" err : ", StringComparison.Ordinal) || l.Contains("Hasnot found", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_checks_catch_a_missing_glyph_a_blank_label_and_an_overlap()
    {
        StartTheGame();
        // A player who has been through the guide before: the lobby comes up alone.
        File.WriteAllText(Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done"), "done");
        // Runs frames until the login screen is ready. After 3000 frames the loop simply ends, and
        // the login assertion below runs whatever state was reached.
        for (var frame = 0; frame < 3000 && !Lua<bool>("return require('Tour.TourWaits').login()"); frame++)
        {
            window.RunFrame();
        }
        Assert.True(Lua<bool>("require('Game.Login.LoginFlow').login('Mira') return true"));
        for (var frame = 0; frame < 3000 && !Lua<bool>("return require('Tour.TourWaits').lobbyAlone()"); frame++)
        {
            window.RunFrame();
        }
        var home = world.Find("Home")!;
        var shop = world.Find("Home/TabBar/ShopTab")!;
        // U+E000 lies in Unicode's private use area, and the check is expected to find no glyph
        // for it: exactly one missing.
        world.Find("Home/Welcome")!.GetComponent<Text>()!.Content = "Welcome \uE000";
        var banner = world.Find("Home/Banner/Title")!.GetComponent<Text>()!;
        // The channels are bytes scaled to the range 0 to 1, so 0x8c (140) becomes about 0.55. In
        // this colour the title is expected to be reported as not showing.
        banner.Color = new Color(0x8c / 255f, 0x2f / 255f, 0x39 / 255f);
        // The shop tab slides half over the chat tab.
        shop.LayoutRect!.AnchoredPosition -= new System.Numerics.Vector2(60, 0);
        // Frames must run after the edits, or the screenshot would still hold the lobby as it was
        // before them.
        window.RunFrame();
        window.RunFrame();
        var shot = Shoot(window, shots.Path, "broken.png");

        // The empty list excuses no overlap, so the moved tab has to be reported.
        var problems = ScreenCheck.All(world, shot, home, []);

        Assert.Contains(problems, p => p.StartsWith("Home/Welcome: 1 missing glyph(s)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Home/Banner/Title: \"Lantern Festival\" does not show", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("ChatTab at", StringComparison.Ordinal) && p.Contains("ShopTab at", StringComparison.Ordinal) && p.EndsWith("overlap", StringComparison.Ordinal));
        // One problem for each spoiled element and no more: a false alarm on the rest of the lobby
        // fails here too.
        Assert.Equal(3, problems.Count);
    }

    private void StartTheGame()
    {
        PlayerSession.PrepareWorld(world, demo.DataFolder);
        _ = typeof(ZVApplication).Assembly;
        Assert.True(world.Scenes.LoadScene(Main.LaunchSceneName).Succeeded);
        Assert.True(window.Open(), "the window did not open");
        ZVApplication.Start(world, login.Options);
        window.RunFrame();
    }

    /// <summary>Runs window frames until the tour ends, as the Player's --tour does.</summary>
    private void Play(TourRun tour)
    {
        // Finished is tested before RunFrame, so no frame is drawn after the tour ends. A RunFrame
        // that returns false also stops the loop, and the assertion below then fails unless the
        // tour had finished.
        for (var frame = 0; frame < 60_000 && !tour.Finished && window.RunFrame(); frame++)
        {
            tour.AfterFrame();
        }
        Assert.True(tour.Finished, "the tour never ended");
    }
}
