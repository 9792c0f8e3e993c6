/*
 * Checks a vertical list whose item heights are known only after a Lua function has measured them.
 * The Announcements fixture registers that function, which notes each index it is asked for and
 * takes the height from the global table heights, or 100 if there is none. Tests set or add items,
 * some scroll the content and run a frame, and then compare which indices were measured, the
 * records with their positions and sizes, and the length of the content, which grows as more items
 * are measured.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class ZVScrollViewTests
{
    /// <summary>A 400-wide list of the given height whose Lua function measures item i from the global table "heights".</summary>
    private sealed class Announcements : IDisposable
    {
        public Announcements(float height = 350f, bool autoExtend = false, (int W, int H)? screen = null)
        {
            Rig = new ListRig(count: 0);
            Rig.List.SceneObject.SetActive(false);
            if (screen is { } s)
            {
                Rig.Script.World.Screen.Resize(s.W, s.H);
            }
            var canvas = Rig.Script.World.Find("Canvas")!;
            var obj = canvas.CreateChild("News", layout: true);
            obj.SetActive(false);
            obj.LayoutRect!.SizeDelta = new Vector2(400f, height);
            obj.AddComponent<Image>();
            View = obj.AddComponent<ScrollView>();
            View.Horizontal = false;
            View.MovementType = MovementType.Clamped;
            Content = obj.CreateChild("Content", layout: true).LayoutRect!;
            Content.AnchorMin = new Vector2(0f, 1f);
            Content.AnchorMax = new Vector2(1f, 1f);
            Content.Pivot = new Vector2(0.5f, 1f);
            Content.SizeDelta = Vector2.Zero;
            View.Content = Content;
            var template = canvas.CreateChild("Notice", layout: true).LayoutRect!;
            template.AnchorMin = new Vector2(0f, 1f);
            template.AnchorMax = new Vector2(0f, 1f);
            // With anchors and pivot at the top left, an item's y is minus the total height of the
            // items above it.
            template.Pivot = new Vector2(0f, 1f);
            template.SizeDelta = new Vector2(400f, 60f);
            List = obj.AddComponent<ZVScrollView>();
            List.originalItem = template;
            List.autoExtend = autoExtend;
            // Read before activation, because autoExtend moves the object and the test needs the
            // position it had before.
            StartY = obj.LayoutRect.AnchoredPosition.Y;
            obj.SetActive(true);
            Rig.Env.SetGlobal("news", List);
            // Item indices start at 0 and Lua tables at 1, hence heights[i + 1].
            Rig.Script.Do("""
                measured = {}
                heights = {}
                news:RegisterEvent(function(i, rect)
                    measured[#measured + 1] = i
                    return System.Numerics.Vector2(400, heights[i + 1] or 100)
                end)
                """);
            Rig.Host.RunFrame(ListRig.Frame);
        }

        public ListRig Rig { get; }

        public ScrollView View { get; }

        public LayoutRect Content { get; }

        public ZVScrollView List { get; }

        public float StartY { get; }

        public string Measured => Rig.Script.Eval<string>("table.concat(measured, ',')")!;

        public void ScrollBy(float y)
        {
            // A larger y moves the content up and so shows later items; the list reacts in the
            // frame that follows.
            Content.AnchoredPosition += new Vector2(0f, y);
            Rig.Host.RunFrame(ListRig.Frame);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Ten_items_of_100_in_350_place_0_to_3_and_scrolling_down_measures_4()
    {
        using var a = new Announcements();
        a.List.SetItems(10);

        // Three items fill 300 of 350, so a fourth is placed and measuring stops at 400, which
        // leaves 50 to scroll.
        Assert.Equal("0,1,2,3", a.Measured);
        Assert.Equal(400f, a.Content.Rect.Height);
        Assert.Equal(50f, a.List.TotalDisToScroll);
        // pos is the top edge as a negative y, endPos the bottom edge as a positive distance: item
        // 3 spans 300 to 400.
        Assert.Equal(-300f, a.List.GetRecord(3)!.pos);
        Assert.Equal(400f, a.List.GetRecord(3)!.endPos);

        a.Rig.Host.RunFrame(ListRig.Frame);
        a.ScrollBy(50f);

        // Scrolling by 50 uses up all that was measured, so item 4 is added: 500 long, 500 − 350 =
        // 150 to scroll.
        Assert.Equal("0,1,2,3,4", a.Measured);
        Assert.Equal(500f, a.Content.Rect.Height);
        Assert.Equal(150f, a.List.TotalDisToScroll);
        Assert.Equal(-400f, a.List.GetRecord(4)!.trans!.AnchoredPosition.Y);
    }

    [Fact]
    public void Items_of_different_heights_stack_by_their_measured_size()
    {
        using var a = new Announcements();
        a.Rig.Script.Do("heights = { 50, 120, 80, 200, 30 }");
        a.List.SetItems(5);

        Assert.Equal("0,1,2,3", a.Measured); // 50 + 120 + 80 + 200 = 450 > 350
        Assert.Equal([0f, -50f, -170f, -250f], Enumerable.Range(0, 4).Select(i => a.List.GetRecord(i)!.pos));
        Assert.Equal(new Vector2(400f, 120f), a.List.GetRecord(1)!.size);
        Assert.Equal(120f, a.List.GetRecord(1)!.trans!.Rect.Height);
        // Item 4 has a record from the start, but its size stays zero until it is measured.
        Assert.Equal(Vector2.Zero, a.List.GetRecord(4)!.size);
    }

    [Fact]
    public void Items_that_fit_are_all_placed_and_scrolling_leaves_the_records_alone()
    {
        using var a = new Announcements();
        a.List.SetItems(3);
        a.Rig.Host.RunFrame(ListRig.Frame);
        a.ScrollBy(30f);
        Assert.Equal("0,1,2", a.Measured);
        Assert.Equal((0, 2), a.List.Window);
    }

    [Fact]
    public void Added_items_fill_a_window_that_is_not_full_and_wait_otherwise()
    {
        using var a = new Announcements();
        a.List.SetItems(2);
        a.List.AddItems(5);
        // 2 items fill 200, so items 2 and 3 are measured to pass 350. After that the window is
        // full and further items only raise the count: 2 + 5 + 5 = 12.
        Assert.Equal("0,1,2,3", a.Measured);
        Assert.Equal(400f, a.Content.Rect.Height);

        a.List.AddItems(5);
        Assert.Equal("0,1,2,3", a.Measured);
        Assert.Equal(12, a.List.Count);
    }

    [Fact]
    public void Scrolling_to_the_end_measures_every_item_and_leaves_the_content_at_the_end()
    {
        using var a = new Announcements();
        a.List.SetItems(30);
        a.List.ScrollToEnd();
        Assert.Equal(string.Join(",", Enumerable.Range(0, 30)), a.Measured);
        Assert.Equal(3000f, a.Content.Rect.Height);
        // 3000 − 350 = 2650; the end is known only once all 30 heights have been measured.
        Assert.Equal(2650f, a.List.TotalDisToScroll);
        Assert.Equal(2650f, a.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void On_a_1080_by_2340_screen_a_1000_high_list_grows_to_1218_75_and_moves_down_by_109_4()
    {
        using var a = new Announcements(height: 1000f, autoExtend: true, screen: (1080, 2340));
        Assert.Equal(1000f * 2340f * 0.5625f / 1080f, a.List.VisibleViewLength, 0.01f);
        Assert.Equal(1218.75f, a.List.VisibleViewLength, 0.01f);
        Assert.Equal(a.StartY - 109.375f, ((LayoutRect)a.View.Transform).AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_wide_screen_leaves_the_list_as_it_is()
    {
        // 1080 × 1920 is exactly 9 : 16, a factor of 1, the limit at which nothing grows.
        using var a = new Announcements(height: 1000f, autoExtend: true, screen: (1080, 1920));
        Assert.Equal(1000f, a.List.VisibleViewLength);
    }
}
