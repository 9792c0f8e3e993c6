/*
 * Checks that a paged scroll view turns pages on a flick or on request and reports each landing to
 * Lua. Every test builds a Pager, which wires view, content and control, registers a Lua callback
 * that collects page numbers in a global table, and runs one frame. The test then drags or sets a
 * page, runs frames until the glide is over, and compares the current page, the content's offset
 * from Start and the collected numbers.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class ScrollViewControlTests
{
    /// <summary>A 400-wide pager of three pages over a plain scroll view, told its pages by Lua.</summary>
    private sealed class Pager : IDisposable
    {
        public Pager()
        {
            Rig = new ListRig(count: 0);
            Rig.List.SceneObject.SetActive(false);
            var canvas = Rig.Script.World.Find("Canvas")!;
            var obj = canvas.CreateChild("Pager", layout: true);
            // Inactive while it is being built, so that whatever the components do on activation
            // finds the content and item width already set.
            obj.SetActive(false);
            obj.LayoutRect!.SizeDelta = new Vector2(400f, 300f);
            obj.AddComponent<Image>();
            View = obj.AddComponent<ScrollView>();
            View.Vertical = false;
            Content = obj.CreateChild("Pages", layout: true).LayoutRect!;
            Content.AnchorMin = new Vector2(0f, 0f);
            Content.AnchorMax = new Vector2(0f, 1f);
            Content.Pivot = new Vector2(0f, 0.5f);
            Content.SizeDelta = new Vector2(1200f, 0f);
            Content.AnchoredPosition = Vector2.Zero;
            View.Content = Content;
            Control = obj.AddComponent<ScrollViewControl>();
            Control.content = Content;
            Control.SingleItemWidth = 400f;
            obj.SetActive(true);
            Control.SetMaxPage(3);
            Rig.Env.SetGlobal("pager", Control);
            Rig.Script.Do("pages = {} pager:RegisterEvent(function(p) pages[#pages + 1] = p end)");
            Rig.Host.RunFrame(ListRig.Frame);
            // Taken after the first frame, because expected positions are measured as offsets from
            // where layout leaves the content.
            Start = Content.LocalPosition;
        }

        public ListRig Rig { get; }

        public ScrollView View { get; }

        public LayoutRect Content { get; }

        public ScrollViewControl Control { get; }

        public Vector3 Start { get; }

        public string Pages => Rig.Script.Eval<string>("table.concat(pages, ',')")!;

        public void Flick(float dx)
        {
            var at = Rig.Drag(new Vector2(dx / 2f, 0f), new Vector2(dx / 2f, 0f));
            Rig.Release(at);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_slow_drag_of_300_in_steps_of_3_keeps_the_page()
    {
        using var p = new Pager();
        // The drag adds up to 300 of a 400-wide page, yet the page stays; a flick of 60 in two
        // steps of 30 does turn it, so step speed decides and not distance.
        var steps = Enumerable.Repeat(new Vector2(-3f, 0f), 100).ToArray();
        var at = p.Rig.Drag(steps);
        p.Rig.Release(at);
        p.Rig.Host.RunFrames(20, ListRig.Frame);
        Assert.Equal(0, p.Control.GetCurPage());
        Assert.Equal("", p.Pages);
        Assert.True(p.Control.canMove);
    }

    [Fact]
    public void A_flick_left_on_page_0_glides_to_page_1_in_0_15_s_and_tells_Lua_1()
    {
        using var p = new Pager();
        p.Flick(-60f);
        Assert.False(p.Control.canMove);
        Assert.False(p.View.Horizontal);
        Assert.Equal("", p.Pages);

        // A second flick during the glide is ignored.
        p.Flick(-60f);
        p.Rig.Host.RunFrames(10, ListRig.Frame);

        Assert.Equal(1, p.Control.GetCurPage());
        // One page is 400, so an accepted second flick would show here as 800 or as another entry
        // in the Lua list.
        Assert.Equal(p.Start.X - 400f, p.Content.LocalPosition.X, 0.01f);
        Assert.Equal("1", p.Pages);
        Assert.True(p.View.Horizontal);
        Assert.True(p.Control.canMove);
    }

    [Fact]
    public void A_flick_past_the_last_page_changes_nothing_and_a_set_page_goes_anywhere()
    {
        using var p = new Pager();
        p.Control.SetCurPage(2);
        p.Rig.Host.RunFrames(12, ListRig.Frame);
        Assert.Equal("2", p.Pages);
        p.Flick(-60f);
        p.Rig.Host.RunFrames(12, ListRig.Frame);
        Assert.Equal(2, p.Control.GetCurPage());
        Assert.Equal("2", p.Pages);

        p.View.MovementType = MovementType.Unrestricted; // no elastic pull back from beyond the pages
        p.Control.SetCurPage(7);
        p.Rig.Host.RunFrames(12, ListRig.Frame);
        // A set page is not held to the last one: 7 × 400 = 2800. The maximum stays 2 because it
        // is the last zero-based index of the 3 pages.
        Assert.Equal(p.Start.X - 2800f, p.Content.LocalPosition.X, 0.01f);
        Assert.Equal(2, p.Control.GetMaxPage());
        Assert.Equal("2,7", p.Pages);
    }
}
