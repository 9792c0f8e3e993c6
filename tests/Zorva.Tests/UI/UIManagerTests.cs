/*
 * Covers the UI manager from start-up to restart: finding the root, creating layer containers on
 * demand, and parking closed screens in a cache keyed by template path. Screens are opened and
 * closed through the Lua helpers of UIWorld, where the close callback calls CloseSelf with the
 * path that a later LoadUIPrefab looks up. The manager is reached through a static instance, so
 * the class shares the FrameworkState collection, whose test classes xUnit does not run in
 * parallel.
 */
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The UI root, its layer containers and the screen cache, with the demo's templates and real Lua.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UIManagerTests : IDisposable
{
    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Start_up_finds_the_root_keeps_it_across_loads_and_makes_the_sprite_set()
    {
        Assert.Equal("UIRoot", w.Root.SceneObject.Name);
        Assert.NotNull(w.Root.canvas);
        Assert.Equal("UICache", w.Root.cacheSet!.SceneObject.Name);
        Assert.Equal("Set", w.Manager.SpriteSet!.SceneObject.Name);
        Assert.Same(w.Manager.Transform, w.Manager.SpriteSet.Transform.Parent);
        Assert.Contains("UIManager", w.Script.Zorva.ManagerNames());
        Assert.Same(w.Root, w.Eval<UIRoot>("Zorva.UIManager.Instance.UIRoot"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Two_loads_of_a_path_with_one_cached_screen_give_the_cached_one_then_a_fresh_copy()
    {
        var bag = w.Open("BagView", "bag");
        // Lets the opening tween finish before closing. The Settle after close is needed as well,
        // because the screen enters the cache only from the callback at the end of the closing
        // tween.
        w.Settle();
        w.Do("close(bag, 'BagView')");
        w.Settle();
        Assert.True(w.Manager.IsCached(UIContent.PathOf("BagView")));
        Assert.False(bag.SceneObject.ActiveSelf);
        Assert.Same(w.Root.cacheSet, bag.Transform.Parent);

        // Taking a screen from the cache removes its entry, so the same path gives the parked
        // screen here and a new copy on the next line, leaving the cache count at 0.
        w.Do("first = Zorva.UIManager.LoadUIPrefab(path('BagView'), Zorva.UIManager.Instance.UIRoot.canvas.Transform)");
        w.Do("second = Zorva.UIManager.LoadUIPrefab(path('BagView'), Zorva.UIManager.Instance.UIRoot.canvas.Transform)");

        var first = w.Eval<SceneObject>("first")!.GetComponent<UILayer>()!;
        var second = w.Eval<SceneObject>("second")!.GetComponent<UILayer>()!;
        Assert.Same(bag, first);
        Assert.NotSame(bag, second);
        // The cached one stays where it was parked; the new copy goes under the given parent.
        Assert.Same(w.Root.cacheSet, first.Transform.Parent);
        Assert.Same(w.Root.canvas!.Transform, second.Transform.Parent);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(0, w.Manager.CacheCount);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Counterpart of the test above: with a parent the cached screen comes back active, with null
    /// it comes back inactive. In both cases it stays under the cache container, so the caller has
    /// to attach it, as show does with SetParentUIRoot.
    /// </summary>
    [Fact]
    public void A_load_without_parent_that_hits_the_cache_leaves_the_screen_inactive_under_the_cache_container()
    {
        var bag = w.Open("BagView", "bag");
        w.Do("close(bag, 'BagView')");
        w.Settle();

        var again = UIManager.LoadUIPrefab(UIContent.PathOf("BagView"), null)!;

        Assert.Same(bag.SceneObject, again);
        Assert.False(again.ActiveSelf);
        Assert.Same(w.Root.cacheSet, again.Transform.Parent);
        Assert.False(w.Manager.IsCached(UIContent.PathOf("BagView")));
    }

    [Fact]
    public void The_first_Toast_container_goes_after_Normal_with_order_900_and_a_later_Dialog_container_between()
    {
        var canvas = w.Root.canvas!.Transform;
        // Called for its side effect: the container for a layer type is created when it is first
        // asked for.
        w.Root.GetTrans(UILayer.LayerType.Normal);
        var toast = w.Eval<Transform>("Zorva.UIManager.Instance.UIRoot:GetTrans(Zorva.UILayer.LayerType.Toast)")!;

        Assert.Equal("LT6Set", toast.SceneObject.Name);
        var toastCanvas = toast.SceneObject.GetComponent<Canvas>()!;
        Assert.True(toastCanvas.OverrideSorting);
        Assert.Equal(900, toastCanvas.SortingOrder);
        Assert.Equal(ZVLayerConst.UILayer, toast.SceneObject.Layer);
        Assert.Equal(new System.Numerics.Vector2(720, 1280), toast.SceneObject.LayoutRect!.SizeDelta);
        // Only the last children are compared, so whatever else the canvas holds does not matter.
        // The digit in each name is the layer type's number, Toast being 6.
        Assert.Equal(["LT0Set", "LT6Set"], canvas.Children.TakeLast(2).Select(c => c.SceneObject.Name));

        w.Root.GetTrans(UILayer.LayerType.Dialog);

        // Dialog is created last yet lands before Toast, so sibling order follows the layer types
        // and not the order of the calls. The sorting orders agree with it: 400 for Dialog, 900
        // for Toast.
        Assert.Equal(["LT0Set", "LT1Set", "LT6Set"], canvas.Children.TakeLast(3).Select(c => c.SceneObject.Name));
        Assert.Equal(400, canvas.Find("LT1Set")!.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        // Asking again returns the existing container, so screens already attached there stay
        // together.
        Assert.Same(toast, w.Root.GetTrans(UILayer.LayerType.Toast));
    }

    [Fact]
    public void Restart_destroys_cached_and_open_screens_without_sending_events()
    {
        var bag = w.Open("BagView", "bag");
        w.Do("close(bag, 'BagView')");
        w.Settle();
        var chat = w.Open("ChatView", "chat");
        // Drops the notes from opening and closing, so that an empty Notes at the end proves
        // Restart itself triggered no callback or screen event, although chat still has a listener
        // registered.
        w.Do("events = {}");

        w.Manager.Restart();
        // The destroyed state is checked after one frame, which gives destruction time to take
        // effect.
        w.Host.RunFrame();

        Assert.True(bag.IsDestroyed);
        Assert.True(chat.IsDestroyed);
        Assert.Equal(0, w.Manager.CacheCount);
        Assert.Equal(string.Empty, w.Notes);
    }

    [Fact]
    public void The_render_layer_numbers_are_looked_up_by_name()
    {
        // Both sides are compared instead of a fixed number, so the test still holds if the layers
        // are renumbered.
        Assert.Equal(RenderLayers.NameToLayer("UI"), w.Eval<long>("Zorva.ZVLayerConst.UILayer"));
        Assert.Equal(RenderLayers.NameToLayer("OutUI"), w.Eval<long>("Zorva.ZVLayerConst.OutUILayer"));
    }

    [Fact]
    public void ShowErrorTips_sent_by_name_shows_the_error_notice()
    {
        Assert.False(w.Root.errorTips!.ActiveSelf);
        // The method is found by its name as a string, so renaming it would break callers without
        // a compile error. This test catches that.
        w.Root.SceneObject.SendMessage("ShowErrorTips");
        Assert.True(w.Root.errorTips.ActiveSelf);
    }
}
