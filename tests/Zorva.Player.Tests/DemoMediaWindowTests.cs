using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Engine.Video;
using Zorva.Engine.WebView;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's intro video, lobby mascot and notice board in a real window of this process, from
/// the shipped media, logged in to the dev server: the intro over the launch screen, the mascot
/// moving between two screenshots, the notice page drawn by the native page view over the game
/// and closed again by a real click. The window is 540 x 960: 0.75 pixels per design unit, and the 270 x 480 intro at
/// 2 pixels per video pixel.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoMediaWindowTests : IDisposable
{
    // Bounds on the frames waited, far above what is needed at the window's paced rate.
    private const int LobbyFrames = 3000;
    private const int WaitFrames = 600;

    private static readonly (byte, byte, byte) Background = (0x14, 0x1b, 0x2d);
    private static readonly (byte, byte, byte) Accent = (0xf5, 0xa5, 0x24);
    private static readonly (byte, byte, byte) Panel = (0x1f, 0x2a, 0x44);
    private static readonly (byte, byte, byte) TextColour = (0xf4, 0xef, 0xe6);

    private readonly WindowThread thread;
    private readonly DemoWindowSession session;

    public DemoMediaWindowTests(DisplayServer display, WindowThread thread)
    {
        this.thread = thread;
        session = new DemoWindowSession(display, thread: thread);
    }

    public void Dispose() => session.Dispose();

    [VideoWindowFact]
    public void The_intro_plays_over_the_launch_screen_until_the_lobby_comes() => thread.Run(() =>
    {
        StartTheGame();
        Assert.True(session.Mouse.RunUntil(() => session.World.Find("Launch/IntroVideo/Picture") is not null, WaitFrames), "no intro");
        var picture = session.World.Find("Launch/IntroVideo/Picture")!.GetComponent<RawImage>()!;
        Assert.True(session.Mouse.RunUntil(() => picture.Texture is not null && picture.Color.A > 0.99f, WaitFrames), "no intro picture: " + IntroState());
        // A few pictures later the lantern has lit up and started to rise.
        Assert.True(session.Mouse.RunUntil(() => Lua<int>("return #require('Game.Media.IntroVideo').current.events") >= 2, WaitFrames));
        for (var i = 0; i < 6; i++)
        {
            session.Window.RunFrame();
        }
        var shot = Shoot(session.Window, session.Shots.Path, "intro.png");

        // The glow (video x 135, y 300 rising to 260: screen x 270, y 600 to 520) is amber at its middle.
        var glow = At(shot, (270, 560));
        Assert.True(glow.R > 0x80 && glow.G > 0x40 && glow.B < 0x60, $"the glow at (270, 560) is {glow}");
        // The launch screen's own lantern (design (0, 250)) is under the video's background.
        Assert.True(Near(At(shot, Design(0, 250)), Background, 14), $"over the launch lantern: {At(shot, Design(0, 250))}");
        Assert.True(Near(At(shot, (20, 20)), Background, 14), $"the video's corner: {At(shot, (20, 20))}");
        Assert.True(CountNear(shot, Design(-300, -500), Design(300, -560), (0x9a, 0xa6, 0xc1), 40) > 30, "the skip hint");

        // After the intro the launch goes on to the login screen, and through it to the lobby.
        session.Login.LogIn(session.Mouse, session.World);
        Assert.True(session.Mouse.RunUntil(() => SceneManager.Instance.CurScene == "MainScene" && Lua<bool>("return Game.launch == nil"), LobbyFrames), "the lobby never came up");
        Assert.DoesNotContain(session.World.FindObjectsOfType<ZVVideoPlayer>(includeInactive: true), p => !p.IsDestroyed);
    });

    [WindowFact]
    public void The_lobby_mascot_moves_beside_the_notice_board_button() => thread.Run(() =>
    {
        StartTheGame();
        session.Login.LogIn(session.Mouse, session.World);
        Assert.True(session.Mouse.RunUntil(() => SceneManager.Instance.CurScene == "MainScene" && Lua<bool>("return Game.launch == nil"), LobbyFrames), "the lobby never came up");
        Assert.True(session.Mouse.RunUntil(() => session.World.Find("Home/LobbyMedia/Mascot") is not null, WaitFrames), "no mascot in the lobby");
        var mascot = session.World.Find("Home/LobbyMedia/Mascot")!.GetComponent<Image>()!;
        Assert.True(session.Mouse.RunUntil(() => mascot.Sprite is not null && mascot.Color.A > 0.99f, WaitFrames), "the mascot never showed");

        var gif = Assert.Single(GifManager.Instance.LspDic).Value;
        var shown = gif.CurrentIndex;
        var first = Shoot(session.Window, session.Shots.Path, "mascot-1.png");
        // Three frames of the GIF later (each frame of it is a different picture).
        Assert.True(session.Mouse.RunUntil(() => gif.CurrentIndex == (shown + 3) % gif.Frames.Count, WaitFrames), "the mascot's GIF stands still");
        session.Window.RunFrame();
        var second = Shoot(session.Window, session.Shots.Path, "mascot-2.png");

        // The mascot's box: design (-266, -386) to (-74, -194). Its amber body fills about a third of it.
        var (from, to) = (Design(-266, -194), Design(-74, -386));
        var area = (to.X - from.X) * (to.Y - from.Y);
        foreach (var shot in new[] { first, second })
        {
            var amber = CountNear(shot, from, to, Accent, 40);
            Assert.True(amber > area / 5 && amber < area / 2, $"{amber} amber pixels of {area} in the mascot's box");
            Assert.True(Near(At(shot, Design(-262, -382)), Background, 12), $"the GIF's own background at its corner: {At(shot, Design(-262, -382))}");
        }
        // It bobs: the two pictures differ inside its box, and only there (the lobby around it is still).
        Assert.True(Differing(first, second, from, to) > 100, "the mascot did not move");
        Assert.Equal(0, Differing(first, second, Design(-340, 620), Design(340, 520)));

        // The notice button: a panel with an amber mark and its label.
        Assert.True(Near(At(first, Design(40, -320)), Panel, 10), $"the button's panel: {At(first, Design(40, -320))}");
        Assert.True(Near(At(first, Design(22, -290)), Accent, 20), $"the button's mark: {At(first, Design(22, -290))}");
        Assert.True(CountNear(first, Design(40, -260), Design(290, -320), TextColour, 40) > 100, "the button's label");

        Assert.DoesNotContain(session.Console.Lines, l => l.Contains(" err : ", StringComparison.Ordinal));
    });

    [WebKitFact]
    public void The_notice_board_shows_its_page_over_the_game_until_its_close_button_is_clicked() => thread.Run(() =>
    {
        StartTheGame();
        session.Login.LogIn(session.Mouse, session.World);
        Assert.True(session.Mouse.RunUntil(() => session.World.Find("Home/LobbyMedia/NoticeButton") is not null && Lua<bool>("return Game.launch == nil"), LobbyFrames), "the lobby never came up");
        var button = session.World.Find("Home/LobbyMedia/NoticeButton")!;

        session.Mouse.Click(CentreOf(button));
        Assert.True(session.Mouse.RunUntil(() => NoticeCalls().Contains("1 200"), WaitFrames), "the notice page never loaded: " + string.Join(" ", NoticeCalls()));
        var web = session.World.FindObjectsOfType<ZVWebview>(includeInactive: true).First(v => !v.IsDestroyed);
        var view = web.webView!;
        Assert.Equal(ConfigManager.AssetsUrlPath + "/Notice/index.html", web.url);
        Assert.IsType<GtkWebViewPlatform>(WebViewService.Of(session.World).Platform);
        // The page's red header shows at the top of the page's rectangle, drawn over the game window.
        Assert.True(session.Mouse.RunUntil(() => !DialogTweening(), WaitFrames));
        var desk = WebViewPlacement.Map(view.ScreenFrame, session.Window.Letterbox, Raylib_cs.Raylib.GetWindowPosition());
        (int X, int Y) header = (desk.X + (desk.Width / 2), desk.Y + 12);
        Assert.True(
            session.Mouse.RunUntil(() => WebViewWindowTests.RootPixel(header.X, header.Y) is (> 0x70 and < 0xa8, < 0x50, < 0x58), WaitFrames),
            $"the page's header at {header} of {desk} is {WebViewWindowTests.RootPixel(header.X, header.Y)}");
        // Beside the page, the dialog's panel is the game's own drawing.
        Assert.True(WebViewWindowTests.RootPixel(desk.X - 15, desk.Y + (desk.Height / 2)) is not (> 0x70 and < 0xa8, < 0x50, < 0x58));

        var close = session.World.FindObjectsOfType<UILayer>(includeInactive: true).First(l => l.SceneObject.Name == "NoticeBoard" && !l.IsDestroyed)
            .Transform.Find("Panel/Close")!.SceneObject;
        session.Mouse.Click(CentreOf(close));
        Assert.True(session.Mouse.RunUntil(() => web.webView is null && view.IsDestroyed, WaitFrames), "the page view stayed");
        Assert.True(session.Mouse.RunUntil(() => !Lua<bool>("return require('Game.UI.UIScreens').isOpen(require('Game.Media.NoticeBoard'))"), WaitFrames));
        Assert.DoesNotContain(session.Console.Lines, l => l.Contains(" err : ", StringComparison.Ordinal));
    });

    private void StartTheGame()
    {
        PlayerSession.PrepareWorld(session.World, session.Demo.DataFolder);
        // Scene files name framework components by their full names.
        _ = typeof(ZVApplication).Assembly;
        Assert.True(session.World.Scenes.LoadScene(Main.LaunchSceneName).Succeeded);
        Assert.True(session.Window.Open(), "the window did not open");
        ZVApplication.Start(session.World, session.Login.Options);
        // The tutorial was done in an earlier run: the lobby comes up without the guide.
        Directory.CreateDirectory(ConfigManager.WriteablePathRoot);
        File.WriteAllText(Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done"), "done");
        session.Window.RunFrame();
    }

    private static string IntroState() => Lua<string>("return require('Game.Media.IntroVideo').current.state");

    private static string[] NoticeCalls() =>
        Lua<string>("local v = require('Game.UI.UIScreens').views['Assets/ZVAssets/UI/Prefabs/NoticeBoard.prefab'] return v and table.concat(v.calls, '|') or ''")
            .Split('|', StringSplitOptions.RemoveEmptyEntries);

    private bool DialogTweening() =>
        session.World.FindObjectsOfType<UILayer>(includeInactive: true).Any(l => l.SceneObject.Name == "NoticeBoard" && !l.IsDestroyed && l.curTweener is not null);

    private static int CountNear(Texture shot, (int X, int Y) from, (int X, int Y) to, (byte, byte, byte) colour, int tolerance)
    {
        var count = 0;
        for (var y = from.Y; y < to.Y; y++)
        {
            for (var x = from.X; x < to.X; x++)
            {
                if (Near(At(shot, (x, y)), colour, tolerance))
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static int Differing(Texture a, Texture b, (int X, int Y) from, (int X, int Y) to)
    {
        var count = 0;
        for (var y = from.Y; y < to.Y; y++)
        {
            for (var x = from.X; x < to.X; x++)
            {
                if (!Near(At(a, (x, y)), At(b, (x, y)), 8))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
