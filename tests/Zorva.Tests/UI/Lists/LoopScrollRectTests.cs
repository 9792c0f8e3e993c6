/*
 * Checks which cells the looping list keeps live, in which order it fills them and where they
 * stand, for both directions, reversed, endless and grid lists. A test usually refills, runs a
 * frame, then moves, scrolls, refreshes or clears, and compares three records: the cell names in
 * child order, the indices passed to the fill function in call order, and the pool's counts. Child
 * order and fill order differ when the list grows backwards. Tests clear the fill record where
 * only later fills matter. ReturnCounter, put on the template, counts the return messages that
 * cells receive.
 */
using System.Numerics;
using Zorva.Engine;

namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class LoopScrollRectTests
{
    /// <summary>
    /// Turns a distance towards later items into a content position: up for a vertical list, left
    /// for a horizontal one. For example, 120 gives (0, 120) or (-120, 0).
    /// </summary>
    private static Vector2 Along(bool vertical, float amount) => vertical ? new Vector2(0f, amount) : new Vector2(-amount, 0f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_100_row_list_in_a_350_view_adds_and_removes_rows_as_the_content_moves(bool vertical)
    {
        using var rig = new ListRig(vertical);

        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2", "Cell 3"], rig.CellNames);
        Assert.Equal(150f, rig.List.threshold);
        Assert.Equal("0,1,2,3", rig.Fills);

        // Up by 120: the content's far edge stands 70 inside the view, so row 4 comes.
        rig.Move(Along(vertical, 120f));
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2", "Cell 3", "Cell 4"], rig.CellNames);
        // The box is kept to prove later that taking row 0 away does not make its neighbour jump.
        var row1 = rig.BoxOf(rig.Content.GetChild(1));

        // 100 more: the leading edge is 220 past the view's, more than the threshold: row 0 goes,
        // the positions shift back by its size so the others stay put, and row 5 comes.
        rig.Move(Along(vertical, 220f));
        Assert.Equal(["Cell 1", "Cell 2", "Cell 3", "Cell 4", "Cell 5"], rig.CellNames);
        // 220 less the 100 of the removed row leaves 120.
        Assert.Equal(Along(vertical, 120f), rig.Content.AnchoredPosition);
        var row1After = rig.BoxOf(rig.Content.GetChild(0));
        // Row 1 went where the move took it, though it is now the first child at a smaller position.
        Assert.Equal(vertical ? row1.Max.Y + 100f : row1.Min.X - 100f, vertical ? row1After.Max.Y : row1After.Min.X, 0.01f);
        // The end is exclusive: rows 1 to 5 are live, so it reads 6.
        Assert.Equal((1, 6), (rig.List.itemTypeStart, rig.List.itemTypeEnd));
        // Row 5 reused the cell of row 0; every index was filled once.
        Assert.Equal("0,1,2,3,4,5", rig.Fills);
        Assert.Equal(0, rig.List.deletedItemTypeStart + rig.List.deletedItemTypeEnd);
        Assert.Empty(rig.Script.Errors);
    }

    [Fact]
    public void A_count_of_0_refills_nothing_returns_the_cells_and_reads_half_way()
    {
        using var rig = new ListRig();
        rig.List.RefillCells(0);
        rig.Move(new Vector2(0f, 120f));
        Assert.Equal(5, rig.Content.ChildCount);

        // The list holds five cells and stands at 120 at this point, so the refill has both cells
        // and an offset to undo.
        rig.List.totalCount = 0;
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);

        Assert.Equal(0, rig.Content.ChildCount);
        Assert.Equal(0f, rig.Content.AnchoredPosition.Y);
        // With no items there is no range to measure, and both axes read the middle, not 0 or 1.
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.List.normalizedPosition);
        Assert.Equal(0, rig.CellObjects - rig.PooledCells);
    }

    [Fact]
    public void Refilling_at_8_of_10_items_makes_8_and_9_then_7_6_5_and_puts_5_at_the_top()
    {
        // Items 8 and 9 cover only 200 of the 500, so the other 300 are filled backwards with 7, 6
        // and 5.
        using var rig = new ListRig(count: 10, view: 500f);

        rig.List.RefillCells(8);
        rig.Host.RunFrame(ListRig.Frame);

        Assert.Equal("8,9,7,6,5", rig.Fills);
        Assert.Equal(["Cell 5", "Cell 6", "Cell 7", "Cell 8", "Cell 9"], rig.CellNames);
        // The refill asked for item 8, but item 5 ends up at the top because the view has to be
        // full.
        Assert.Equal(rig.View.Max.Y, rig.BoxOf(rig.Content.GetChild(0)).Max.Y, 0.01f);
    }

    [Theory]
    [InlineData(false, "8,9,7,6,5,4,3,2,1,0")] // the partly filled view stays
    [InlineData(true, "8,9,7,6,5,4,3,2,1,0,6,7,8,9,5,4,3,2,1,0")] // runs again from max(0, 8 − trunc(200 / 100)) = 6
    public void Reaching_item_0_before_the_view_is_full_refills_from_earlier_only_when_asked(bool fillViewRect, string fills)
    {
        // Ten rows make 1000 and can never fill 1200. The first pass stops at item 0 with 200
        // still open, which is the gap the second pass starts from.
        using var rig = new ListRig(count: 10, view: 1200f);
        rig.List.RefillCells(8, fillViewRect);
        rig.Host.RunFrame(ListRig.Frame);
        Assert.Equal(0, rig.List.itemTypeStart);
        Assert.Equal(10, rig.List.itemTypeEnd);
        Assert.Equal(fills, rig.Fills);
        // The second pass fills each index again but must not leave extra cells behind.
        Assert.Equal(10, rig.Content.ChildCount);
    }

    [Fact]
    public void An_endless_list_makes_negative_indices_backwards_and_refreshes_every_cell()
    {
        // A count of -1 makes the list endless, so indices may go below 0.
        using var rig = new ListRig(count: -1);
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);

        // Down by 250: the view's top now lies 250 above the content's.
        rig.Move(new Vector2(0f, -250f));
        rig.Host.RunFrame(ListRig.Frame);
        // Three rows of 100 are needed to cover a gap of 250.
        Assert.Equal(-3, rig.List.itemTypeStart);
        Assert.Equal("Cell -3", rig.CellNames[0]);
        // Backward growth fills the nearest index first, so -1 comes before -3 although -3 is the
        // first child.
        Assert.Contains("-1,-2,-3", rig.Fills);

        rig.ClearFills();
        // A refresh fills the live cells again in index order, starting at itemTypeStart, and
        // leaves the window where it is.
        rig.List.RefreshCells();
        var expected = string.Join(",", Enumerable.Range(rig.List.itemTypeStart, rig.Content.ChildCount));
        Assert.Equal(expected, rig.Fills);
        Assert.Equal(rig.List.itemTypeStart + rig.Content.ChildCount, rig.List.itemTypeEnd);
    }

    [Fact]
    public void A_grid_of_3_refilled_at_4_starts_at_3_and_completes_lines()
    {
        using var rig = new ListRig(count: 100, perLine: 3);
        rig.List.RefillCells(4);
        rig.Host.RunFrame(ListRig.Frame);
        Assert.Equal(3, rig.List.itemTypeStart);
        Assert.Equal(3, rig.List.contentConstraintCount);
        Assert.Equal("3,4,5,6,7,8,9,10,11,12,13,14", rig.Fills);

        // A last line of 1 of 3 is completed by 2 cells; at the end of a finite list only up to the count.
        rig.List.totalCount = 16;
        rig.List.RefillCells(13);
        // Only fills caused by the move below should count.
        rig.ClearFills();
        Assert.Equal((6, 16), (rig.List.itemTypeStart, rig.List.itemTypeEnd));
        rig.List.totalCount = 20;
        // The move opens a gap at the far end, and the line begun by item 15 must be completed
        // with 16 and 17 before another can start.
        rig.Move(new Vector2(0f, 120f));
        Assert.Equal("16,17", rig.Fills.Split(',').Take(2).Aggregate((a, b) => a + "," + b));
        // With 17 filled and a count of 20, the only multiple of 3 the end can have is 18.
        Assert.Equal(0, rig.List.itemTypeEnd % 3);
    }

    [Fact]
    public void A_fling_of_ten_pages_in_one_frame_jumps_once_and_reuses_the_cells()
    {
        using var rig = new ListRig(count: 1000);
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        // The cells themselves and the number of objects are kept, so reuse can be told apart from
        // cells that were made anew with the same names.
        var before = rig.Content.Children.ToArray();
        var objects = rig.CellObjects;
        rig.ClearFills();

        // Ten pages of 350 in one frame: the speed is set so that one frame of decay moves 3500.
        var decay = MathF.Pow(0.135f, ListRig.Frame);
        // The decay is divided out because the list slows down before it moves by the speed.
        rig.List.velocity = new Vector2(0f, 3500f / ListRig.Frame / decay);
        rig.Host.RunFrame(ListRig.Frame);

        Assert.Equal(35, rig.List.itemTypeStart);
        Assert.Equal(before.Length, rig.Content.ChildCount);
        // Sets are compared because the reused cells may come back in another child order.
        Assert.Equal(before.ToHashSet(), rig.Content.Children.ToHashSet());
        Assert.Equal(objects, rig.CellObjects);
        // Only the new window was filled, not the 35 items passed over.
        Assert.Equal(string.Join(",", Enumerable.Range(35, before.Length)), rig.Fills);
        Assert.Equal(rig.View.Max.Y, rig.BoxOf(rig.Content.GetChild(0)).Max.Y, 1f);
    }

    [Fact]
    public void Scrolling_to_a_cell_waits_while_the_user_drags_and_goes_on_after()
    {
        using var rig = new ListRig();
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);

        // The drag is not released here, so the list still counts as dragged when the scroll is
        // asked for.
        var at = rig.Drag(new Vector2(0f, 20f), new Vector2(0f, 30f));
        Assert.True(rig.List.isDragging);
        rig.List.SrollToCell(20, 2000f);
        var held = rig.Content.AnchoredPosition;
        rig.Host.RunFrames(30, ListRig.Frame);
        // The scroll is on hold, not cancelled: the content does not move, yet isScrollingToCell
        // stays true.
        Assert.Equal(held, rig.Content.AnchoredPosition);
        Assert.True(rig.List.isScrollingToCell);

        rig.Release(at);
        // The limit of 600 frames makes a scroll that never finishes fail the test instead of
        // hanging it.
        Assert.True(rig.Host.RunUntil(() => !rig.List.isScrollingToCell, 600, ListRig.Frame));
        rig.Host.RunFrames(30, ListRig.Frame);
        var cell = rig.Content.Children.First(c => c.Name == "Cell 20");
        Assert.Equal(rig.View.Max.Y, rig.BoxOf(cell).Max.Y, 1f);
    }

    [Fact]
    public void Refreshing_after_the_count_shrank_from_20_to_3_refills_3_and_returns_the_other_5()
    {
        // Eight rows fill the view of 800. The counter sits on the template, so every copy carries
        // one.
        using var rig = new ListRig(count: 20, view: 800f, template: t => t.AddComponent<ReturnCounter>());
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        Assert.Equal(8, rig.Content.ChildCount);
        var pooled = rig.PooledCells;
        rig.ClearFills();

        rig.List.totalCount = 3;
        // The refresh has to apply the smaller count: cells 0 to 2 are filled again and 8 - 3 = 5
        // go back to the pool.
        rig.List.RefreshCells();
        rig.Host.RunFrame(ListRig.Frame);

        Assert.Equal("0,1,2", rig.Fills);
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2"], rig.CellNames);
        Assert.Equal(pooled + 5, rig.PooledCells);
        // Every returned cell must hear the message exactly once, beyond merely turning up in the
        // pool.
        Assert.Equal(5, ReturnCounter.Returns(rig));
    }

    [Theory]
    [InlineData(false, "cell 7")]
    [InlineData(true, "list 7,cell 7")]
    public void A_cell_with_its_own_callback_is_named_Cell_7_and_hears_its_index(bool listCallback, string expected)
    {
        // A view of 100 holds one row, so the record contains the calls for one cell only.
        using var rig = new ListRig(count: 10, view: 100f, luaCallback: listCallback, template: t => t.AddComponent<ZVScrollIndexCallback>());
        // The list handler is registered in both cases, but it is heard only when the rig gives
        // the list its callback.
        rig.Script.Do("""
            heard = {}
            listcb:RegisterEvent(function(cell, i) heard[#heard + 1] = "list " .. i end)
            """);
        _ = rig.List.CellPool; // the copies exist from here on
        // Pooled copies are inactive, so they have to be included in the search. Registration must
        // come before the refill, since which copy will be used is not known here.
        foreach (var cb in rig.Script.World.FindObjectsOfType<ZVScrollIndexCallback>(includeInactive: true))
        {
            // The global is replaced on each turn, which works because the registration runs at
            // once and does not look it up later.
            rig.Env.SetGlobal("cb", cb);
            rig.Script.Do("""cb:RegisterEvent(function(i) heard[#heard + 1] = "cell " .. i end)""");
        }

        rig.List.RefillCells(7);

        Assert.Equal(["Cell 7"], rig.CellNames);
        // When both callbacks exist, the list's is called before the cell's own.
        Assert.Equal(expected, rig.Script.Eval<string>("table.concat(heard, ',')"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reversed_list_starts_from_its_last_item_at_the_far_edge_and_grows_backwards(bool vertical)
    {
        using var rig = new ListRig(vertical, reverse: true);
        // In a reversed list the refill offset counts from the end, so 0 means item 99.
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);

        Assert.Equal(["Cell 96", "Cell 97", "Cell 98", "Cell 99"], rig.CellNames);
        // Filling runs backwards from 99, while the children still stand in ascending order.
        Assert.Equal("99,98,97,96", rig.Fills);
        var last = rig.BoxOf(rig.Content.GetChild(3));
        // The far edge is the bottom of a vertical view and the right side of a horizontal one.
        Assert.Equal(vertical ? rig.View.Min.Y : rig.View.Max.X, vertical ? last.Min.Y : last.Max.X, 0.01f);

        // Towards the earlier items by 120: item 95 comes in at the leading edge.
        var before = rig.BoxOf(rig.Content.GetChild(0));
        // The signs are the opposite of those in Along, because this move goes towards earlier
        // items.
        rig.Move(vertical ? new Vector2(0f, -120f) : new Vector2(120f, 0f));
        Assert.Equal("Cell 95", rig.CellNames[0]);
        // Item 96 was child 0 and is child 1 now that 95 stands before it; it must have moved by
        // exactly 120.
        var moved = rig.BoxOf(rig.Content.GetChild(1));
        Assert.Equal(vertical ? before.Max.Y - 120f : before.Min.X + 120f, vertical ? moved.Max.Y : moved.Min.X, 0.01f);
        Assert.Empty(rig.Script.Errors);
    }

    [Fact]
    public void Refilling_from_the_end_puts_the_last_item_at_the_far_edge()
    {
        using var rig = new ListRig(count: 100);
        // Offset 0 from the end lines item 99 up with the bottom of the view, in a list that is
        // not reversed.
        rig.List.RefillCellsFromEnd(0);
        rig.Host.RunFrame(ListRig.Frame);
        Assert.Equal((96, 100), (rig.List.itemTypeStart, rig.List.itemTypeEnd));
        var last = rig.BoxOf(rig.Content.GetChild(rig.Content.ChildCount - 1));
        Assert.Equal(rig.View.Min.Y, last.Min.Y, 0.01f);
        Assert.Equal(1f, rig.List.verticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void Clearing_gives_every_cell_back_and_sets_the_count_to_0()
    {
        using var rig = new ListRig(template: t => t.AddComponent<ReturnCounter>());
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        rig.List.ClearCells();
        Assert.Equal(0, rig.Content.ChildCount);
        // Clearing also resets the count, so a caller has to set totalCount again before the next
        // refill can make cells.
        Assert.Equal(0, rig.List.totalCount);
        Assert.Equal(4, ReturnCounter.Returns(rig));
        Assert.Equal(rig.CellObjects, rig.PooledCells);
    }
}

/// <summary>Counts the "ScrollCellReturn" messages its cell receives.</summary>
internal sealed class ReturnCounter : Behaviour
{
    /// <summary>
    /// The count lives on the cell and lasts through its time in the pool, so it adds up over
    /// repeated returns.
    /// </summary>
    public int returns;

    /// <summary>
    /// Returned cells are inactive, so a search without inactive objects would miss the very ones
    /// to be counted.
    /// </summary>
    public static int Returns(ListRig rig) =>
        rig.Script.World.FindObjectsOfType<ReturnCounter>(includeInactive: true).Sum(r => r.returns);

    /// <summary>
    /// This is called by message name and has no caller in C#; if it were renamed, the count would
    /// stay at 0.
    /// </summary>
    private void ScrollCellReturn() => returns++;
}
