using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo game in a real window of this process, its lobby tabs clicked with the real mouse:
/// the settings dialog opens over a dimmed backdrop, a click on the backdrop parks it in the UI
/// cache, and the next click on the tab takes it out again. The window is 540 x 960 and the
/// canvases scale their 720 x 1280 design space to it: 0.75 pixels per unit, design (0, 0) at
/// pixel (270, 480).
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoDialogWindowTests(DisplayServer display) : IDisposable
{
    private const string SettingsPath = "Assets/ZVAssets/UI/Prefabs/SettingsView.prefab";

    // Bounds on the frames waited, far above what is needed at the window's paced rate: the
    // launch screen holds for 1.25 s before the lobby loads, a screen tweens for 0.3 s.
    private const int TweenFrames = 600;

    private readonly DemoWindowSession session = new(display);

    public void Dispose() => session.Dispose();

    [WindowFact]
    public void A_tab_click_opens_a_dimmed_dialog_a_backdrop_click_parks_it_and_the_next_opens_it_from_the_cache()
    {
        StartTheGame();
        var lobby = Shoot(session.Window, session.Shots.Path, "lobby.png");
        var tab = session.World.Find("Home/TabBar/SettingsTab")!;

        // Open: the dialog comes up on the dialog layer over its dimmed backdrop.
        session.Mouse.Click(CentreOf(tab));
        Assert.True(session.Mouse.RunUntil(() => SettingsShown() is not null, TweenFrames), "the settings never came up");
        var settings = SettingsShown()!;
        Assert.Same(UIManager.Instance.UIRoot!.GetTrans(UILayer.LayerType.Dialog), settings.Transform.Parent);
        var open = Shoot(session.Window, session.Shots.Path, "open.png");
        foreach (var (x, y, what) in Behind)
        {
            var (before, after) = (Luma(lobby, x, y), Luma(open, x, y));
            Assert.True(before > 20 && after < before * 0.4, $"{what} ({x}, {y}) behind the dialog: brightness {before:F1} in the lobby, {after:F1} with the dialog open");
        }
        // The dialog's own panel is drawn over the backdrop, not dimmed by it.
        Assert.True(Near(At(open, Design(-200, -250)), (0x1e, 0x27, 0x40), 10), $"the dialog's panel is {At(open, Design(-200, -250))}");

        // A click on the backdrop (above the panel) closes the dialog into the cache.
        session.Mouse.Click(Screen(0, 450));
        Assert.True(session.Mouse.RunUntil(() => UIManager.Instance.IsCached(SettingsPath), TweenFrames), "the settings never reached the cache");
        Assert.Same(UIManager.Instance.UIRoot!.cacheSet, settings.Transform.Parent);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.False(Lua<bool>("return require('Game.UI.UIScreens').isOpen(require('Game.Settings.SettingsView'))"));
        var closed = Shoot(session.Window, session.Shots.Path, "closed.png");
        foreach (var (x, y, what) in Behind)
        {
            Assert.True(Math.Abs(Luma(closed, x, y) - Luma(lobby, x, y)) < 8, $"{what} ({x}, {y}) is still dimmed after the close");
        }

        // Open again: the very same screen comes out of the cache onto the dialog layer.
        session.Mouse.Click(CentreOf(tab));
        Assert.True(session.Mouse.RunUntil(() => SettingsShown() is not null, TweenFrames), "the settings never came up again");
        Assert.Same(settings, SettingsShown());
        Assert.False(UIManager.Instance.IsCached(SettingsPath));
        Assert.Same(UIManager.Instance.UIRoot!.GetTrans(UILayer.LayerType.Dialog), settings.Transform.Parent);
        Assert.Single(session.World.FindObjectsOfType<UILayer>(includeInactive: true), l => l.SceneObject.Name == "SettingsView" && !l.IsDestroyed);
        var again = Shoot(session.Window, session.Shots.Path, "again.png");
        Assert.True(Luma(again, Behind[0].X, Behind[0].Y) < Luma(lobby, Behind[0].X, Behind[0].Y) * 0.4, "the backdrop is dimmed again");

        // The backdrop's close message belongs to the console, the screens' lines to the log file too.
        Assert.Single(session.Console.Lines, l => l.EndsWith("Close By _UIBLOCK_: SettingsView", StringComparison.Ordinal));
        ZVApplication.End();
        var log = session.Demo.OnlyLog(DeviceProfile.Desktop);
        Assert.Equal(2, log.Count(l => l.EndsWith("UIScreens shown SettingsView", StringComparison.Ordinal)));
        Assert.Single(log, l => l.EndsWith("UIScreens closed SettingsView", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" err : ", StringComparison.Ordinal));
    }

    /// <summary>Points behind the dialog's panel (600 x 700 design units around the centre), as screenshot pixels.</summary>
    private static readonly (int X, int Y, string What)[] Behind =
    [
        (Design(300, 0).X, Design(300, 0).Y, "the banner's lower right"),
        (Design(-355, 600).X, Design(-355, 600).Y, "the top bar's left end"),
        (Design(-288 - 56, -565).X, Design(-288 - 56, -565).Y, "the bag tab"),
    ];

    private void StartTheGame() => session.StartTheGame("Home/TabBar/SettingsTab");

    /// <summary>The settings' layer once it is open and its opening tween is over; null before.</summary>
    private UILayer? SettingsShown()
    {
        var layer = session.World.FindObjectsOfType<UILayer>(includeInactive: true).FirstOrDefault(l => l.SceneObject.Name == "SettingsView" && !l.IsDestroyed);
        return layer is { SceneObject.ActiveInHierarchy: true, curTweener: null }
            && Lua<bool>("return require('Game.UI.UIScreens').isOpen(require('Game.Settings.SettingsView'))")
            ? layer
            : null;
    }
}
