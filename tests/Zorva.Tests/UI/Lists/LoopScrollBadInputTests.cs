/*
 * Drives a looping list through ListRig with input it must refuse or survive: indices out of
 * range, a script that changes the count or raises during a fill, unfit templates and a pool used
 * too early. Each test builds its own rig, refills, runs frames, then compares the script error
 * log, the record of filled indices and the number of cells in the pool. A last class checks the
 * drag limits of a plain scroll rect on the same canvas. The shared xUnit collection keeps these
 * classes from running in parallel with each other.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Lists;

/// <summary>Bad calls and bad templates: one clear line each, the list stays usable, no cell leaks or is filled twice.</summary>
[Collection(nameof(FrameworkState))]
public sealed class LoopScrollBadInputTests
{
    /// <summary>
    /// Valid indices are 0 to 4, so -1 and 5 are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void Scrolling_a_finite_list_to_an_index_outside_it_logs_once_and_does_not_move(int index)
    {
        using var rig = new ListRig(count: 5, view: 200f);
        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);
        rig.ClearFills();

        // One call uses speed 0 and one uses speed 500, because both ways of scrolling must refuse
        // the index. Each logs its own line, hence two equal errors.
        rig.List.SrollToCell(index, 0f);
        rig.List.SrollToCell(index, 500f);
        rig.Host.RunFrames(10, ListRig.Frame);

        Assert.Equal([$"invalid index {index}", $"invalid index {index}"], rig.Script.Errors);
        Assert.Equal("", rig.Fills);
        Assert.False(rig.List.isScrollingToCell);
        // Speed 0 jumps inside the call, so the first cell can be read without running a frame.
        rig.List.SrollToCell(3, 0f);
        Assert.Equal("Cell 3", rig.CellNames[0]);
    }

    [Fact]
    public void A_count_changed_by_the_fill_function_is_logged_and_applied_after_the_fill()
    {
        using var rig = new ListRig();
        // The handler records the index before it changes the count, so the record also shows
        // cells made after the change.
        rig.Script.Do("""
            listcb:RegisterEvent(function(cell, i)
                fills[#fills + 1] = i
                if i == 1 then list.totalCount = 3 end
            end)
            """);

        rig.List.RefillCells(0);
        rig.Host.RunFrames(5, ListRig.Frame);

        var error = Assert.Single(rig.Script.Errors);
        Assert.Contains("totalCount set to 3 while a cell was being filled", error);
        Assert.Equal(3, rig.List.totalCount);
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2"], rig.CellNames);
        Assert.Equal("0,1,2,3", rig.Fills); // cell 3 was made before the count took effect, then given back
        // Three cells are live, so the remaining cell objects must all be in the pool.
        Assert.Equal(rig.CellObjects - 3, rig.PooledCells);

        // Still usable: scrolling adds no cell past the new end.
        var at = rig.Drag(new Vector2(0f, 20f), new Vector2(0f, 200f));
        // itemTypeEnd is one past the last live index, so 3 means that item 2 is the last.
        Assert.Equal(3, rig.List.itemTypeEnd);
        rig.Release(at);
        rig.Host.RunFrames(60, ListRig.Frame);
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2"], rig.CellNames);
        Assert.Equal("0,1,2,3", rig.Fills);
        Assert.Single(rig.Script.Errors);
    }

    [Fact]
    public void A_fill_function_that_raises_is_logged_per_call_and_every_cell_is_still_placed_once()
    {
        using var rig = new ListRig();
        // The index is recorded before the error is raised, so row 1 still appears in the fills
        // although its handler failed.
        rig.Script.Do("""
            listcb:RegisterEvent(function(cell, i)
                fills[#fills + 1] = i
                if i == 1 then error("no data for row " .. i) end
            end)
            """);

        rig.List.RefillCells(0);
        rig.Host.RunFrame(ListRig.Frame);

        var error = Assert.Single(rig.Script.Errors);
        Assert.StartsWith("ZVScrollCallback err : ", error);
        Assert.Contains("no data for row 1", error);
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2", "Cell 3"], rig.CellNames);
        Assert.Equal("0,1,2,3", rig.Fills);
        // At 120 the four rows end at 400 - 120 = 280, short of the view's 350, so a fifth cell
        // has to come in after the failure.
        rig.Move(new Vector2(0f, 120f));
        Assert.Equal(5, rig.Content.ChildCount);
    }

    /// <summary>
    /// The first value picks the template in the test's switch, the second is the part of the error
    /// text it must produce.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { "none", "has no cell template (prefabItem)" },
        { "plain", "is not a layout rectangle" },
        { "sizeless", "has no size along the list" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_missing_or_unfit_template_is_reported_once_and_leaves_no_cell_behind(string kind, string message)
    {
        using var rig = new ListRig();
        var world = rig.Script.World;
        // Any other kind, here "sizeless", gets a layout object that is given no size.
        rig.List.prefabItem = kind switch
        {
            "none" => null,
            "plain" => world.CreateObject("Plain"),
            _ => world.CreateLayoutObject("Sizeless"),
        };

        // Refilling, running frames, moving and refilling again all need a cell, yet together they
        // may log just one error.
        rig.List.RefillCells(0);
        rig.Host.RunFrames(5, ListRig.Frame);
        rig.Move(new Vector2(0f, 300f));
        rig.List.RefillCells(3);
        rig.Host.RunFrames(5, ListRig.Frame);

        var error = Assert.Single(rig.Script.Errors);
        Assert.Contains(message, error);
        Assert.Equal(0, rig.Content.ChildCount);
        Assert.Equal("", rig.Fills);
        // Copies the pool made stay in the pool, inactive.
        Assert.Equal(rig.CellObjects, rig.PooledCells);
        Assert.All(world.FindObjectsOfType<PoolObject>(includeInactive: true), p => Assert.False(p.SceneObject.ActiveSelf));
        // Still usable.
        rig.List.SrollToCell(5, 100f);
        // The error count is checked again at the end, so neither scrolling nor clearing may
        // repeat the message.
        rig.Host.RunFrames(3, ListRig.Frame);
        rig.List.ClearCells();
        Assert.Equal(0, rig.List.totalCount);
        Assert.Single(rig.Script.Errors);
    }

    [Fact]
    public void The_pool_refuses_before_it_is_initialised_and_leaves_a_cell_without_pool_mark_where_it_is()
    {
        using var rig = new ListRig();
        // This pool is added by hand and never initialised. Unlike the template error, its message
        // comes once per call.
        var pool = rig.Script.World.CreateObject("Pool").AddComponent<ZVLoopScrollCellPool>();
        Assert.Null(pool.GetObject());
        Assert.Null(pool.GetObject());
        Assert.Equal(["LoopScrollCellPool Must Inited First!!!", "LoopScrollCellPool Must Inited First!!!"], rig.Script.Errors);

        // The stray cell sits under the content but was not made by the pool. Returning it must
        // neither switch it off nor move it to another parent.
        var stray = rig.Content.SceneObject.CreateChild("Stray", layout: true);
        rig.List.CellPool.ReturnObject(stray.LayoutRect);
        Assert.True(stray.ActiveSelf);
        Assert.Same(rig.Content, stray.Transform.Parent);
    }
}

/// <summary>
/// Checks that ZVScrollRect keeps its content between 0 and the distance value, on a view built by
/// hand beside the rig's list.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ZVScrollRectTests
{
    [Fact]
    public void A_drag_is_held_between_the_two_distances()
    {
        using var rig = new ListRig(count: 0);
        var world = rig.Script.World;
        var canvas = world.Find("Canvas")!;
        // The rig supplies only the canvas and the pointer here; its own list is switched off so
        // that it takes no part in the drags.
        rig.List.SceneObject.SetActive(false);
        var viewObj = canvas.CreateChild("Bounded", layout: true);
        viewObj.LayoutRect!.SizeDelta = new Vector2(400f, 350f);
        viewObj.AddComponent<Image>();
        var scroll = viewObj.AddComponent<ZVScrollRect>();
        scroll.Horizontal = false;
        // With unrestricted movement, nothing but the distance is left to stop the content.
        scroll.MovementType = MovementType.Unrestricted;
        scroll.distance = new Vector2(0f, -500f);
        var content = viewObj.CreateChild("Content", layout: true).LayoutRect!;
        // Anchors and pivot lie on the top edge, so an anchored Y of 0 puts the content's top at
        // the view's top.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 2000f);
        scroll.Content = content;
        rig.Host.RunFrame(ListRig.Frame);

        // Up: stops at 0.
        var at = rig.Drag(new Vector2(0f, 20f), new Vector2(0f, 100f));
        Assert.Equal(0f, content.AnchoredPosition.Y);
        rig.Release(at);

        // Down: stops at −500.
        at = rig.Drag(new Vector2(0f, -20f), new Vector2(0f, -300f), new Vector2(0f, -400f));
        Assert.Equal(-500f, content.AnchoredPosition.Y);
        rig.Release(at);
        rig.Host.RunFrames(30, ListRig.Frame);
        // Leftover speed is cleared, so the position read next can change only through the new
        // drag.
        scroll.StopMovement();

        // Already at the lower limit, a drag pushing further down is ignored.
        var before = content.AnchoredPosition.Y;
        at = rig.Drag(new Vector2(0f, -20f), new Vector2(0f, -50f));
        Assert.Equal(before, content.AnchoredPosition.Y);
        rig.Release(at);
    }
}
