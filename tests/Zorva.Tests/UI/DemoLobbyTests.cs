/*
 * Plays the lobby as a user would, tapping tabs, close buttons and backdrops by screen position,
 * and checks which screens open, where they are parented and what becomes of them when closed. The
 * constructor starts a server, builds the shipped game into a script world and logs in, so each
 * test case begins in a fresh lobby. Results are read from the layers in the world, from the UI
 * manager's cache and from the console lines written as screens are shown and closed. Tests run
 * frames after each tap, because opening and closing take time.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Tests.Resources;

namespace Zorva.Tests.UI;

/// <summary>The demo game as it ships: all of its content built into bundles, its own scripts, the lobby's tabs tapped.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoLobbyTests : IDisposable
{
    private readonly DemoServer server = new();
    private readonly ScriptWorld w;

    public DemoLobbyTests()
    {
        // The server has to exist first, since the world takes its options from it. The login
        // comes last because it needs the running world.
        w = new(useBundles: true, prepare: Build, options: server.Options);
        DemoLogin.Through(w);
    }

    public void Dispose()
    {
        // The world goes before the server, so the client never runs on without the server it is
        // connected to.
        w.Dispose();
        server.Dispose();
    }

    internal static void Build(ZorvaWorld zorva) => DemoGame.Build(zorva);

    private Vector2 CentreOf(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Fails with the object's name when its own centre does not hit it, instead of letting a
        // tap miss and a later check fail for no visible reason.
        Assert.True(obj.LayoutRect.ContainsScreenPoint(centre, null), obj.Name + " is under its own centre");
        return centre;
    }

    private void Tap(Vector2 at)
    {
        // The pointer is moved first so the press starts on the target, and press and release are
        // seen in different frames.
        w.Host.Input.PointerMove(at);
        w.Host.Input.PointerDown(at);
        w.Host.RunFrame();
        w.Host.Input.PointerUp(at);
        w.Host.RunFrame();
    }

    /// <summary>
    /// Inactive layers are included so that a closed screen parked in the cache can still be found,
    /// while a destroyed one is passed over.
    /// </summary>
    private UILayer? Screen(string name) =>
        w.World.FindObjectsOfType<UILayer>(includeInactive: true).FirstOrDefault(l => l.SceneObject.Name == name && !l.IsDestroyed);

    [Fact]
    public void The_lobby_has_the_five_tabs_in_order()
    {
        // Labels are read in child order, so this checks the order of the tabs as well as their
        // texts.
        var bar = w.World.Find("Home/TabBar")!.Transform;
        var labels = bar.Children.Select(c => c.Find("Label")!.SceneObject.GetComponent<Text>()!.Content).ToArray();

        Assert.Equal(["Bag", "Chat", "Shop", "Mail", "Settings"], labels);
    }

    /// <summary>
    /// Each case names the layer the screen belongs under and whether closing it parks it in the
    /// cache or not. The shop is missing here because its close button asks for confirmation first.
    /// </summary>
    [Theory]
    [InlineData("BagTab", "BagView", UILayer.LayerType.Normal, true)]
    [InlineData("ChatTab", "ChatView", UILayer.LayerType.Normal, false)]
    [InlineData("MailTab", "MailView", UILayer.LayerType.Normal, false)]
    [InlineData("SettingsTab", "SettingsView", UILayer.LayerType.Dialog, true)]
    public void A_tab_opens_its_screen_with_its_tween_and_the_close_button_closes_it(string tab, string screen, UILayer.LayerType layerType, bool cached)
    {
        Assert.Equal("MainScene", SceneManager.Instance.CurScene);
        Tap(CentreOf(w.World.Find("Home/TabBar/" + tab)!));
        // The layer already exists after the two frames of the tap, so its parent can be checked
        // before the opening tween is over.
        var layer = Screen(screen)!;
        Assert.NotNull(layer);
        Assert.Same(UIManager.Instance.UIRoot!.GetTrans(layerType), layer.Transform.Parent);
        w.Host.RunFrames(30);
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("UIScreens shown " + screen, StringComparison.Ordinal));

        Tap(CentreOf(layer.Transform.Find("Panel/Close")!.SceneObject));
        w.Host.RunFrames(30);

        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("UIScreens closed " + screen, StringComparison.Ordinal));
        Assert.Equal(cached, UIManager.Instance.IsCached("Assets/ZVAssets/UI/Prefabs/" + screen + ".prefab"));
        Assert.Empty(w.Errors);

        // Open again: from the cache when it was parked, a new copy otherwise.
        Tap(CentreOf(w.World.Find("Home/TabBar/" + tab)!));
        w.Host.RunFrames(30);
        // A cached screen must come back as the very same layer object; one that was not cached
        // must not.
        Assert.Equal(cached, ReferenceEquals(layer, Screen(screen)));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("BagTab", "BagView")]
    [InlineData("ChatTab", "ChatView")]
    [InlineData("ShopTab", "ShopView")]
    [InlineData("MailTab", "MailView")]
    public void A_full_screen_panel_hides_the_lobby_banner_behind_it_edge_to_edge(string tab, string screen)
    {
        Tap(CentreOf(w.World.Find("Home/TabBar/" + tab)!));
        w.Host.RunFrames(30);
        // Both rectangles are in the same world coordinates, so the banner is hidden when it lies
        // wholly inside the panel. The left and right edges are allowed 0.01 for rounding.
        var (panel, banner) = (WorldRect(Screen(screen)!.Transform.Find("Panel")!.SceneObject), WorldRect(w.World.Find("Home/Banner")!));

        Assert.True(banner.X >= panel.X - 0.01f && banner.XMax <= panel.XMax + 0.01f && banner.Y >= panel.Y && banner.YMax <= panel.YMax,
            $"the banner at {banner} sticks out beside the {screen} panel at {panel}");
    }

    private static Rect WorldRect(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        // Takes corner 0 as bottom left and corner 2 as top right, which holds for objects that
        // are not rotated.
        return Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Leaving_the_shop_asks_first_over_a_dimmed_backdrop_that_a_tap_closes()
    {
        Tap(CentreOf(w.World.Find("Home/TabBar/ShopTab")!));
        w.Host.RunFrames(30);
        var shop = Screen("ShopView")!;

        // The close button only opens the dialog; the shop itself closes after a yes.
        Tap(CentreOf(shop.Transform.Find("Panel/Close")!.SceneObject));
        w.Host.RunFrames(30);
        var dialog = Screen("ConfirmDialog")!;
        Assert.Equal("Leave the shop?", dialog.Transform.Find("Panel/Message")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(UIBlock.GrayName, dialog.GetComponent<UIBlock>()!.BlockObject!.Name);

        // A tap on the backdrop says no: the dialog closes, the shop stays.
        Tap(new Vector2(w.World.Screen.Width / 2f, 40));
        w.Host.RunFrames(30);
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("Close By _UIBLOCK_: ConfirmDialog", StringComparison.Ordinal));
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("UIScreens closed ConfirmDialog", StringComparison.Ordinal));
        // Searches the whole console so far, so it has to run before the yes below, which writes
        // this very line.
        Assert.DoesNotContain(w.Log.Console, c => c.Line.EndsWith("UIScreens closed ShopView", StringComparison.Ordinal));

        // Asked again, yes leaves the shop.
        Tap(CentreOf(shop.Transform.Find("Panel/Close")!.SceneObject));
        w.Host.RunFrames(30);
        // The dialog found before its first closing is used again, so this step counts on that
        // same layer being kept and shown again.
        Tap(CentreOf(dialog.Transform.Find("Panel/Yes")!.SceneObject));
        w.Host.RunFrames(30);
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("UIScreens closed ShopView", StringComparison.Ordinal));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_settings_open_as_a_dimmed_dialog_whose_backdrop_tap_parks_it_in_the_cache()
    {
        Tap(CentreOf(w.World.Find("Home/TabBar/SettingsTab")!));
        var settings = Screen("SettingsView")!;
        w.Host.RunFrames(30);
        var block = settings.GetComponent<UIBlock>()!.BlockObject!;
        Assert.Equal(UIBlock.GrayName, block.Name);
        Assert.True(block.ActiveInHierarchy);

        // Screen y runs upwards, so this point is 40 pixels above the bottom edge, in the middle,
        // where the backdrop is hit and not the panel.
        Tap(new Vector2(w.World.Screen.Width / 2f, 40));
        w.Host.RunFrames(30);

        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("Close By _UIBLOCK_: SettingsView", StringComparison.Ordinal));
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("UIScreens closed SettingsView", StringComparison.Ordinal));
        Assert.True(UIManager.Instance.IsCached("Assets/ZVAssets/UI/Prefabs/SettingsView.prefab"));
        // Being cached also means being moved in the hierarchy: the closed layer now hangs under
        // the UI root's cache node and no longer under the dialog layer.
        Assert.Same(UIManager.Instance.UIRoot!.cacheSet, settings.Transform.Parent);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_net_loading_layer_holds_the_screen_while_the_login_connects_and_while_the_lobby_loads_and_goes_when_it_is_in()
    {
        // The constructor has already logged in and reached the lobby, so the whole sequence is in
        // the log and only the order of its lines is checked.
        var lines = w.Log.Console.Select(c => c.Line).ToList();
        // Gives the index of the first matching line at or after the start, or -1. The start
        // matters because the loading layer is shown and closed more than once, and a negative one
        // makes FindIndex throw.
        int At(string part, int from = 0) => lines.FindIndex(from, l => l.Contains(part, StringComparison.Ordinal));

        // While the login connects and loads the lobby's data.
        var connecting = At("UIScreens shown NetLoading");
        var ready = At("GameNet ready: 10000 bag slots");
        // The first close after the layer came up must lie behind the ready line, which proves it
        // was not taken away while data was still loading.
        Assert.True(connecting >= 0 && ready > connecting && At("UIScreens closed NetLoading", connecting) > ready, string.Join("\n", lines));

        // Again while the lobby scene loads.
        var loading = At("scene MainScene loading ");
        var shown = At("UIScreens shown NetLoading", loading);
        var loaded = At("scene MainScene loaded ");
        var closed = At("UIScreens closed NetLoading", loaded);
        // With lines at 40, 42, 50 and 52 after a ready line at 30 this passes; a missing close
        // gives -1 and fails.
        Assert.True(loading > ready && shown > loading && loaded > shown && closed > loaded, string.Join("\n", lines));
        Assert.Null(Screen("NetLoading"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_story_placeholder_is_reached_from_the_settings_as_a_toast_that_goes_by_itself()
    {
        Tap(CentreOf(w.World.Find("Home/TabBar/SettingsTab")!));
        w.Host.RunFrames(30);
        Tap(CentreOf(Screen("SettingsView")!.Transform.Find("Panel/Story")!.SceneObject));
        // Fetched right after the tap, while the toast is still up; the reference is needed later,
        // when it can no longer be found by name.
        var toast = Screen("ToastView")!;
        Assert.Equal("Story opens in a later version", toast.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(900, toast.GetCanvas().SortingOrder);

        w.Host.RunFrames(120);

        // No tap came in between, so the toast ended by itself, and it was destroyed, not parked
        // in the cache.
        Assert.True(toast.IsDestroyed);
        Assert.Empty(w.Errors);
    }
}
