/*
 * Checks a scrolling grid that keeps objects just for the lines near the view and asks Lua to fill
 * the cells it shows. Every test builds its own Grid, whose Lua callback notes each filled index
 * in a global table, then calls ResetCount, scrolls by writing the content's position or calling
 * the list, and runs frames where needed. Results are read from cell positions, the live window
 * and the filled indices, which ClearFilled empties so that a later step is judged alone.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class UIScrollViewTests
{
    /// <summary>A 320 × 500 vertical view, 3 cells of 100 × 100 per line with gaps of 10, filled by Lua.</summary>
    private sealed class Grid : IDisposable
    {
        public Grid(bool autoCenter = false, bool autoExtend = false, (int W, int H)? screen = null)
        {
            Rig = new ListRig(count: 0);
            Rig.List.SceneObject.SetActive(false);
            if (screen is { } s)
            {
                // The size must be in place before the list is activated, since the autoExtend
                // test expects the grown height straight after construction.
                Rig.Script.World.Screen.Resize(s.W, s.H);
            }
            var canvas = Rig.Script.World.Find("Canvas")!;
            var obj = canvas.CreateChild("Bag", layout: true);
            obj.SetActive(false);
            obj.LayoutRect!.SizeDelta = new Vector2(320f, 500f);
            obj.AddComponent<Image>();
            View = obj.AddComponent<ScrollView>();
            View.Horizontal = false;
            Content = obj.CreateChild("Content", layout: true).LayoutRect!;
            Content.AnchorMin = new Vector2(0f, 1f);
            Content.AnchorMax = new Vector2(1f, 1f);
            Content.Pivot = new Vector2(0.5f, 1f);
            Content.SizeDelta = Vector2.Zero;
            View.Content = Content;
            var template = canvas.CreateChild("Slot", layout: true).LayoutRect!;
            template.SizeDelta = new Vector2(100f, 100f);
            List = obj.AddComponent<UIScrollView>();
            List.originalItem = template;
            List.cellSize = new Vector2(100f, 100f);
            List.cellSpace = new Vector2(10f, 10f);
            List.constraint = 3;
            List.initCount = 0;
            List.autoCenter = autoCenter;
            List.autoExtend = autoExtend;
            obj.SetActive(true);
            Rig.Env.SetGlobal("bag", List);
            Rig.Script.Do("filled = {} bag:RegisterEvent(function(i, obj) filled[#filled + 1] = i end)");
            Rig.Host.RunFrame(ListRig.Frame); // the scroll view's first layout pass
        }

        public ListRig Rig { get; }

        public ScrollView View { get; }

        public LayoutRect Content { get; }

        public UIScrollView List { get; }

        public string Filled => Rig.Script.Eval<string>("table.concat(filled, ',')")!;

        public void ClearFilled() => Rig.Script.Do("filled = {}");

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Both ends are included, so Range(18, 19) gives "18,19".
    /// </summary>
    private static string Range(int from, int to) => string.Join(",", Enumerable.Range(from, to - from + 1));

    [Fact]
    public void Twenty_items_in_lines_of_3_make_a_770_content_and_cells_0_to_17()
    {
        using var g = new Grid();
        // 20 items need 7 lines of 110, hence 770. The view of 500 touches up to 5 lines and one
        // more is kept, so 6 lines of 3 are filled.
        g.List.ResetCount(20);

        Assert.Equal(770f, g.Content.Rect.Height, 0.01f);
        Assert.Equal(Range(0, 17), g.Filled);
        Assert.Equal((320f - (10f + 110f * 3)) * 0.5f, g.List.Padding, 0.01f);
        Assert.Equal("cell-4", g.List.GetItemName(4));
        // Line 1, place 1: x = padding + 10 + 110, y = −(10 + 110).
        Assert.Equal(new Vector2(-10f + 120f, -120f), g.List.GetItem(4)!.LayoutRect!.AnchoredPosition);
        // Counts whole lines here: 4 × 110 fit in 500, times 3 per line.
        Assert.Equal(12, g.List.MaxCountInScreen());
    }

    [Fact]
    public void Scrolled_by_250_the_window_runs_from_6_to_19()
    {
        using var g = new Grid();
        g.List.ResetCount(20);
        g.ClearFilled();

        g.Content.AnchoredPosition = new Vector2(0f, 250f);
        g.Rig.Host.RunFrame(ListRig.Frame);

        Assert.Equal((6, 19), g.List.Window);
        Assert.Equal(Range(18, 19), g.Filled);
        Assert.Null(g.List.GetItem(5));
        Assert.NotNull(g.List.GetItem(6));
        Assert.Equal(new Vector2(-10f + 10f, -(10f + 110f * 6)), g.List.GetItem(18)!.LayoutRect!.AnchoredPosition);
        // Cells 18 and 19 reused two of those that left: no new objects.
        Assert.Equal(18, g.Content.ChildCount);
    }

    [Fact]
    public void The_same_count_only_refills_and_a_forced_reload_rebuilds()
    {
        using var g = new Grid();
        g.List.ResetCount(20);
        g.Content.AnchoredPosition = new Vector2(0f, 250f);
        g.Rig.Host.RunFrame(ListRig.Frame);
        g.ClearFilled();

        g.List.ResetCount(20);
        Assert.Equal(14, g.Filled.Split(',').Length); // the live cells 6 … 19, again
        Assert.Equal(250f, g.Content.AnchoredPosition.Y);

        g.ClearFilled();
        g.List.ResetCount(20, true);
        Assert.Equal(Range(0, 17), g.Filled);
        Assert.Equal(0f, g.Content.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(9, 2, 220f)]  // line 3 to the view's second line
    [InlineData(18, 1, 270f)] // held at content − view
    [InlineData(1, 3, 0f)]
    public void Bringing_an_index_into_view_puts_its_line_at_the_asked_line(int index, int putIndex, float y)
    {
        using var g = new Grid();
        g.List.ResetCount(20);
        g.List.SetCurIndexToView(index, putIndex, 0f);
        Assert.Equal(new Vector2(0f, y), g.Content.AnchoredPosition);

        g.List.ResetCount(20, true);
        // The same move over 0.15 s, started from the top again by the forced reload.
        g.List.SetCurIndexToView(index, putIndex, 0.15f);
        g.Rig.Host.RunFrames(12, ListRig.Frame);
        Assert.Equal(y, g.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_short_list_with_auto_centre_moves_every_cell_by_half_the_free_length()
    {
        using var g = new Grid(autoCenter: true);
        g.List.ResetCount(6); // 2 lines: 220 of 500
        // Half of the free 280 is 140, added on top of the usual gap and line offset.
        Assert.Equal(-(10f + 140f), g.List.GetItem(0)!.LayoutRect!.AnchoredPosition.Y, 0.01f);
        Assert.Equal(-(10f + 110f + 140f), g.List.GetItem(3)!.LayoutRect!.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Moving_a_cell_index_shifts_the_ones_between_without_filling()
    {
        using var g = new Grid();
        g.List.ResetCount(20);
        // Taken before the move, so that Assert.Same can tell a moved object from another one
        // placed at the same index.
        var cells = Enumerable.Range(0, 4).Select(i => g.List.GetItem(i)).ToArray();
        g.ClearFilled();
        g.List.ChangeCellIdx(0, 3);
        Assert.Same(cells[1], g.List.GetItem(0));
        Assert.Same(cells[3], g.List.GetItem(2));
        Assert.Same(cells[0], g.List.GetItem(3));
        Assert.Equal("", g.Filled);
    }

    [Theory]
    [InlineData(1080, 2340, 500f * 2340f * 0.5625f / 1080f)]
    [InlineData(1080, 1920, 500f)]
    public void A_vertical_list_grows_on_screens_narrower_than_9_by_16(int width, int height, float expected)
    {
        // 2340 × 0.5625 / 1080 = 1.21875, so 500 becomes 609.375 and the position drops by half
        // the growth, 54.6875. A 1080 × 1920 screen gives a factor of 1 and no change.
        using var g = new Grid(autoExtend: true, screen: (width, height));
        var rect = (LayoutRect)g.View.Transform;
        Assert.Equal(expected, rect.Rect.Height, 0.01f);
        Assert.Equal(-(expected - 500f) / 2f, rect.AnchoredPosition.Y, 0.01f);
        g.List.ResetCount(30);
        // 30 items are more than either window holds: 6 + 1 lines make 21 cells at 609.375, and 5
        // + 1 lines make 18 at 500.
        Assert.Equal(3 * ((int)Math.Ceiling(expected / 110f) + 1), g.Filled.Split(',').Length);
    }
}
