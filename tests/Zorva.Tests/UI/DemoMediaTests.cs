/*
 * Runs the demo game frame by frame and checks its sound, intro, mascot and notice board from two
 * sides: the state its Lua modules keep and the engine objects behind them. Start creates the game
 * and must come first, because the helper properties read the one shared field it sets. Loading
 * and decoding take real time that frames alone do not cover, so the wait helpers alternate a
 * frame with a short blocking wait until a condition holds or a wall-clock deadline fails the
 * test. Dispose then ends the game and resets the volumes, which outlive it.
 */
using System.Numerics;
using Zorva.DevServer.Http;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Audio;
using Zorva.Engine.UI;
using Zorva.Engine.Web;
using Zorva.Engine.WebView;
using Zorva.Testing;

namespace Zorva.Tests.UI;

/// <summary>
/// The demo's sound, intro video, lobby mascot and notice board, with the game's own media files:
/// music and effects on the silent device (its clock runs with the frames), the video decoded for
/// real, the GIF decoded on its worker, the notice page fetched by the headless page view.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoMediaTests : IDisposable
{
    /// <summary>
    /// Both paths double as lookup keys: the player's dictionaries and its channel's music name use
    /// the same strings, so a renamed media file must be changed here too.
    /// </summary>
    private const string Music = "Sounds/lobby.ogg";
    private const string Click = "Sounds/click.wav";

    /// <summary>
    /// Wall-clock limit for one wait. Each wait helper works out its own deadline from it, so a
    /// test with several waits may run longer than this in total.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Null until Start has run, and again once a test has ended its game itself.
    /// </summary>
    private DemoGame? game;

    /// <summary>
    /// Runs after a failed test as well, possibly before Start got as far as setting the field,
    /// hence the null check.
    /// </summary>
    public void Dispose()
    {
        game?.Dispose();
        // The overall volumes are process-wide; the next test starts at full volume.
        SoundManager.MusicVolume = 1f;
        SoundManager.EffectVolume = 1f;
    }

    /// <summary>
    /// Turns a helper used before Start into a clear message instead of a null reference error.
    /// </summary>
    private DemoGame Game => game ?? throw new InvalidOperationException("no game");

    /// <summary>
    /// Starts the game either logged in and in the lobby, or stopped at the launch screen with the
    /// intro just begun. The field is set before the first wait, so Dispose still ends the game
    /// when that wait fails. The editContent callback is handed to the game's constructor, which
    /// lets a test change scripts before they run.
    /// </summary>
    private DemoGame Start(bool toLobby = true, Action<string>? editContent = null)
    {
        game = new DemoGame(logIn: toLobby, editContent: editContent);
        if (toLobby)
        {
            // The home screen's start runs a frame after the switch.
            game.Host.RunFrames(3);
        }
        else
        {
            // The intro starts with the launch screen's first update.
            Assert.True(game.Host.RunUntil(() => game.Script.Eval<bool>("require('Game.Media.IntroVideo').current ~= nil"), 3, 0.005f), "no intro");
        }
        return game;
    }

    /// <summary>
    /// Looked up again on each use, and the type check fails the test if a different player is in
    /// place. The tests need this type for its dictionaries of channels, sounds and streams.
    /// </summary>
    private ZVAudioPlayerAndroid Player => Assert.IsType<ZVAudioPlayerAndroid>(SoundManager.Instance.GetAudioPlayer());

    private DeviceAudio Device => DeviceAudio.Of(Game.World);

    /// <summary>
    /// The fallback covers only a nil state. The current intro itself must exist, which Start waits
    /// for when it stops at the launch screen.
    /// </summary>
    private string IntroState => Game.Script.Eval<string>("require('Game.Media.IntroVideo').current.state") ?? "none";

    /// <summary>
    /// Inactive players are included and destroyed ones left out, so an empty result means the
    /// player is gone and not merely hidden.
    /// </summary>
    private ZVVideoPlayer[] VideoPlayers => [.. Game.World.FindObjectsOfType<ZVVideoPlayer>(includeInactive: true).Where(p => !p.IsDestroyed)];

    /// <summary>
    /// Waits until the player has a file id for the click. Tests call it before a press whose
    /// stream they check, since a press needs the effect loaded to be heard. Each pass blocks for
    /// at most 50 ms and then runs a frame, so the game keeps moving while the pool loads.
    /// </summary>
    private void WaitForClick()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!Player.soundFileIdsDic.ContainsKey(Click))
        {
            Assert.True(DateTime.UtcNow < deadline, "the click effect loads");
            Device.SoundPool.WaitForLoad(TimeSpan.FromMilliseconds(50));
            Game.Host.RunFrame();
        }
    }

    /// <summary>Steps short frames, waiting for the decoder between them, so the launch screen outlasts the video.</summary>
    private void StepIntroUntil(Func<bool> condition, string what)
    {
        // The condition is tested before the first frame, so one that already holds costs no game
        // time.
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + ", intro " + IntroState);
            // At 0.005 s a frame, 200 frames make one second of game time, while the decoder gets
            // up to 50 ms of real time after each.
            Game.Host.RunFrame(0.005f);
            // There may be no player or no decoder yet, or the player may already be gone. The
            // loop then only steps frames until the condition or the deadline decides.
            if (VideoPlayers.FirstOrDefault()?.videoDecoder is { } decoder)
            {
                decoder.WaitForDecoder(TimeSpan.FromMilliseconds(50));
            }
        }
    }

    /// <summary>The launch goes on to the login screen; logged in, the lobby opens.</summary>
    private void RunToLobby()
    {
        // The music is checked between reaching the login screen and logging in, so it is known to
        // play before the lobby scene opens.
        DemoLogin.WaitForScreen(Game.Script);
        Assert.True(Player.IsPlaying(0), "the music plays on the login screen");
        DemoLogin.Through(Game.Script);
        Assert.Equal("MainScene", SceneManager.Instance.CurScene);
        Game.Host.RunFrames(5);
    }

    [Fact]
    public void Music_plays_looping_on_channel_0_in_the_lobby_and_its_clock_runs_with_the_frames()
    {
        Start();

        var channel = Player.musicSourceDic[0];
        Assert.Equal(Music, channel.musicName);
        Assert.True(Player.IsPlaying(0));
        Assert.True(Player.IsLoop(0));
        Assert.Single(Player.musicSourceDic);
        var length = Player.GetDuration(Music);
        // Durations and positions are in milliseconds: the track is about 8 seconds long.
        Assert.InRange(length, 7900, 8100);

        var before = Player.GetCurrentPosition(0);
        Game.Host.RunFrames(60);
        var after = Player.GetCurrentPosition(0);
        // Adding the length before the modulo handles a loop between the two readings. With a
        // length of 8000, a start of 7500 and an end of 500, the sum is 1000, and 1000 % 8000 is
        // the one second that 60 frames take. Without a loop, 1000 to 2000 gives 9000 % 8000,
        // again 1000.
        Assert.InRange((after - before + length) % length, 950, 1050);
        Assert.Empty(Game.Script.Errors);
    }

    /// <summary>
    /// Follows each level along its whole path: from the slider to the device or the effect volume,
    /// into the saved settings, and back out of them after a restart.
    /// </summary>
    [Fact]
    public void The_settings_volumes_reach_the_music_and_the_clicks_and_are_saved_for_the_next_start()
    {
        Start();
        WaitForClick();
        Game.OpenTab("SettingsTab", "SettingsView");
        var panel = Game.Screen("SettingsView")!.Transform.Find("Panel")!;
        var music = panel.Find("MusicVolume")!.SceneObject.GetComponent<Slider>()!;
        var effects = panel.Find("EffectVolume")!.SceneObject.GetComponent<Slider>()!;

        music.Value = 0.25f;
        effects.Value = 0.5f;

        var musicId = Player.musicSourceDic[0].musicId;
        Assert.Equal(0.25f, Device.Music.GetVolume(musicId), 3);
        // The default of -1 lies outside the volume range, so a value that was never saved fails
        // the check.
        Assert.Equal(0.25f, SavaManager.GetFloat("settings.musicVolume", -1f), 3);
        Assert.Equal(0.5f, SavaManager.GetFloat("settings.effectVolume", -1f), 3);
        // The close button clicks at the effect volume.
        Game.Tap(Game.Screen("SettingsView")!.Transform.Find("Panel/Close")!.SceneObject);
        Assert.True(Device.SoundPool.IsStreamActive(Player.soundsDic[Click]));
        Assert.Equal(0.5f, SoundManager.EffectVolume, 3);

        // A new process starts at full volume until the saved levels are read.
        SoundManager.MusicVolume = 1f;
        SoundManager.EffectVolume = 1f;
        // With both volumes put back to 1 beforehand, the 0.25 and 0.5 found after the restart can
        // only have come from the saved settings.
        Game.Script.Do("Zorva.ForLua.restartGame('volumes')");
        Assert.True(Game.Host.RunUntil(() => !RestartGame.InProgress, 60), "the restart ends");
        Game.Host.RunFrames(3);

        Assert.Equal(0.25f, SoundManager.MusicVolume, 3);
        Assert.Equal(0.5f, SoundManager.EffectVolume, 3);
        Assert.True(Player.IsPlaying(0), "the music plays on through the restart");
        Assert.Equal(0.25f, Device.Music.GetVolume(Player.musicSourceDic[0].musicId), 3);
        Assert.Empty(Game.Script.Errors);
    }

    [Fact]
    public void Every_button_press_plays_the_click_as_a_new_stream_of_the_pool()
    {
        Start();
        WaitForClick();
        Assert.Equal(8, Device.SoundPool.MaxStreams);
        // The login press clicked on the way in; in the lobby nothing sounds before a press.
        var login = Assert.Contains(Click, (IReadOnlyDictionary<string, int>)Player.soundsDic);
        Assert.False(Device.SoundPool.IsStreamActive(login), "nothing clicking before a press");

        Game.Tap(Game.World.Find("Home/TabBar/SettingsTab")!);
        var first = Player.soundsDic[Click];
        Assert.NotEqual(login, first);
        Assert.True(Device.SoundPool.IsStreamPlaying(first), "the tab clicks");
        // Half a second lets the tab's click run out before the close button is pressed, so the
        // second stream does not overlap the first.
        Game.Host.RunFrames(30);
        Game.Tap(Game.Screen("SettingsView")!.Transform.Find("Panel/Close")!.SceneObject);
        var second = Player.soundsDic[Click];

        Assert.NotEqual(first, second);
        Assert.True(Device.SoundPool.IsStreamActive(second));
        // A click is 45 ms: a few frames later it has played out.
        Game.Host.RunFrames(10);
        Assert.False(Device.SoundPool.IsStreamActive(second));
        Assert.Empty(Game.Script.Errors);
    }

    /// <summary>
    /// Each name must have a case in Reach, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> LaterButtons => ["login", "map entry", "story button", "buy", "send"];

    /// <summary>Brings up the screen that holds the named button and gives the button.</summary>
    private SceneObject Reach(string button)
    {
        switch (button)
        {
            // Needs a game started without the login; after it, this screen has already been
            // passed.
            case "login":
                return DemoLogin.WaitForScreen(Game.Script).Transform.Find("Panel/Login")!.SceneObject;
            case "map entry":
                return Game.World.Find("Home/MapEntry")!;
            case "story button":
                return Game.World.Find("Home/StoryButton")!;
            case "buy":
                return Game.OpenTab("ShopTab", "ShopView").Transform.Find("Panel/Buy")!.SceneObject;
            case "send":
                return Game.OpenTab("ChatTab", "ChatView").Transform.Find("Panel/Send")!.SceneObject;
            default:
                throw new ArgumentOutOfRangeException(nameof(button), button, null);
        }
    }

    [Theory]
    [MemberData(nameof(LaterButtons))]
    public void A_press_on_each_of_the_later_buttons_plays_the_click_as_a_new_stream(string button)
    {
        // Only the login button needs the launch path, because logging in on the way to the lobby
        // would use it up.
        Start(toLobby: button != "login");
        var target = Reach(button);
        WaitForClick();
        // Ten frames outlast the 45 ms click, so a sound made while reaching the button has ended
        // before the press under test.
        Game.Host.RunFrames(10);
        // Stays null when no click has sounded yet. The comparison after the press then accepts
        // any stream, and the lookup just before it is what shows that the button clicked.
        int? before = Player.soundsDic.TryGetValue(Click, out var earlier) ? earlier : null;

        Game.Tap(target);

        Assert.True(Player.soundsDic.TryGetValue(Click, out var stream), "the " + button + " clicks");
        Assert.NotEqual(before, stream);
        Assert.True(Device.SoundPool.IsStreamPlaying(stream), "the " + button + "'s click plays");
        Assert.Empty(Game.Script.Errors);
    }

    [VideoFact]
    public void The_intro_plays_to_its_end_over_the_launch_screen_then_goes_and_the_launch_goes_on()
    {
        Start(toLobby: false);
        var video = Assert.Single(VideoPlayers);
        var picture = video.SceneObject.GetComponent<RawImage>()!;
        var label = Game.World.Find("Launch/IntroVideo")!.Transform.Find("Skip/Label")!.SceneObject;
        Assert.False(label.ActiveSelf, "no skip hint before a picture");

        Assert.Equal(0f, picture.Color.A);
        // Waits for both a texture and a nearly opaque colour, since the image begins fully
        // transparent and a texture alone would not yet be visible.
        StepIntroUntil(() => picture.Texture is not null && picture.Color.A > 0.99f, "the first picture");
        Assert.True(label.ActiveInHierarchy, "the skip hint shows with the picture");
        Assert.Null(DemoLogin.Screen(Game.World));
        Assert.True(Player.IsPlaying(0), "the music plays from the launch");
        Assert.Equal((270, 480), (picture.Texture!.Width, picture.Texture.Height));
        // The video's background is the launch screen's (#141b2d), give or take the colour conversion.
        var p = picture.Texture.Pixels;
        // Compares the first pixel's three colour bytes, each less than 12 away from its target.
        // For the first byte the target is 0x14, or 20, so 9 to 31 pass.
        Assert.True(Math.Abs(p[0] - 0x14) < 12 && Math.Abs(p[1] - 0x1b) < 12 && Math.Abs(p[2] - 0x2d) < 12, $"{p[0]} {p[1]} {p[2]}");

        // Ends on any state other than playing, so an intro that stops for another reason fails at
        // once on the next check, with its state named, instead of running into the timeout.
        StepIntroUntil(() => IntroState != "playing", "the end");
        Assert.Equal("finished", IntroState);
        // The exact string fixes the order too: the length is known first, then a frame arrives,
        // then the end, each reported once.
        Assert.Equal("length|frame|finish", Game.Script.Eval<string>("table.concat(require('Game.Media.IntroVideo').current.events, '|')"));
        Game.Host.RunFrame();
        Assert.Empty(VideoPlayers);
        Assert.Null(Game.World.Find("Launch/IntroVideo"));
        Assert.True(Game.Logged("IntroVideo finished"));

        RunToLobby();
        Assert.Empty(Game.Script.Errors);
    }

    [VideoFact]
    public void A_tap_skips_the_intro_and_the_launch_goes_on_to_the_lobby()
    {
        Start(toLobby: false);
        StepIntroUntil(() => IntroState == "playing", "the intro to load");
        var skip = Game.World.Find("Launch/IntroVideo/Skip")!;
        // Nothing lies over the intro to take the tap: the login screen waits for it.
        Assert.Null(DemoLogin.Screen(Game.World));

        Game.Tap(skip);

        Assert.Equal("skipped", IntroState);
        Assert.Empty(VideoPlayers);
        Assert.True(Game.Logged("IntroVideo skipped"));
        RunToLobby();
        // Checked only after the lobby has opened, so a finish reported late, after the skip,
        // would still be caught.
        Assert.DoesNotContain("finish", Game.Script.Eval<string>("table.concat(require('Game.Media.IntroVideo').current.events, '|')"));
        Assert.Empty(Game.Script.Errors);
    }

    [Fact]
    public void Without_a_video_decoder_the_intro_is_left_out_and_the_launch_goes_on()
    {
        // The hot-fix script runs before the main one: here it stands for a machine without the library.
        Start(toLobby: false, editContent: content =>
        {
            var hotfix = Path.Combine(content, "Lua", "Hotfix", "hotfixmain.lua");
            // The override goes in front of the script's own text, which still runs after it.
            // Lua's require caches modules, so replacing the function on the returned table also
            // changes it for later callers.
            File.WriteAllText(hotfix, "require('Game.Media.IntroVideo').decoderAvailable = function() return false end\n" + File.ReadAllText(hotfix));
        });

        // Start waits only for a current intro to exist, and one without a decoder still sets it,
        // so the state can be read here.
        Assert.Equal("unavailable", IntroState);
        Assert.Empty(VideoPlayers);
        Assert.Null(Game.World.Find("Launch/IntroVideo"));
        Assert.True(Game.Logged("IntroVideo unavailable"));
        RunToLobby();
        Assert.True(Player.IsPlaying(0), "the music plays without the video");
        Assert.Empty(Game.Script.Errors);
    }

    [Fact]
    public void The_lobby_mascot_is_an_animated_gif_that_loops()
    {
        Start();
        var mascot = Game.World.Find("Home/LobbyMedia/Mascot")!.GetComponent<Image>()!;
        var lsp = Assert.Single(GifManager.Instance.LspDic).Value;
        var deadline = DateTime.UtcNow + Patience;
        // The sprite is missing until the GIF has been loaded and decoded. Each pass gives a
        // little time to both kinds of background work and then runs a frame in which the image
        // can be set.
        while (mascot.Sprite is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the GIF decodes");
            WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(10));
            lsp.WaitForDecode(TimeSpan.FromMilliseconds(20));
            Game.Host.RunFrame();
        }
        Assert.Equal(1f, mascot.Color.A);
        Assert.Equal(8, lsp.Frames.Count);
        Assert.All(lsp.FrameDelays, d => Assert.Equal(0.1f, d, 3));

        // Two seconds are two and a half turns of eight frames of 0.1 s: every frame is shown, and the first again.
        var seen = new List<int>();
        var pictures = new HashSet<string>();
        for (var i = 0; i < 120; i++)
        {
            Game.Host.RunFrame();
            // Notes an index only when it changes, so the list holds the turns of the animation
            // and not one entry per game frame.
            if (seen.Count == 0 || seen[^1] != lsp.CurrentIndex)
            {
                seen.Add(lsp.CurrentIndex);
            }
            // Hashes the pixels so that pictures are told apart by content, whichever texture
            // object carries them.
            pictures.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(mascot.Sprite!.Texture.Pixels)));
        }
        Assert.Equal(Enumerable.Range(0, 8), seen.Distinct().Order());
        Assert.True(seen.Count(i => i == 0) >= 2, "it wraps: " + string.Join(" ", seen));
        // 120 game frames last 2 s, which at 0.1 s a picture is 20 turns. One more or less is
        // allowed because counting may begin partway through a picture.
        Assert.InRange(seen.Count, 19, 21);
        // The mascot bobs and blinks: the image shows a different picture at every frame.
        Assert.Equal(8, pictures.Count);
        Assert.Empty(Game.Script.Errors);
    }

    [Fact]
    public void The_notice_button_opens_the_shipped_notice_page_and_the_close_button_closes_it()
    {
        Start();
        WaitForClick();

        Game.Tap(Game.World.Find("Home/LobbyMedia/NoticeButton")!);
        Assert.True(Player.soundsDic.ContainsKey(Click), "the button clicks");
        Game.Host.RunFrames(30);
        var web = NoticeView();
        var surface = Assert.IsType<HttpWebViewSurface>(web.webView!.Surface);
        StepUntil(surface, () => Calls().Contains("1 200"));

        // The whole list is compared, so a repeated or additional callback fails as well.
        Assert.Equal(["0 0", "1 200"], Calls());
        Assert.Equal(ConfigManager.AssetsUrlPath + "/Notice/index.html", web.url);
        Assert.True(surface.IsVisible, "the page shows once it has loaded");
        Assert.Equal("", TextOf("Panel/Status"));
        AssertFrameInside(surface.Frame, web.SceneObject);

        Game.Tap(Game.Screen("NoticeBoard")!.Transform.Find("Panel/Close")!.SceneObject);

        // The page view is gone as soon as the press is handled, while the component that held it
        // is only looked for after the following frames.
        Assert.Null(web.webView);
        Assert.False(surface.IsVisible);
        Game.Host.RunFrames(30);
        Assert.Empty(Game.World.FindObjectsOfType<WebViewComponent>(includeInactive: true).Where(v => !v.IsDestroyed));
        Assert.True(Game.Logged("UIScreens closed NoticeBoard"));

        // Opened again from the cache: a new page view loads the page again.
        Game.Tap(Game.World.Find("Home/LobbyMedia/NoticeButton")!);
        Game.Host.RunFrames(30);
        var again = Assert.IsType<HttpWebViewSurface>(NoticeView().webView!.Surface);
        Assert.NotSame(surface, again);
        StepUntil(again, () => Calls().Contains("1 200"));
        // Two entries, not four, show that the reopened board began a new list. Left-over entries
        // would also have ended the wait before the new page had loaded.
        Assert.Equal(["0 0", "1 200"], Calls());
        Assert.Single(Game.World.FindObjectsOfType<WebViewComponent>(includeInactive: true).Where(v => !v.IsDestroyed));
        Assert.Empty(Game.Script.Errors);
    }

    [Fact]
    public void The_notice_board_shows_the_dev_servers_announcements_and_a_closing_page_closes_the_board()
    {
        using var server = new HttpDevServer(new HttpDevServerSettings());
        server.Start();
        try
        {
            Start();
            // Replaces the address function on the shared module table, so it must happen before
            // the board is shown and asks for the address.
            Game.Script.Do($"require('Game.Media.NoticeBoard').url = function() return '{server.Url("/announce")}' end");

            Game.Script.Do("require('Game.Media.NoticeBoard').show()");
            Game.Host.RunFrames(30);
            var web = NoticeView();
            var surface = Assert.IsType<HttpWebViewSurface>(web.webView!.Surface);
            StepUntil(surface, () => Calls().Contains("1 200"));
            Assert.Equal(server.Url("/announce"), web.url);
            Assert.True(surface.IsVisible);

            // The page asks to be closed (a script on it closing its window): the board goes with it.
            surface.RequestClose();
            StepUntil(surface, () => Calls().Contains("3 0"));
            Game.Host.RunFrames(30);
            Assert.Null(web.webView);
            Assert.True(Game.Logged("UIScreens closed NoticeBoard"));
            Assert.Empty(Game.Script.Errors);
        }
        finally
        {
            // The game ends on the thread that ran it, its Lua state's own: after the web server's
            // start and stop the runner may end the test on another thread, where the state could
            // not be closed and its connection's functions would be heard by the next game.
            game?.Dispose();
            // Keeps Dispose from ending the same game a second time. The server, declared outside
            // the try block, is released only after this.
            game = null;
        }
    }

    [Fact]
    public void A_notice_page_that_fails_shows_a_line_and_nothing_of_the_page()
    {
        Start();
        // A path that does not exist makes the load fail without depending on a network.
        Game.Script.Do("require('Game.Media.NoticeBoard').url = function() return 'file:///nonexistent/zorva-notice.html' end");
        Game.Script.Do("require('Game.Media.NoticeBoard').show()");
        Game.Host.RunFrames(30);
        var web = NoticeView();
        var surface = Assert.IsType<HttpWebViewSurface>(web.webView!.Surface);
        // A failed load is reported as an entry starting with 2 and carrying the surface's error
        // code, where a successful one gives "1 200".
        StepUntil(surface, () => Calls().Contains("2 " + HttpWebViewSurface.NetworkErrorCode));

        Assert.False(surface.IsVisible);
        Assert.Equal("The notices could not be loaded", TextOf("Panel/Status"));
        Assert.Empty(Game.Script.Errors);
    }

    /// <summary>
    /// Gives the page component of the open board. If there is none, the exception lists the script
    /// errors, which usually say more than a null reference would.
    /// </summary>
    private ZVWebview NoticeView() =>
        Game.Screen("NoticeBoard")?.Transform.Find("Panel/Page")!.SceneObject.GetComponent<ZVWebview>()
        ?? throw new InvalidOperationException("the notice board did not open: " + string.Join("; ", Game.Script.Errors));

    /// <summary>
    /// Reads the callbacks the board has recorded, each as a number pair: "0 0|1 200" becomes two
    /// entries. Dropping empty parts matters because splitting an empty string would otherwise give
    /// one blank entry instead of none. The view is found by its prefab path, so moving the prefab
    /// breaks this lookup.
    /// </summary>
    private string[] Calls() =>
        (Game.Script.Eval<string>("table.concat(require('Game.UI.UIScreens').views['Assets/ZVAssets/UI/Prefabs/NoticeBoard.prefab'].calls, '|')") ?? string.Empty)
        .Split('|', StringSplitOptions.RemoveEmptyEntries);

    private string TextOf(string path) => DemoGame.TextOf(Game.Screen("NoticeBoard")!.Transform, path);

    /// <summary>
    /// Unlike the intro's wait, this runs a frame before the first test of the condition, so the
    /// scripts get a chance to handle events already waiting.
    /// </summary>
    private void StepUntil(HttpWebViewSurface surface, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Game.Host.RunFrame();
            if (condition())
            {
                return;
            }
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, "timed out: " + string.Join(" ", Calls()));
            // Blocks until the surface has an event or the remaining time is used up, so the wait
            // never outlasts the deadline by more than the frame that follows.
            surface.WaitForEvent(left);
        }
    }

    /// <summary>The page view sits on the page's rectangle, inside the board's panel.</summary>
    private static void AssertFrameInside(Rect frame, SceneObject page)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        page.LayoutRect!.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their differences are the width and height.
        // The absolute value keeps the height positive whichever way the y axis runs.
        var width = corners[2].X - corners[0].X;
        var height = Math.Abs(corners[2].Y - corners[0].Y);
        Assert.True(frame.Width > 0 && frame.Height > 0, frame.ToString());
        Assert.Equal(width, frame.Width, 1);
        Assert.Equal(height, frame.Height, 1);
    }
}
