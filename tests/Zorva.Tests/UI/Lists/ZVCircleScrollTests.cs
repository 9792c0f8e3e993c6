/*
 * Checks two carousels that lay items on an arc with the front at −90 degrees and report refresh,
 * focus and unfocus to Lua. The Carousel fixture builds a ZVCircleScroll and collects its events
 * as "command index" strings in a global table; the last test builds the older CircleScroll by
 * hand. Tests reset the item count with a focus, clear the events where earlier ones would
 * interfere, then drag or set a focus and run frames for the glide and snap. Angles, positions,
 * bound objects and the order of events are compared.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class ZVCircleScrollTests
{
    private const float Radius = 300f;

    /// <summary>A 720-wide carousel of radius 300 centred at x 360, items 160 wide, telling Lua every event.</summary>
    private sealed class Carousel : IDisposable
    {
        public Carousel()
        {
            Rig = new ListRig(count: 0);
            Rig.List.SceneObject.SetActive(false);
            var canvas = Rig.Script.World.Find("Canvas")!;
            var obj = canvas.CreateChild("Carousel", layout: true);
            obj.SetActive(false);
            obj.LayoutRect!.SizeDelta = new Vector2(720f, 300f);
            obj.AddComponent<Image>();
            var content = obj.CreateChild("Items", layout: true).LayoutRect!;
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = Vector2.One;
            content.SizeDelta = Vector2.Zero;
            var template = canvas.CreateChild("Hero", layout: true).LayoutRect!;
            template.SizeDelta = new Vector2(160f, 200f);
            template.AnchoredPosition = new Vector2(0f, -250f);
            Scroll = obj.AddComponent<ZVCircleScroll>();
            Scroll.viewport = obj.LayoutRect;
            Scroll.m_content = content;
            Scroll.originalItem = template;
            Scroll.radius = Radius;
            Scroll.centerPos = new Vector2(360f, 0f);
            obj.SetActive(true);
            Rig.Env.SetGlobal("carousel", Scroll);
            Rig.Script.Do("""
                events = {}
                carousel:RegisterEvent(function(i, command, obj) events[#events + 1] = command .. " " .. i end)
                """);
            Rig.Host.RunFrame(ListRig.Frame);
        }

        public ListRig Rig { get; }

        public ZVCircleScroll Scroll { get; }

        public string Events => Rig.Script.Eval<string>("table.concat(events, ',')")!;

        public void ClearEvents() => Rig.Script.Do("events = {}");

        /// <summary>
        /// Single makes a missing or repeated id fail the test at once.
        /// </summary>
        public ZVCircleScroll.CellItem Item(int id) => Scroll.cells.Single(c => c.id == id);

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Arc_positions_run_from_minus_180_to_0_and_place_minus_60_and_minus_200()
    {
        using var c = new Carousel();
        Assert.Equal([-180f, -150f, -120f, -90f, -60f, -30f, 0f], c.Scroll.posAngles);
        // On the arc x is centre + radius × cos(angle): 360 + 300 × 0.5 = 510.
        Assert.Equal(360f + Radius * 0.5f, c.Scroll.PositionOf(-60f), 0.01f);
        Assert.Equal(0.85f, c.Scroll.ScaleOf(-60f), 0.0001f);
        Assert.Equal(1f, c.Scroll.ScaleOf(-90f));

        // s is the x distance between the last two stops, −150 and −180: 300 − 259.8 ≈ 40.2.
        // Beyond the arc the items go on in a straight line by s for each 30 degrees, so −200
        // gives 60 − 26.8 ≈ 33.2.
        var s = MathF.Abs(-Radius - Radius * MathF.Cos(-150f * MathF.PI / 180f));
        Assert.Equal(0.134f * Radius, s, 0.1f);
        Assert.Equal(360f - Radius - 20f / 30f * s, c.Scroll.PositionOf(-200f), 0.01f);
        Assert.Equal(0.85f, c.Scroll.ScaleOf(-200f));
    }

    [Fact]
    public void Resetting_to_14_with_focus_5_puts_5_in_front_2_to_8_on_the_arc_and_binds_only_items_in_view()
    {
        using var c = new Carousel();
        c.Scroll.ResetCount(14, 5);

        Assert.Equal(5, c.Scroll.GetFocus());
        Assert.Equal(-90f, c.Item(5).angle, 0.001f);
        // Item i starts at −90 + (i − 5) × 30, so 2 is at −180 and 8 at 0. The margin of 0.001
        // allows for float rounding at the ends.
        for (var i = 2; i <= 8; i++)
        {
            Assert.InRange(c.Item(i).angle, -180.001f, 0.001f);
        }
        Assert.True(c.Item(1).angle < -180f && c.Item(9).angle > 0f);
        // Item 12 stands at 360 + 300 + 3 × s ≈ 780.6 + 40.2: its left edge is past the view's 720.
        Assert.All(Enumerable.Range(0, 12), i => Assert.NotNull(c.Item(i).bindObj));
        // Item 11 stands at about 780.6, so even at its full width of 160 it begins at 700.6,
        // inside the view; binding therefore ends between 11 and 12.
        Assert.Null(c.Item(12).bindObj);
        Assert.Null(c.Item(13).bindObj);
        // The focus event comes last, after the bound items have been refreshed in index order.
        var expected = string.Join(",", Enumerable.Range(0, 12).Select(i => "refresh " + i)) + ",focus 5";
        Assert.Equal(expected, c.Events);
        Assert.Equal("cell--30", c.Scroll.GetFoucsName()); // named after its starting arc angle
        Assert.Equal(510f, c.Item(6).bindObj!.AnchoredPosition.X, 0.01f);
        Assert.Equal(0.85f, c.Item(6).bindObj!.LocalScale.X, 0.0001f);
    }

    [Fact]
    public void A_fast_release_glides_losing_a_quarter_per_frame_then_snaps_to_the_front_within_0_15_s()
    {
        using var c = new Carousel();
        c.Scroll.ResetCount(20, 10);
        c.ClearEvents();

        // Three frames at 1000 units per second to the right, then let go.
        var step = 1000f * ListRig.Frame;
        var at = c.Rig.Drag(new Vector2(20f, 0f), new Vector2(step, 0f), new Vector2(step, 0f), new Vector2(step, 0f));
        Assert.Equal(1000f, c.Scroll.velocity, 1f);
        c.Rig.Host.Input.PointerUp(at);

        var speeds = new List<float>();
        // Each speed is noted before its frame runs, so the first is the speed at release. The cap
        // of 100 ends the loop if the speed never falls.
        while (c.Scroll.velocity > c.Scroll.threshold && speeds.Count < 100)
        {
            speeds.Add(c.Scroll.velocity);
            c.Rig.Host.RunFrame(ListRig.Frame);
        }
        for (var i = 1; i < speeds.Count; i++)
        {
            Assert.Equal(speeds[i - 1] * 0.75f, speeds[i], 0.01f);
        }
        // 1000 × 0.75^8 is about 100.1, so close to 100 that a small difference in the release
        // speed can end the glide one frame earlier; the range allows for that.
        Assert.InRange(speeds.Count, 8, 10); // 1000 × 0.75^k falls to 100 or less at k = 9

        // Then the snap: the nearest item is in front after at most 0.15 s.
        var frames = 0;
        // One frame runs first so that the glide can hand over to the snap before isFocusing is
        // read.
        c.Rig.Host.RunFrame(ListRig.Frame);
        while (c.Scroll.isFocusing && frames < 60)
        {
            c.Rig.Host.RunFrame(ListRig.Frame);
            frames++;
        }
        Assert.InRange(frames * ListRig.Frame, 0f, 0.15f + ListRig.Frame);
        // A drag and glide turn it by the frame time squared: a few degrees, so item 10 snaps back.
        Assert.Equal(-90f, c.Item(10).angle, 0.001f);
        Assert.Equal(10, c.Scroll.GetFocus());
        // Item 10 kept the focus throughout, so neither unfocus nor focus was sent.
        Assert.Equal("", c.Events);
    }

    [Fact]
    public void A_long_drag_hands_the_focus_to_the_item_nearest_the_front_and_the_snap_brings_it_there()
    {
        using var c = new Carousel();
        c.Scroll.ResetCount(20, 10);
        c.ClearEvents();

        // 2.5 degrees a frame for 20 frames: 50 degrees to the right.
        var at = c.Rig.Drag([new Vector2(20f, 0f), .. Enumerable.Repeat(new Vector2(50f, 0f), 20)]);
        c.Rig.Release(at);
        c.Rig.Host.RunFrames(30, ListRig.Frame);

        var front = c.Scroll.cells.Single(x => MathF.Abs(x.angle + 90f) < 0.001f);
        // Item 10 goes from −90 to −40, 9 to −70 and 8 to −100, so 8 is nearest and the snap turns
        // a further 10 degrees. On the way 9 was nearest for a while, which gives the two focus
        // changes below.
        Assert.Equal(8, front.id);
        Assert.Equal(8, c.Scroll.GetFocus());
        var events = c.Events.Split(',');
        Assert.Equal(["unfocus 10", "focus 9", "unfocus 9", "focus 8"], events.Where(e => e.Contains("focus")));
        // Items coming in from the left got objects (recycled from the right) and were filled.
        Assert.Equal(["refresh 3", "refresh 2"], events.Where(e => e.StartsWith("refresh")));
        // Each child of the content is either bound to a cell or waiting for reuse, so the two
        // counts add up to all children.
        Assert.Equal(c.Scroll.cells.Count(x => x.bindObj is not null) + c.Scroll.m_reUseCellList.Count,
            c.Scroll.m_content!.ChildCount);
    }

    [Fact]
    public void Setting_the_focused_index_does_nothing_and_another_unfocuses_then_focuses_at_the_end_of_the_snap()
    {
        using var c = new Carousel();
        c.Scroll.ResetCount(10, 3);
        c.ClearEvents();

        c.Scroll.SetFocus(3);
        c.Rig.Host.RunFrames(12, ListRig.Frame);
        Assert.Equal("", c.Events);
        Assert.False(c.Scroll.isFocusing);

        c.Scroll.SetFocus(4);
        // No frame has run yet; the flag is up as soon as SetFocus returns.
        Assert.True(c.Scroll.isFocusing);
        c.Rig.Host.RunFrames(12, ListRig.Frame);
        Assert.False(c.Scroll.isFocusing);
        Assert.Equal(-90f, c.Item(4).angle, 0.001f);
        Assert.Equal(4, c.Scroll.GetFocus());
        Assert.Equal("unfocus 3,focus 4", c.Events);
    }

    [Fact]
    public void Dragging_the_first_item_right_stops_where_it_would_reach_the_carousel_width()
    {
        using var c = new Carousel();
        c.Scroll.ResetCount(3, 0);
        // 1600 units of drag are far more than the limit allows. The check comes before the
        // release, which could start a snap back to the front.
        var at = c.Rig.Drag(Enumerable.Repeat(new Vector2(40f, 0f), 40).ToArray());
        Assert.True(c.Scroll.PositionOf(c.Item(0).angle) < c.Scroll.circleScrollWidth);
        Assert.True(c.Item(0).angle > -90f);
        c.Rig.Release(at);
    }

    [Fact]
    public void The_older_carousel_gives_every_item_an_object_and_can_jump_the_focus_at_once()
    {
        using var rig = new ListRig(count: 0);
        var canvas = rig.Script.World.Find("Canvas")!;
        var obj = canvas.CreateChild("OldCarousel", layout: true);
        obj.SetActive(false);
        obj.LayoutRect!.SizeDelta = new Vector2(720f, 300f);
        var content = obj.CreateChild("Items", layout: true).LayoutRect!;
        var template = canvas.CreateChild("Hero", layout: true).LayoutRect!;
        template.SizeDelta = new Vector2(160f, 200f);
        var scroll = obj.AddComponent<CircleScroll>();
        scroll.m_content = content;
        scroll.originalItem = template;
        scroll.radius = Radius;
        scroll.centerPos = new Vector2(360f, 0f);
        obj.SetActive(true);
        rig.Env.SetGlobal("old", scroll);
        rig.Script.Do("events = {} old:RegisterEvent(function(i, command, o) events[#events + 1] = command .. ' ' .. i end)");

        scroll.ResetCount(12, 2);
        // Here the focus event follows the refresh of its own item, 2, and does not wait for items
        // 3 to 11.
        Assert.Equal("refresh 0,refresh 1,refresh 2,focus 2," + string.Join(",", Enumerable.Range(3, 9).Select(i => "refresh " + i)),
            rig.Script.Eval<string>("table.concat(events, ',')"));
        Assert.All(scroll.cells, c => Assert.NotNull(c.cell));
        Assert.Equal(12, content.ChildCount);

        rig.Script.Do("events = {}");
        // A duration of 0 needs no frame: angle, focus and events are compared straight after the
        // call.
        scroll.SetFocus(4, 0f);
        Assert.Equal(-90f, scroll.cells.Single(c => c.id == 4).angle, 0.001f);
        Assert.Equal(4, scroll.GetFocus());
        Assert.Equal("unfocus 2,focus 4", rig.Script.Eval<string>("table.concat(events, ',')"));
        Assert.Equal(360f, scroll.cells.Single(c => c.id == 4).cell!.AnchoredPosition.X, 0.01f);
    }
}
