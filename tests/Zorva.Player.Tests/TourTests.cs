/*
 * Some tests run the Player's tour command through PlayerProcess and check its output and saved
 * text records; the others call Start and Play to drive the tour in this process, where Lua state
 * and the steps reached can be inspected. Start must come first, because Play uses the host it
 * creates and the Lua calls need the running game. The in-process tests share static state (the
 * application, the default asset catalog, the logger's console), so Dispose and the finally block
 * put it back for the next test.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Net;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>
/// The scripted tour of the demo without a window: the Player's --headless --tour run as a person
/// starts it, and the tour driven in this process, where a test may swap the script for one of
/// its own to see how a step that never gets there fails.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class TourTests : IDisposable
{
    /// <summary>The screens the demo's tour saves, with the root each one shows.</summary>
    public static readonly (string Shot, string Screen)[] Screens =
    [
        ("01-login", "LoginView"),
        ("02-guide", "GuideView"),
        ("03-bag", "BagView"),
        ("04-bag-scrolled", "BagView"),
        ("05-item", "ItemDialog"),
        ("06-lobby", "Home"),
        ("07-chat", "ChatView"),
        ("08-shop", "ShopView"),
        ("09-mail", "MailView"),
        ("10-settings", "SettingsView"),
        ("11-map", "MapView"),
        ("12-home", "HomeSceneView"),
        ("13-story-choice", "HomeSceneView"),
        ("14-lobby-again", "Home"),
    ];

    private readonly DemoCopy demo = new();
    private readonly string shots;
    /// <summary>
    /// Null until Start runs; the tests that launch the Player command never set it or the server.
    /// </summary>
    private HeadlessHost? host;
    private DevServerProcess? server;

    public TourTests() => shots = demo.OutputPath("shots");

    public void Dispose()
    {
        // The application ends before the server it talks to is disposed, and the demo copy goes
        // last because the catalog's bundles were opened from it.
        ZVApplication.End();
        AssetCatalog.Default.CloseAll(destroyLoadedObjects: true);
        server?.Dispose();
        demo.Dispose();
    }

    [Fact]
    public async Task The_tour_command_reaches_every_screen_headless_and_keeps_each_render_list()
    {
        // A screen of an earlier tour goes; anything else in the folder stays.
        Directory.CreateDirectory(shots);
        File.WriteAllText(Path.Combine(shots, "15-gone.txt"), "old");
        File.WriteAllText(Path.Combine(shots, "notes.txt"), "mine");

        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--headless", "--tour", shots, "--fail-on-error"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"steps, {Screens.Length} screens saved to {shots}.", run.Output, StringComparison.Ordinal);
        // The Player's own server is a fresh one: the tour's login is the account's first.
        Assert.Contains("Dev server started on http://127.0.0.1:", run.Output, StringComparison.Ordinal);
        Assert.Contains("LoginFlow: in as Mira", run.Output, StringComparison.Ordinal);
        // Steps count from 1 through the whole list, while shot numbers count only the steps that
        // save a screen: the guide is step 6 but shot 2.
        Assert.Contains("Tour step 6 guide reached", run.Output, StringComparison.Ordinal);
        // An exact match of the folder: the 14 screens plus notes.txt, so a surviving 15-gone.txt
        // or an extra record fails. Both sides are sorted because GetFiles promises no order.
        Assert.Equal(
            Screens.Select(s => s.Shot + ".txt").Append("notes.txt").Order(StringComparer.Ordinal),
            Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (shot, screen) in Screens)
        {
            // The third space-separated field of a record line is a slash-separated path. The root
            // must be a whole segment of it, so "Home" is not satisfied by "HomeSceneView".
            var lines = File.ReadAllLines(Path.Combine(shots, shot + ".txt"));
            Assert.Contains(lines, l => l.Split(' ')[2].Split('/').Contains(screen));
        }
        // What only one screen shows is in its own record and not in the others'.
        Assert.Contains("\"Lantern Gem\"", File.ReadAllText(Path.Combine(shots, "05-item.txt")), StringComparison.Ordinal);
        Assert.DoesNotContain("/MapView/", File.ReadAllText(Path.Combine(shots, "14-lobby-again.txt")), StringComparison.Ordinal);
        Assert.DoesNotContain("/LoginView/", File.ReadAllText(Path.Combine(shots, "06-lobby.txt")), StringComparison.Ordinal);
        Assert.Contains("Welcome back, Mira", File.ReadAllText(Path.Combine(shots, "06-lobby.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_build_without_the_tour_script_fails_the_command_saying_so()
    {
        foreach (var bundle in Directory.GetFiles(demo.BundleFolder, "lua_tour_*"))
        {
            // Removes just the bundles holding the tour's Lua, so the game itself can still start
            // and the failure comes from the tour.
            File.Delete(bundle);
        }

        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--headless", "--tour", shots]);

        Assert.True(run.ExitCode == 1, run.ToString());
        // The two streams are joined because the test does not care which one carries the message.
        Assert.Contains($"Tour failed: the tour did not start within {TourRun.StartFrames} frames: the tour script:", run.Output + run.Error, StringComparison.Ordinal);
        Assert.Contains("Tour.tour", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void On_a_first_login_the_tour_shows_the_guide_and_its_bag_tab_leads_on()
    {
        Start();

        var tour = Play();

        Assert.True(tour.Succeeded, tour.Failure);
        // The dev server as the Player starts it marks a new account's first lobby.
        Assert.True(DemoWindowView.Lua<bool>("return require('Game.Data.Player').firstLogin"));
        Assert.Contains("guide", tour.StepsReached.Select(s => s.Name));
        Assert.Equal(2, tour.StepsReached.Single(s => s.Name == "guide").ShotNumber);
        // The marker file is the evidence that the guide's tab was really pressed, and not merely
        // that the guide was shown. The next test writes the same file to have the guide skipped.
        Assert.True(File.Exists(Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done")), "the guide's tab was never pressed");
    }

    [Fact]
    public void A_player_done_with_the_guide_skips_its_step_and_leaves_its_number_unused()
    {
        Start();
        // Has to be in place before Play, as the tour decides on the guide step while it runs.
        File.WriteAllText(Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done"), "done");

        var tour = Play();

        Assert.True(tour.Succeeded, tour.Failure);
        Assert.DoesNotContain("guide", tour.StepsReached.Select(s => s.Name));
        // Shot names keep their place in the list, so 03-bag directly follows 01-login here
        // instead of moving up to 02.
        Assert.Equal(
            Screens.Where(s => s.Shot != "02-guide").Select(s => s.Shot),
            tour.StepsReached.Where(s => s.ShotName is not null).Select(s => s.ShotName));
    }

    [Theory]
    [InlineData("{ 'waits', ready = Wait.shown('Game.Bag.BagView'), frames = 5 }",
        "tour step 6 \"waits\" did not reach its screen within 5 frames (waiting for Game.Bag.BagView shown)")]
    [InlineData("{ 'nowhere', tap = 'Home/TabBar/NoSuchTab', ready = function() return true end }",
        "tour step 6 \"nowhere\" finds nothing to press at Home/TabBar/NoSuchTab")]
    [InlineData("{ 'nothing', tap = function() return nil end, ready = function() return true end }",
        "tour step 6 \"nothing\" finds nothing to press at (no path)")]
    [InlineData("{ 'broken', ready = function() error('no such screen') end }",
        "tour step 6 \"broken\": ")]
    public void A_step_that_cannot_get_there_ends_the_tour_naming_it(string step, string failure)
    {
        Start();
        // Replacing the package.loaded entry makes a later require('Tour.tour') return this list,
        // so it must be done before Play. Five fixed steps lead to the lobby and the case's own
        // step comes sixth, hence "tour step 6" in each expected failure.
        Lua("local Wait = require('Tour.TourWaits') package.loaded['Tour.tour'] = require('Tour.TourSteps').new({ "
            + "{ 'intro', ready = Wait.intro }, "
            + "{ 'skip-intro', tap = 'IntroVideo/Skip', skip = Wait.noIntro, ready = Wait.introOver }, "
            + "{ 'login', ready = Wait.login, frames = 1200 }, "
            + "{ 'name', tap = 'LoginView/Panel/Name', type = 'Mira', ready = Wait.nameTyped('Mira') }, "
            + "{ 'log-in', tap = 'LoginView/Panel/Login', ready = Wait.lobby, frames = 18000 }, " + step + ", { 'never', ready = function() return true end } })");
        // Installed after Start, so the recorded lines begin with the tour and leave out the
        // start-up.
        var console = new ConsoleRecord(Logger.Console);
        Logger.Console = console;
        try
        {
            var tour = Play();

            Assert.False(tour.Succeeded);
            Assert.StartsWith(failure, tour.Failure, StringComparison.Ordinal);
            // Neither the failing step nor 'never' may be among those reached, which shows that
            // the tour stopped at the failure. Names with "intro" are left out so that the check
            // holds whether or not the intro steps were reached.
            Assert.Equal(["login", "name", "log-in"], tour.StepsReached.Select(s => s.Name).Where(n => !n.Contains("intro", StringComparison.Ordinal)));
            Assert.Single(console.Lines, l => l.Contains("Tour failed: " + failure, StringComparison.Ordinal));
        }
        finally
        {
            // The console is static, so it is restored even when an assertion above throws.
            Logger.Console = console.Next;
        }
    }

    [Fact]
    public void Steps_are_read_as_the_script_states_them_and_shots_are_numbered_in_list_order()
    {
        Start();

        Assert.True(TourScript.TryCount(out var count, out var problem), problem);
        // Steps are read by 1-based index; the first one that cannot be read throws with the
        // reader's reason, so no step is silently dropped from the comparisons below.
        var steps = Enumerable.Range(1, count).Select(i => TourScript.TryRead(i, out var s, out var why) ? s : throw new InvalidOperationException(why)).ToList();

        Assert.Equal(Screens.Select(s => s.Shot), steps.Where(s => s.ShotName is not null).Select(s => s.ShotName));
        Assert.Equal(Screens.Select(s => s.Screen), steps.Where(s => s.ShotName is not null).Select(s => s.Screen));
        var name = steps.Single(s => s.Name == "name");
        // A step can both tap and type: the action stays Tap and the text comes along with it.
        // Shot number 0 marks a step that saves no screen.
        Assert.Equal((TourAction.Tap, "Mira", 0), (name.Action, name.Text, name.ShotNumber));
        var drag = steps.Single(s => s.Name == "bag-scrolled");
        Assert.Equal((TourAction.Drag, 0f, 700f), (drag.Action, drag.Drag.X, drag.Drag.Y));
        var hop = steps.Single(s => s.Name == "close-item");
        // A step that states neither a shot nor a frame limit: it reads back with number 0, a null
        // shot name and the default limit.
        Assert.Equal((TourAction.Tap, 0, (string?)null, TourScript.DefaultStepFrames), (hop.Action, hop.ShotNumber, hop.ShotName, hop.Frames));
        Assert.Equal(["ShopView/Panel/Carousel", "ShopView/Panel/Carousel/Heroes"], steps.Single(s => s.Name == "shop").MayOverlap);
        Assert.Equal(["GuideView"], steps.Single(s => s.Name == "guide").MayOverlap);
        Assert.Equal("Game.Bag.ItemDialog shown", steps.Single(s => s.Name == "item").Waits);
    }

    /// <summary>The demo started headless against the dev server as the Player starts it, its first frame (the start-up) run.</summary>
    private void Start()
    {
        // The server comes first because its URL is handed to ZVApplication.Start below.
        server = DevServerProcess.Start(FrameChecksum.Default, TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("the dev server did not start");
        host = new HeadlessHost(new WorldOptions { DataFolder = demo.DataFolder });
        PlayerSession.PrepareWorld(host.World, demo.DataFolder);
        // Naming the type makes the runtime load its assembly before the launch scene is loaded.
        _ = typeof(ZVApplication).Assembly;
        Assert.True(host.World.Scenes.LoadScene(Main.LaunchSceneName).Succeeded);
        ZVApplication.Start(host.World, new ZVHostOptions { GameServer = server.HttpUrl });
        host.RunFrame();
        Assert.Null(ZVApplication.StartupFailure);
    }

    /// <summary>Plays the tour to its end, as the Player's headless run does.</summary>
    private TourRun Play()
    {
        var tour = new TourRun(host!.World, host.Input);
        // AfterFrame comes first because Start has already run a frame. Finished is tested again
        // after it, so no further frame runs once the tour has ended. The cap of 60,000 turns a
        // tour that hangs into a failed assertion.
        for (var frame = 0; frame < 60_000 && !tour.Finished; frame++)
        {
            tour.AfterFrame();
            if (!tour.Finished)
            {
                host.RunFrame();
            }
        }
        Assert.True(tour.Finished, "the tour never ended");
        return tour;
    }

    /// <summary>
    /// The appended return gives the chunk a true result to assert on. The code passed in must not
    /// end with a return of its own, since Lua allows nothing after one in a block.
    /// </summary>
    private static void Lua(string code) => Assert.True(DemoWindowView.Lua<bool>(code + " return true"));
}
