/*
 * Checks how screens are ordered, animated, blocked, closed and cached, using the demo's templates
 * and Lua callbacks. `Open` attaches and shows a screen, `Load` only creates it so that a test can
 * attach it elsewhere, and `Settle` lets tweens finish. Screens of one layer type are numbered in
 * steps of 20 from that type's base, 0 for Normal and 400 for Dialog, with sub-screens counted
 * inside their parent. The notes record "shown", "closed" and event codes in the order they reach
 * the script. The second class takes each listed template through one full open and close.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>Screens attached, renumbered, shown, closed and cached, with the demo's templates and real Lua.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UILayerTests : IDisposable
{
    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Two_Normal_screens_take_0_and_20_and_a_sub_screen_of_the_first_comes_between_them()
    {
        var first = w.Open("MailView", "first");
        var second = w.Open("ChatView", "second");
        Assert.Equal([0, 20], new[] { UIWorld.Order(first), UIWorld.Order(second) });
        Assert.Same(w.Root.GetTrans(UILayer.LayerType.Normal), first.Transform.Parent);
        Assert.True(first.GetCanvas().OverrideSorting);

        var sub = w.Load("BagView", "sub");
        w.Do("listen(sub) sub:SetParent(first)");

        Assert.Same(first.Transform, sub.Transform.Parent);
        // Numbering follows the tree: the sub-screen takes 20, right after its parent, and pushes
        // the second screen from 20 to 40.
        Assert.Equal([0, 20, 40], new[] { UIWorld.Order(first), UIWorld.Order(sub), UIWorld.Order(second) });
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void SetAsLastSortOrder_on_the_first_of_two_screens_swaps_their_orders()
    {
        var first = w.Open("MailView", "first");
        var second = w.Open("ChatView", "second");

        w.Do("first:SetAsLastSortOrder()");

        Assert.Equal(20, UIWorld.Order(first));
        Assert.Equal(0, UIWorld.Order(second));
        // The order follows the place among siblings: the first screen is now at index 1 and so
        // gets 20.
        Assert.Equal(1, first.Transform.GetSiblingIndex());
    }

    [Fact]
    public void SetSortOrderIndex_moves_the_screen_and_renumbers_only_when_asked()
    {
        var first = w.Open("MailView", "first");
        var second = w.Open("ChatView", "second");

        // With false the numbers stay 0 and 20 although an index was set. The next call passes the
        // same index with true, so the swap comes from the renumbering alone.
        w.Do("second:SetSortOrderIndex(0, false)");
        Assert.Equal([0, 20], new[] { UIWorld.Order(first), UIWorld.Order(second) });
        w.Do("second:SetSortOrderIndex(0, true)");
        Assert.Equal([20, 0], new[] { UIWorld.Order(first), UIWorld.Order(second) });
    }

    [Fact]
    public void A_particle_effect_at_order_5_in_the_second_dialog_draws_at_425_then_405_when_the_other_dialog_moves_last()
    {
        var other = w.Open("SettingsView", "other");
        var reward = w.Open("RewardDialog", "reward");
        var glow = reward.Transform.Find("Panel/Glow")!.SceneObject;
        var renderer = glow.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(400, UIWorld.Order(other));
        Assert.Equal(420, UIWorld.Order(reward));
        // The effect's own order 5 is added to its screen's order: 420 + 5 = 425.
        Assert.Equal(425, renderer.SortingOrder);

        w.Settle();
        Assert.True(glow.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.Equal([425], GlowOrders(glow));

        w.Do("other:SetAsLastSortOrder()");

        // `reward` drops to 400 and `other` gets 440, not 420, because the Banner virtual layer
        // inside `reward` takes a number of its own.
        Assert.Equal(400, UIWorld.Order(reward));
        Assert.Equal(440, UIWorld.Order(other));
        // The 5 is added to the new order, 400 + 5. Adding to the old 425 instead would let the
        // effect drift upward with each renumbering.
        Assert.Equal(405, renderer.SortingOrder);
        // `DrawnItems` describes the last frame, so one must be drawn before the new order can
        // show.
        w.Host.RunFrame();
        Assert.Equal([405], GlowOrders(glow));
    }

    /// <summary>The sorting orders the effect's particles were drawn with in the last frame.</summary>
    private int[] GlowOrders(SceneObject glow) =>
        [.. w.Host.DrawnItems.Where(i => i.Source == glow).Select(i => i.SortingOrder).Distinct()];

    /// <summary>
    /// The numbers are for the screen, the sub-screen and the banner. With `alwaysTop` the banner
    /// moves past the newcomer, 420 then 440; without it the banner keeps 420 and the later
    /// sub-screen goes above it.
    /// </summary>
    [Theory]
    [InlineData(true, 400, 420, 440)]
    [InlineData(false, 400, 440, 420)]
    public void A_virtual_layer_stays_above_a_later_sub_screen_only_with_alwaysTop(bool alwaysTop, int screen, int sub, int banner)
    {
        var reward = w.Open("RewardDialog", "reward");
        var virtualLayer = reward.Transform.Find("Banner")!.SceneObject.GetComponent<VirtualUILayer>()!;
        // Set before the sub-screen is attached, since attaching is what renumbers.
        virtualLayer.alwaysTop = alwaysTop;

        var c = w.Load("SettingsView", "c");
        w.Do("listen(c) c:SetParent(reward)");

        Assert.Equal(screen, UIWorld.Order(reward));
        Assert.Equal(sub, UIWorld.Order(c));
        Assert.Equal(banner, UIWorld.Order(virtualLayer));
    }

    [Fact]
    public void Show_then_close_at_once_kills_the_opening_tween_and_runs_only_the_closing_callback()
    {
        var mail = w.Open("MailView", "mail");
        w.Host.RunFrames(3);
        var partly = mail.Transform.LocalScale.X;
        // The range proves that the opening tween has begun and has not finished, so the close
        // really cuts it short.
        Assert.InRange(partly, 0.11f, 0.99f);

        w.Do("close(mail, 'MailView')");
        w.Host.RunFrame();
        // A closing tween that began at full size would be larger than `partly` after one frame.
        Assert.True(mail.Transform.LocalScale.X < partly, "the closing tween starts where the opening one stood");
        w.Settle();

        // There is no "shown" note: killing the opening tween also drops its callback.
        Assert.Equal("MailView closed / MailView event 0", w.Notes);
        Assert.True(mail.IsDestroyed);
        Assert.Null(mail.curTweener);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("MailView", UILayer.LayerTween.SCALE)]
    [InlineData("ChatView", UILayer.LayerTween.FROMLEFT)]
    [InlineData("ShopView", UILayer.LayerTween.FROMBOTTOM)]
    public void Opening_tweens_start_off_place_end_in_place_and_call_back_once(string name, UILayer.LayerTween tween)
    {
        var layer = w.Open(name, "layer");
        var rect = layer.SceneObject.LayoutRect!;
        Assert.Equal(tween, layer.layerTween);
        // No frame has run since `Open`, so these are the tween's start values, already applied by
        // the call that shows the screen.
        switch (tween)
        {
            case UILayer.LayerTween.SCALE:
                Assert.Equal(0.1f, layer.Transform.LocalScale.X, 3);
                break;
            case UILayer.LayerTween.FROMLEFT:
                Assert.Equal(-640f, rect.AnchoredPosition.X, 3);
                break;
            default:
                Assert.Equal(-1280f, rect.AnchoredPosition.Y, 3);
                break;
        }
        Assert.Equal(string.Empty, w.Notes);

        w.Settle();

        // Each of the three tweens must end at scale one and position zero, whichever of the two
        // it animates.
        Assert.Equal(Vector3.One, layer.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(name + " shown", w.Notes);
        Assert.Null(layer.curTweener);
    }

    [Fact]
    public void Without_an_opening_tween_a_blocking_backdrop_turns_on_and_the_callback_runs_in_the_same_call()
    {
        var loading = w.Open("NetLoading", "loading");

        // No frame or `Settle` comes before this check, so the callback has run inside the show
        // call itself.
        Assert.Equal("NetLoading shown", w.Notes);
        var block = loading.GetComponent<UIBlock>()!.BlockObject!;
        Assert.Equal(UIBlock.GrayName, block.Name);
        Assert.True(block.ActiveSelf);
        // As the first child, the backdrop comes before the screen's own content and does not
        // cover it.
        Assert.Equal(0, block.Transform.GetSiblingIndex());
    }

    [Fact]
    public void BlockType_0_makes_no_backdrop()
    {
        var toast = w.Open("ToastView", "toast");
        w.Settle();

        // The `UIBlock` component is there even for this type; only its backdrop object is not
        // made.
        Assert.Null(toast.GetComponent<UIBlock>()!.BlockObject);
        Assert.DoesNotContain(toast.Transform.Children, c => c.SceneObject.Name.StartsWith("_UIBLOCK_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ConfirmDialog", UIBlock.GrayName)]
    [InlineData("InvisibleBlockDialog", UIBlock.PlainName)]
    public void A_tap_on_a_closeable_backdrop_logs_the_close_message_and_sends_Close_to_the_script(string name, string blockName)
    {
        var dialog = w.Open(name, "dialog");
        w.Settle();
        var block = dialog.GetComponent<UIBlock>()!.BlockObject!;
        Assert.Equal(blockName, block.Name);
        Assert.Equal(new Vector2(720, UIBlock._BLOCK_HEIGHT_), block.LayoutRect!.SizeDelta);
        // A second click listener would send the close message twice for one tap.
        Assert.Single(block.GetComponents<UIClickListener>());
        if (blockName == UIBlock.GrayName)
        {
            Assert.Equal(0.78f, block.GetComponent<Image>()!.Color.A, 3);
        }
        else
        {
            Assert.NotNull(block.GetComponent<EventPanel>());
        }
        w.Do("events = {}");

        // Outside the dialog's panel, inside the backdrop.
        w.Click(w.Center + new Vector2(0, 300));

        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("Close By _UIBLOCK_: " + name, StringComparison.Ordinal));
        // Event 1 arrives without a "closed" note: the tap only tells the script, which has to do
        // the closing. Event 0 is the code noted when a screen has closed.
        Assert.Equal(name + " event 1", w.Notes);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Closing_hides_the_backdrop_at_once_and_a_cached_dialog_opens_again_from_the_cache()
    {
        var dialog = w.Open("ConfirmDialog", "dialog");
        w.Settle();
        var block = dialog.GetComponent<UIBlock>()!.BlockObject!;

        w.Do("close(dialog, 'ConfirmDialog')");
        // Checked before `Settle`, so the backdrop is already off while the closing tween has yet
        // to play.
        Assert.False(block.ActiveSelf);
        w.Settle();
        Assert.True(w.Manager.IsCached(UIContent.PathOf("ConfirmDialog")));

        var again = w.Open("ConfirmDialog", "again");
        w.Settle();

        // The cached object itself comes back with its old backdrop, switched on again rather than
        // made anew, and it is numbered from the Dialog base once more.
        Assert.Same(dialog, again);
        Assert.True(block.ActiveSelf);
        Assert.Same(block, again.GetComponent<UIBlock>()!.BlockObject);
        Assert.Equal(400, UIWorld.Order(again));
    }

    [Fact]
    public void HideSelf_stops_input_and_switches_effects_off_and_ReShowSelf_restores_their_authored_state()
    {
        var reward = w.Open("RewardDialog", "reward");
        var glow = reward.Transform.Find("Panel/Glow")!.SceneObject;
        var raycaster = reward.GetComponent<GraphicRaycaster>()!;

        // Hiding works through the raycaster and the effect objects, so both must come back when
        // the screen is shown again.
        w.Do("reward:HideSelf()");
        Assert.False(raycaster.Enabled);
        Assert.False(glow.ActiveSelf);

        w.Do("reward:ReShowSelf()");
        Assert.True(raycaster.Enabled);
        Assert.True(glow.ActiveSelf);
    }

    [Fact]
    public void Script_visible_properties_and_helpers_read_back_as_set()
    {
        var dialog = w.Open("ConfirmDialog", "dialog");

        // 7 is not kept and the property reads 1, while 2 below is kept.
        w.Do("dialog.LayerScreen = 7");
        Assert.Equal(1L, w.Eval<long>("dialog.LayerScreen"));
        w.Do("dialog.LayerScreen = 2");
        Assert.Equal(2L, w.Eval<long>("dialog.LayerScreen"));
        Assert.Equal(1L, w.Eval<long>("dialog.GetLayerType"));
        Assert.Equal("Message", w.Eval<SceneObject>("dialog:GetWidget('message', 'Text').SceneObject")!.Name);
        // Index 1 is the Dialog layer type, the same number `GetLayerType` gives, and 400 is its
        // base order.
        Assert.Equal(400L, w.Eval<long>("Zorva.UILayer.LayerSortType:GetValue(1)"));
        w.Do("dialog:SetOutUI(true)");
        Assert.Equal(ZVLayerConst.OutUILayer, dialog.SceneObject.Layer);
        w.Do("dialog:SetOutUI(false)");
        Assert.Equal(ZVLayerConst.UILayer, dialog.SceneObject.Layer);
        w.Do("dialog:SetCanvas(false)");
        Assert.False(dialog.GetCanvas().Enabled);
    }
}

/// <summary>Every screen template of the demo is a complete screen that opens and closes on its layer type.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UIScreenTemplateTests : IDisposable
{
    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// `blockType` is the number behind `UIBlock.BlockType`. A new template needs its own row here
    /// to be covered.
    /// </summary>
    [Theory]
    [InlineData("BagView", UILayer.LayerType.Normal, 0)]
    [InlineData("ChatView", UILayer.LayerType.Normal, 0)]
    [InlineData("ShopView", UILayer.LayerType.Normal, 0)]
    [InlineData("MailView", UILayer.LayerType.Normal, 0)]
    [InlineData("SettingsView", UILayer.LayerType.Dialog, 7)]
    [InlineData("ConfirmDialog", UILayer.LayerType.Dialog, 7)]
    [InlineData("InvisibleBlockDialog", UILayer.LayerType.Dialog, 5)]
    [InlineData("RewardDialog", UILayer.LayerType.Dialog, 3)]
    [InlineData("NetLoading", UILayer.LayerType.NetLoading, 3)]
    [InlineData("ToastView", UILayer.LayerType.Toast, 0)]
    public void A_demo_screen_opens_on_its_layer_type_and_closes_again(string name, UILayer.LayerType type, int blockType)
    {
        var layer = w.Open(name, "layer");
        w.Settle();

        Assert.Equal(type, layer.layerType);
        Assert.Equal((UIBlock.BlockType)blockType, layer.blockType);
        Assert.NotNull(layer.GetComponent<GraphicRaycaster>());
        Assert.Same(w.Root.GetTrans(type), layer.Transform.Parent);
        // Each row runs in a fresh world, so the screen is the first of its type and gets exactly
        // the base order.
        Assert.Equal(UILayer.LayerSortType[(int)type], UIWorld.Order(layer));
        Assert.NotNull(layer.GetWidget("title", "Text"));
        Assert.NotNull(layer.GetWidget("close", "Button"));
        // Something must really be drawn at the screen's order; a screen that is attached but
        // empty would fail here.
        Assert.Contains(w.Host.DrawnItems, i => i.SortingOrder == UIWorld.Order(layer));

        w.Do($"close(layer, '{name}')");
        w.Settle();

        Assert.Equal($"{name} shown / {name} closed / {name} event 0", w.Notes);
        // `isCache` decides the end of a closed screen: kept in the cache and alive, or destroyed
        // and not cached.
        Assert.Equal(layer.isCache, w.Manager.IsCached(UIContent.PathOf(name)));
        Assert.Equal(!layer.isCache, layer.IsDestroyed);
        Assert.Empty(w.Errors);
    }
}
