using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's first login in a real window of this process, clicked with the real mouse: the
/// guide screen darkens the lobby except the Bag tab, a click elsewhere does nothing, a click on
/// the tab opens the Bag and ends the tutorial. The window is 540 x 960: 0.75 pixels per design
/// unit, design (0, 0) at pixel (270, 480).
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoGuideWindowTests(DisplayServer display) : IDisposable
{
    private const int LobbyFrames = 3000;
    private const int TweenFrames = 600;

    private readonly DemoWindowSession session = new(display);

    public void Dispose() => session.Dispose();

    /// <summary>Points of the lobby outside the Bag tab, as screenshot pixels.</summary>
    private static readonly (int X, int Y, string What)[] Outside =
    [
        (Design(300, 0).X, Design(300, 0).Y, "the banner's lower right"),
        (Design(-355, 600).X, Design(-355, 600).Y, "the top bar's left end"),
        (Design(-144 - 56, -565).X, Design(-144 - 56, -565).Y, "the chat tab"),
    ];

    /// <summary>A point of the Bag tab, beside its icon and above its label.</summary>
    private static readonly (int X, int Y) OnBag = Design(-288 - 56, -565);

    [WindowFact]
    public void The_guide_darkens_all_but_the_bag_tab_ignores_other_clicks_and_the_tab_opens_the_bag()
    {
        StartTheGame(firstLogin: true);
        Assert.True(session.Mouse.RunUntil(() => Shown("GuideView") is not null, TweenFrames), "the guide never came up");
        for (var i = 0; i < 5; i++)
        {
            session.Window.RunFrame();
        }
        var guided = Shoot(session.Window, session.Shots.Path, "guided.png");
        var bagTab = session.World.Find("Home/TabBar/BagTab")!;

        // A click beside the tab reaches nothing.
        session.Mouse.Click(CentreOf(session.World.Find("Home/TabBar/ChatTab")!));
        session.Mouse.Click(Screen(0, 200));
        for (var i = 0; i < 30; i++)
        {
            session.Window.RunFrame();
        }
        Assert.Equal("-1 -1", Lua<string>("return table.concat(require('Game.Home.GuideTutorial').codes, ' ')"));
        Assert.Null(Shown("ChatView"));
        Assert.NotNull(Shown("GuideView"));

        // The tab itself opens the Bag and ends the tutorial.
        session.Mouse.Click(CentreOf(bagTab));
        Assert.True(session.Mouse.RunUntil(() => Shown("BagView") is { curTweener: null } && Shown("GuideView") is null, TweenFrames), "the bag never came up");
        Assert.Equal("-1 -1 0", Lua<string>("return table.concat(require('Game.Home.GuideTutorial').codes, ' ')"));
        Assert.True(File.Exists(Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done")));

        // Compared with the lobby after the tutorial (the Bag closed again, nothing over it).
        session.Mouse.Click(CentreOf(Shown("BagView")!.Transform.Find("Panel/Close")!.SceneObject));
        Assert.True(session.Mouse.RunUntil(() => Shown("BagView") is null, TweenFrames), "the bag never closed");
        for (var i = 0; i < 10; i++)
        {
            session.Window.RunFrame();
        }
        var lobby = Shoot(session.Window, session.Shots.Path, "lobby.png");
        foreach (var (x, y, what) in Outside)
        {
            var (before, after) = (Luma(lobby, x, y), Luma(guided, x, y));
            Assert.True(before > 20 && after < before * 0.5, $"{what} ({x}, {y}): brightness {before:F1} in the lobby, {after:F1} under the guide");
        }
        var (plain, lit) = (Luma(lobby, OnBag.X, OnBag.Y), Luma(guided, OnBag.X, OnBag.Y));
        Assert.True(plain > 20 && lit > plain * 0.85, $"the bag tab: brightness {plain:F1} in the lobby, {lit:F1} under the guide");
        Assert.DoesNotContain(session.Console.Lines, l => l.Contains("Hasnot found", StringComparison.Ordinal));
    }

    private void StartTheGame(bool firstLogin)
    {
        PlayerSession.PrepareWorld(session.World, session.Demo.DataFolder);
        _ = typeof(ZVApplication).Assembly;
        Assert.True(session.World.Scenes.LoadScene(Main.LaunchSceneName).Succeeded);
        Assert.True(session.Window.Open(), "the window did not open");
        ZVApplication.Start(session.World, session.Login.Options);
        session.Login.LogIn(session.Mouse, session.World);
        // A new dev server's first login of a name is the account's first.
        Assert.Equal(firstLogin, Lua<bool>("return require('Game.Data.Player').firstLogin"));
        Assert.True(
            session.Mouse.RunUntil(() => SceneManager.Instance.CurScene == "MainScene" && session.World.Find("Home/TabBar/BagTab") is not null && Lua<bool>("return Game.launch == nil"), LobbyFrames),
            "the lobby never came up");
    }

    private UILayer? Shown(string name) =>
        session.World.FindObjectsOfType<UILayer>().FirstOrDefault(l => l.SceneObject.Name == name && !l.IsDestroyed && l.SceneObject.ActiveInHierarchy);
}
