/*
 * Checks how the list's content moves: dropped tiny steps, decay of speed, rubber-band and clamped
 * edges, the wheel, the normalised position and the scrollbar. Each test fills a ListRig, runs a
 * frame so that layout settles, applies one kind of motion and reads back the content position or
 * the live window from itemTypeStart to itemTypeEnd. Unless a test says otherwise the rows are 100
 * long in a view of 350, and the expected numbers follow from that.
 */
using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class LoopScrollMotionTests
{
    [Theory]
    [InlineData(0.03f, false)] // 0.0009 squared: under 0.001, dropped
    [InlineData(0.032f, true)] // 0.001024 squared
    public void A_move_under_the_square_root_of_0_001_is_dropped_and_touches_no_cell(float step, bool moves)
    {
        using var rig = new ListRig();
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        // At 49.99 the far edge stands 0.01 below the view's: any applied step brings row 4 in.
        rig.Move(new Vector2(0f, 49.99f));
        Assert.Equal(4, rig.Content.ChildCount);
        // Move takes the position to reach, not a distance, so the step is added to 49.99 here.
        rig.Move(new Vector2(0f, 49.99f + step));
        Assert.Equal(moves ? 49.99f + step : 49.99f, rig.Content.AnchoredPosition.Y, 0.0001f);
        Assert.Equal(moves ? 5 : 4, rig.Content.ChildCount);
    }

    [Fact]
    public void A_release_at_2000_per_second_decays_by_0_135_per_second_and_stops_below_1()
    {
        // The list is long enough that its end cannot slow or stop the movement.
        using var rig = new ListRig(count: 100000);
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        rig.List.velocity = new Vector2(0f, 2000f);
        // Sixty frames make one second, so the speed should be 2000 × 0.135 = 270.
        rig.Host.RunFrames(60, ListRig.Frame);
        Assert.Equal(2000f * 0.135f, rig.List.velocity.Y, 1f);

        // 2000 × 0.135^t falls below 1 at t ≈ 3.796 s.
        rig.Host.RunFrames(165, ListRig.Frame);
        Assert.InRange(rig.List.velocity.Y, 1f, 2f);
        rig.Host.RunFrames(4, ListRig.Frame);
        Assert.Equal(0f, rig.List.velocity.Y);
        // About 2000 / ln(1 / 0.135) ≈ 998 units travelled in all: the window moved along.
        Assert.InRange(rig.List.itemTypeStart, 7, 10);
    }

    [Fact]
    public void An_over_drag_of_300_on_a_view_of_600_stands_about_129_4_past_the_edge_times_the_rubber_scale()
    {
        foreach (var scale in new[] { 1f, 0.5f })
        {
            // Six rows of 100 fill the view of 600 exactly, so any pull from the top goes past the
            // edge.
            using var rig = new ListRig(count: 6, view: 600f);
            rig.List.rubberScale = scale;
            rig.List.RefillCells(0);
            rig.Host.RunFrame(ListRig.Frame);
            // The drag starts past the threshold; then 300 more pull the content down past its top.
            var at = rig.Drag(new Vector2(0f, -20f), new Vector2(0f, -100f), new Vector2(0f, -200f));
            // 300 × 0.55 / 600 = 0.275, and 600 × (1 - 1 / 1.275) ≈ 129.41. A scale of 0.5 halves
            // this to about 64.7.
            var expected = 600f * (1f - 1f / (300f * 0.55f / 600f + 1f));
            Assert.Equal(129.41f, expected, 0.01f);
            Assert.Equal(-expected * scale, rig.Content.AnchoredPosition.Y, 0.1f);

            rig.Release(at);
            // Once released, the content must spring back to the edge within a second.
            rig.Host.RunFrames(60, ListRig.Frame);
            Assert.Equal(0f, rig.Content.AnchoredPosition.Y, 0.5f);
        }
    }

    [Fact]
    public void Clamped_holds_only_where_the_first_or_last_item_is_live()
    {
        using var rig = new ListRig();
        rig.List.movementType = MovementType.Clamped;
        // With item 40 first, item 0 is not live, so the content's top is not the list's top and
        // must not act as a limit.
        rig.List.RefillCells(40);
        rig.Host.RunFrame(ListRig.Frame);
        var at = rig.Drag(new Vector2(0f, -20f), new Vector2(0f, -100f));
        // Items before 40 exist: the drag is not held back, and earlier rows come in.
        Assert.True(rig.List.itemTypeStart < 40);
        rig.Release(at);

        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        at = rig.Drag(new Vector2(0f, -20f), new Vector2(0f, -100f));
        // Item 0 is live now, so the same drag leaves the content at the edge.
        Assert.Equal(0f, rig.Content.AnchoredPosition.Y, 0.01f);
        rig.Release(at);
    }

    [Fact]
    public void A_vertical_list_takes_a_mostly_sideways_wheel_turn_as_its_own()
    {
        using var rig = new ListRig();
        rig.List.scrollSensitivity = 10f;
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        // The pointer is put over the view first, so that the wheel turn reaches the list.
        rig.Host.Input.PointerMove(rig.Center);
        rig.Host.Input.Scroll(new Vector2(3f, 0.5f));
        rig.Host.RunFrame(ListRig.Frame);
        // The larger axis counts: 3 × 10 = 30, where the vertical part alone would give only 5.
        Assert.Equal(30f, rig.Content.AnchoredPosition.Y, 0.5f);
    }

    [Theory]
    [InlineData(0f, 0f)]   // the list's top at the view's top
    [InlineData(-30f, 0f)] // below it
    [InlineData(50f, 1f)]  // above it
    public void A_list_shorter_than_its_view_reads_0_or_1(float position, float expected)
    {
        // Two rows make 200 in a view of 350, which leaves no scrollable length to divide by. The
        // reading therefore depends only on which side of the view's top the content stands.
        using var rig = new ListRig(count: 2);
        rig.List.movementType = MovementType.Unrestricted;
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        rig.Content.AnchoredPosition = new Vector2(0f, position);
        Assert.Equal(expected, rig.List.verticalNormalizedPosition);
    }

    [Fact]
    public void The_normalised_position_runs_over_the_whole_list_and_setting_1_jumps_to_the_last_rows()
    {
        using var rig = new ListRig(count: 1000);
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        Assert.Equal(0f, rig.List.verticalNormalizedPosition, 0.0001f);

        // The setter rebuilds the window during the call, so the checks below need no frame.
        rig.List.verticalNormalizedPosition = 1f;
        Assert.Equal(1000, rig.List.itemTypeEnd);
        Assert.True(rig.List.itemTypeStart >= 995);
        Assert.Equal(1f, rig.List.verticalNormalizedPosition, 0.001f);
        var last = rig.Content.Children.First(c => c.Name == "Cell 999");
        // At 1 the bottom of the last row must meet the bottom of the view, not merely be visible.
        Assert.Equal(rig.View.Min.Y, rig.BoxOf(last).Min.Y, 0.5f);
    }

    [Fact]
    public void The_scrollbar_shows_the_whole_list_and_moving_it_jumps_the_window()
    {
        using var rig = new ListRig(count: 1000);
        var barObj = rig.List.SceneObject.CreateChild("Bar", layout: true);
        var bar = barObj.AddComponent<Scrollbar>();
        rig.List.verticalScrollbar = bar;
        rig.List.RefillCells(0);
        rig.Host.RunFrames(2, ListRig.Frame);

        // 350 of 1000 rows of 100.
        Assert.Equal(350f / 100000f, bar.Size, 0.0001f);
        Assert.Equal(0f, bar.Value, 0.0001f);

        bar.Value = 0.5f;
        // Half of the scrollable 100000 - 350 is 49825, which puts row 498 at the top; the range
        // leaves room for rows kept before it.
        Assert.InRange(rig.List.itemTypeStart, 495, 500);
        Assert.Equal(0.5f, rig.List.verticalNormalizedPosition, 0.001f);
        // During the frame the list writes its position back to the bar, which must not drift from
        // the value just set.
        rig.Host.RunFrame(ListRig.Frame);
        Assert.Equal(0.5f, bar.Value, 0.001f);
    }

    /// <summary>
    /// Two rows make 200, less than the view's 350, so the bar hides; 100 rows make 10000, so it
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(100, true)]
    public void An_auto_hiding_scrollbar_shows_only_while_the_content_is_longer_than_the_view(int count, bool shown)
    {
        using var rig = new ListRig(count: count);
        var bar = rig.List.SceneObject.CreateChild("Bar", layout: true).AddComponent<Scrollbar>();
        rig.List.verticalScrollbar = bar;
        rig.List.verticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        rig.List.RefillCells(0);
        rig.Host.RunFrames(3, ListRig.Frame);
        Assert.Equal(shown, bar.SceneObject.ActiveSelf);
    }
}
