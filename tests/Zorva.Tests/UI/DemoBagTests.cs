/*
 * Drives the bag screen with simulated touches and checks which cells exist, what they show and
 * what a tap, a hold or a drag on them does. The constructor logs in to the demo and opens the bag
 * tab, so each test starts with the grid at its first slot. Cells are reused while scrolling and
 * their names follow the slot they show, so tests look them up again by index or keep the object
 * itself to see it change. Between input and check, frames are run to let scripts and tweens catch
 * up.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The demo's bag: a grid of ten thousand items on a recycling list, driven by the game's own scripts.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoBagTests : IDisposable
{
    private readonly DemoGame game = new();
    private readonly UILayer bag;
    private readonly ZVLoopScrollRect list;

    public DemoBagTests()
    {
        bag = game.OpenTab("BagTab", "BagView");
        list = bag.Transform.Find("Panel/List")!.SceneObject.GetComponent<ZVLoopScrollRect>()!;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Finds a cell by the slot it shows now. A slot scrolled out of range has no cell and throws,
    /// which gives a clearer failure than a null.
    /// </summary>
    private Transform Cell(int index) => list.content!.Find("Cell " + index) ?? throw new InvalidOperationException("Cell " + index + " is not made");

    /// <summary>
    /// Inactive children are left out, so cells parked for reuse are not counted as visible.
    /// </summary>
    private List<Transform> Cells() => list.content!.Children.Where(c => c.SceneObject.ActiveSelf).ToList();

    [Fact]
    public void The_grid_holds_ten_thousand_items_four_to_a_line_with_only_the_visible_cells_made()
    {
        Assert.Equal(10000, list.totalCount);
        var cells = Cells();
        Assert.InRange(cells.Count, 20, 40);
        // Cells of one line share a height, so rounding it groups them by line in spite of small
        // float differences.
        var rows = cells.Select(c => MathF.Round(c.Position.Y)).Distinct().ToList();
        Assert.All(rows, y => Assert.Equal(4, cells.Count(c => MathF.Round(c.Position.Y) == y)));
        Assert.Equal(Cell(0).Position.Y, Cell(3).Position.Y);
        Assert.True(Cell(4).Position.Y != Cell(0).Position.Y);

        // Slot 0 is a coin ×12, slot 1 a gem ×49: counts and icons come from the slot.
        Assert.Equal("×12", DemoGame.TextOf(Cell(0), "Count"));
        Assert.Equal("×49", DemoGame.TextOf(Cell(1), "Count"));
        Assert.Equal("Coin.png", Cell(0).Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Gem.png", Cell(1).Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);

        // The last slot is reached by a jump and filled like the first.
        list.SrollToCell(9999, -1);
        game.Host.RunFrames(5);
        // 9999 * 37 + 11 is 369974, which leaves 11 when divided by 99, so the last slot shows
        // ×12, as slot 0 does.
        Assert.Equal($"×{(9999 * 37 + 11) % 99 + 1}", DemoGame.TextOf(Cell(9999), "Count"));
        Assert.InRange(Cells().Count, 20, 40);
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void A_tap_on_an_item_opens_its_dialog_over_a_backdrop_that_closes_it()
    {
        game.Tap(Cell(5).SceneObject);
        game.Host.RunFrames(30);

        var dialog = game.Screen("ItemDialog")!;
        Assert.NotNull(dialog);
        Assert.Equal("Lantern Gem", DemoGame.TextOf(dialog.Transform, "Panel/Title"));
        // Slot 5 gives 5 * 37 + 11 = 196, which leaves 97 when divided by 99, and one more makes
        // 98.
        Assert.StartsWith("×98 ", DemoGame.TextOf(dialog.Transform, "Panel/Message"));
        Assert.Equal(UIBlock.GrayName, dialog.GetComponent<UIBlock>()!.BlockObject!.Name);

        // Pointer positions count up from the bottom, so this is a point near the lower edge,
        // where the backdrop and not the panel takes the tap.
        game.Tap(new Vector2(game.World.Screen.Width / 2f, 40));
        game.Host.RunFrames(30);
        Assert.True(game.Logged("UIScreens closed ItemDialog"));

        // Opened again for another item, the parked dialog shows that one.
        game.Tap(Cell(2).SceneObject);
        game.Host.RunFrames(30);
        Assert.Equal("Wish Star", DemoGame.TextOf(game.Screen("ItemDialog")!.Transform, "Panel/Title"));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void Holding_an_item_shows_its_tooltip_until_the_finger_lifts_and_opens_no_dialog()
    {
        var tooltip = bag.Transform.Find("Panel/Tooltip")!.SceneObject;
        var at = game.CentreOf(Cell(6).SceneObject);
        game.Host.Input.PointerMove(at);
        game.Host.Input.PointerDown(at);
        // The hold is checked on both sides of the long-press delay: nothing after 20 frames, the
        // tooltip after 50.
        game.Host.RunFrames(20);
        Assert.False(tooltip.ActiveSelf);

        game.Host.RunFrames(30);
        Assert.True(tooltip.ActiveSelf);
        Assert.StartsWith("Wish Star ×", DemoGame.TextOf(tooltip.Transform, "Text"));
        // Y grows upwards, so the tooltip stands above the item, clear of the finger.
        Assert.True(tooltip.Transform.Position.Y > Cell(6).Position.Y);

        game.Host.Input.PointerUp(at);
        game.Host.RunFrames(30);
        Assert.False(tooltip.ActiveSelf);
        Assert.Null(game.Screen("ItemDialog"));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void A_finger_held_on_a_gliding_grid_opens_nothing_when_its_cell_was_refilled_meanwhile()
    {
        // A fling: the finger stays within the cell for the first step, so the drag goes to the grid.
        var from = game.CentreOf(Cell(8).SceneObject);
        game.Host.Input.PointerMove(from);
        game.Host.Input.PointerDown(from);
        game.Host.RunFrame();
        // Eight steps of 40 move the finger 320 in all, one frame each, and the release straight
        // after leaves the grid its speed.
        for (var i = 1; i <= 8; i++)
        {
            game.Host.Input.PointerMove(from + new Vector2(0, 40 * i));
            game.Host.RunFrame();
        }
        game.Host.Input.PointerUp(from + new Vector2(0, 320));
        game.Host.RunFrame();
        Assert.True(MathF.Abs(list.velocity.Y) > 500f, "the grid glides: " + list.velocity.Y);

        // The object is kept, not the index: the same cell will show another item by the time the
        // finger lifts, and the listener's id tells which.
        var cell = Cells()[10].SceneObject;
        var pressedItem = cell.GetComponent<UILongPressDragListener>()!.id;
        var at = game.CentreOf(cell);
        game.Host.Input.PointerMove(at);
        game.Host.Input.PointerDown(at);
        game.Host.RunFrame();
        game.Host.RunFrames(300); // held still (no long press: the cell is refilled first) until the grid stops
        Assert.True(MathF.Abs(list.velocity.Y) < 1f);
        // This proves the case was reached: press and release are on the same object, but the item
        // under the finger has changed, so it must not count as a tap.
        Assert.NotEqual(pressedItem, cell.GetComponent<UILongPressDragListener>()!.id);
        game.Host.Input.PointerUp(at);
        game.Host.RunFrames(30);

        Assert.Null(game.Screen("ItemDialog"));
        Assert.False(bag.Transform.Find("Panel/Tooltip")!.SceneObject.ActiveSelf);

        // The next tap on the still grid picks its item as usual.
        game.Tap(Cells()[5].SceneObject);
        game.Host.RunFrames(30);
        Assert.NotNull(game.Screen("ItemDialog"));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void A_held_item_whose_cell_is_refilled_loses_its_tooltip_and_opens_nothing()
    {
        var tooltip = bag.Transform.Find("Panel/Tooltip")!.SceneObject;
        var at = game.CentreOf(Cell(6).SceneObject);
        game.Host.Input.PointerMove(at);
        game.Host.Input.PointerDown(at);
        game.Host.RunFrames(50);
        Assert.True(tooltip.ActiveSelf);

        // Refills the cells from slot 400 under a finger that has not moved, so the item held is
        // no longer the one shown.
        list.RefillCells(400);
        game.Host.RunFrames(5);
        Assert.False(tooltip.ActiveSelf);
        game.Host.Input.PointerUp(at);
        game.Host.RunFrames(30);

        Assert.False(tooltip.ActiveSelf);
        Assert.Null(game.Screen("ItemDialog"));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void A_drag_that_starts_on_an_item_scrolls_the_grid_and_taps_nothing()
    {
        // Counts inactive children too, so the check at the end shows that scrolling reuses cells.
        // The margin of 8 is two lines of four.
        var made = list.content!.ChildCount;
        game.Drag(game.CentreOf(Cell(8).SceneObject), new Vector2(0, 600));
        game.Host.RunFrames(60);

        // The slot is read from the name after its prefix. A smallest slot of 8 or more means at
        // least two full lines have scrolled out.
        var first = Cells().Min(c => int.Parse(c.SceneObject.Name["Cell ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(first >= 8, "first cell after the drag: " + first);
        Assert.Null(game.Screen("ItemDialog"));
        Assert.InRange(list.content.ChildCount, made - 8, made + 8);
        Assert.Empty(game.Script.Errors);
    }
}
