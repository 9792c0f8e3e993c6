/*
 * Checks drag and long-press listeners, alone and inside scrolling lists, by injecting presses,
 * moves and releases and comparing the recorded calls with the list's offset. The central question
 * is who gets a drag. A long-press cell passes it to the list behind unless its long press has
 * already fired, and LimitScrollEvent passes on a drag that runs across its own list. ListWithCell
 * builds the scene for the long-press tests; its Lua callback records into Calls, where a bar
 * separates the calls.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Input;

[Collection(nameof(FrameworkState))]
public sealed class DragListenerTests : IDisposable
{
    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Writes a vector as it appears in Calls, so that expected strings can be built from computed
    /// positions. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string V(Vector2 v) => FormattableString.Invariant($"({v.X:g},{v.Y:g})");

    /// <summary>A vertical list with a long-press cell in its middle, the cell's calls recorded in Lua and in <paramref name="native"/>.</summary>
    private (ScrollView List, UILongPressDragListener Cell) ListWithCell(List<(string Name, double At)> native)
    {
        // The cell is smaller than the list and shares its middle, so a press at Center lands on
        // the cell with the list behind it.
        var list = ui.List("List", new Vector2(400, 400), horizontal: false, vertical: true);
        var cell = ui.Widget("Cell", new Vector2(300, 100), parent: list.Content!.SceneObject).AddComponent<UILongPressDragListener>();
        ui.RecordCalls();
        ui.Set("cell", cell);
        ui.Do("cell:SetId(1) cell:RegisterEvent(function(...) record(...) end)");
        // The time is stored with each framework call, so that a test can measure the delay since
        // the press.
        cell.RegisterNativeEvent((id, name, v) => native.Add((name, ui.Now)));
        return (list, cell);
    }

    [Fact]
    public void Holding_still_sends_LongPress_once_at_0_618_s_then_Click_at_release()
    {
        var native = new List<(string Name, double At)>();
        var (list, cell) = ListWithCell(native);
        Assert.Equal(0.618, ui.Eval<double>("cell.LongPressTime"), 5);

        ui.Down(ui.Center);
        var pressed = ui.Now;
        // 0.7 s is past the long-press time, so LongPress is reported while the finger is still
        // down, and the release adds a Click of its own.
        ui.RunTo(pressed + 0.7);
        Assert.True(ui.Eval<bool>("cell.isLongPress"));
        ui.Up(ui.Center);

        Assert.Equal("1 LongPress (0,0)|1 Click (0,0)", ui.Calls);
        Assert.Equal(["LongPress", "Click"], native.Select(n => n.Name));
        // Time advances in whole frames, so the call may miss 0.618 s by up to one frame.
        Assert.InRange(native[0].At - pressed, 0.618 - PointerScene.Dt, 0.618 + PointerScene.Dt);
        Assert.True(cell.isLongPress); // until the next press
        ui.Down(ui.Center);
        Assert.False(cell.isLongPress);
        Assert.Equal(Vector2.Zero, list.Content!.AnchoredPosition);
        Assert.Empty(ui.Errors);
    }

    [Theory]
    [InlineData(0.618f, 0.3, 1f, "1 Click (0,0)")]
    [InlineData(0.618f, 0.56, 1f, "1 Click (0,0)")]
    [InlineData(0.3f, 0.4, 1f, "1 LongPress (0,0)|1 Click (0,0)")] // a shorter time set by the script
    [InlineData(1.5f, 0.4, 4f, "1 LongPress (0,0)|1 Click (0,0)")] // the long press counts game time
    [InlineData(0.618f, 0.7, 0.5f, "1 Click (0,0)")]
    public void A_press_released_before_the_long_press_time_is_only_a_click(float longPressTime, double hold, float timeScale, string expected)
    {
        // What counts is the hold times the time scale: 0.4 × 4 = 1.6 s passes 1.5 s, while 0.7 ×
        // 0.5 = 0.35 s falls short of 0.618 s. The release gives a Click in both outcomes.
        var (_, cell) = ListWithCell([]);
        // Formatted invariantly because a decimal comma would not be a Lua number.
        ui.Do(FormattableString.Invariant($"cell.LongPressTime = {longPressTime}"));
        ui.World.Time.TimeScale = timeScale;

        ui.Down(ui.Center);
        ui.RunTo(ui.Now + hold);
        ui.Up(ui.Center);

        Assert.Equal(expected, ui.Calls);
        Assert.Equal(longPressTime, cell.LongPressTime);
    }

    [Fact]
    public void A_drag_before_the_long_press_goes_to_the_list_behind_with_no_LongPress_and_no_Click()
    {
        var native = new List<(string Name, double At)>();
        var (list, cell) = ListWithCell(native);

        ui.Down(ui.Center);
        ui.Move(ui.Center + new Vector2(0, 20)); // past the threshold: the drag begins here
        Assert.True(list.IsDragging);
        // The drag event goes to the cell first, which remembers here the object that it passes
        // the drag on to.
        Assert.Same(list.SceneObject, cell.passDragWidget);
        ui.Move(ui.Center + new Vector2(0, 40));
        ui.Move(ui.Center + new Vector2(0, 60));
        // Starting a drag cancels the wait for the long press, so a full second of holding still
        // brings no LongPress, and the release brings no Click.
        ui.RunTo(ui.Now + 1.0); // held still long after the long-press time
        ui.Up(ui.Center + new Vector2(0, 60));

        Assert.Equal("", ui.Calls);
        Assert.Empty(native);
        // The list follows the finger from where the drag began, not from the press: 60 - 20 = 40.
        Assert.Equal(new Vector2(0, 40), list.Content!.AnchoredPosition);
        Assert.False(list.IsDragging);
        Assert.False(cell.m_Dragging);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_drag_after_the_long_press_is_kept_and_the_list_stays_put()
    {
        var (list, _) = ListWithCell([]);
        var c = ui.Center;

        ui.Down(c);
        // The wait has to come before the moves: only a long press that has already fired makes
        // the cell keep the drag.
        ui.RunTo(ui.Now + 0.7);
        ui.Move(c + new Vector2(0, 20));
        ui.Move(c + new Vector2(0, 40));
        ui.Move(c + new Vector2(5, 60));
        ui.Up(c + new Vector2(5, 60));

        // The first move crosses the threshold and gives both BeginDrag and a Draging. BeginDrag
        // and EndDrag carry positions, while Draging carries the movement since the step before,
        // such as (5, 20) for the last one. No Click follows a drag.
        Assert.Equal(
            $"1 LongPress (0,0)|1 BeginDrag {V(c + new Vector2(0, 20))}|1 Draging (0,20)|1 Draging (0,20)|1 Draging (5,20)|1 EndDrag {V(c + new Vector2(5, 60))}",
            ui.Calls);
        Assert.Equal(Vector2.Zero, list.Content!.AnchoredPosition);
        // After a drag the flag is already down, whereas a release without a drag leaves it set
        // until the next press.
        Assert.False(ui.Eval<bool>("cell.isLongPress"));
    }

    [Fact]
    public void A_right_button_drag_over_the_cell_does_nothing_at_all()
    {
        var native = new List<(string Name, double At)>();
        var (list, _) = ListWithCell(native);
        const int right = EventSystem.RightButtonPointerId;

        ui.Down(ui.Center, right);
        // The wait is long enough for a long press and the moves are long enough for a drag, so
        // either would show if the right button counted.
        ui.RunTo(ui.Now + 1.0);
        ui.Move(ui.Center + new Vector2(0, 30));
        ui.Move(ui.Center + new Vector2(0, 60));
        ui.Up(ui.Center + new Vector2(0, 60), right);

        Assert.Equal("", ui.Calls);
        Assert.Empty(native);
        Assert.Equal(Vector2.Zero, list.Content!.AnchoredPosition);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_cell_destroyed_mid_press_fires_nothing_later_and_other_cells_keep_working()
    {
        var (list, cell) = ListWithCell([]);
        // This cell lies 300 above the centre, beyond the list's half height of 200, so its press
        // depends on neither the list nor the destroyed cell.
        var other = ui.Widget("Other", new Vector2(100, 100), new Vector2(0, 300)).AddComponent<UILongPressDragListener>();
        ui.Set("other", other);
        ui.Do("other:SetId(2) other:RegisterEvent(function(...) record(...) end)");

        ui.Down(ui.Center);
        // The cell goes after 0.3 s, before its long press is due. The next second passes that
        // moment and the release follows, yet neither may bring a call.
        ui.RunTo(ui.Now + 0.3);
        ui.World.Destroy(cell.SceneObject);
        ui.RunTo(ui.Now + 1.0);
        ui.Up(ui.Center);
        ui.Down(ui.Center + new Vector2(0, 300));
        ui.Up(ui.Center + new Vector2(0, 300));

        Assert.Equal("2 Click (0,0)", ui.Calls);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_cell_destroyed_while_its_drag_is_passed_on_ends_the_lists_drag()
    {
        var (list, cell) = ListWithCell([]);

        ui.Down(ui.Center);
        ui.Move(ui.Center + new Vector2(0, 20));
        ui.Move(ui.Center + new Vector2(0, 40));
        Assert.True(list.IsDragging);
        // The list has moved 40 - 20 = 20 when the cell goes. Its drag ends together with the
        // cell, so the later move to 80 doesn't scroll it.
        ui.World.Destroy(cell.SceneObject);
        ui.Frame();
        ui.Move(ui.Center + new Vector2(0, 80));
        ui.Up(ui.Center + new Vector2(0, 80));

        Assert.False(list.IsDragging);
        Assert.Equal(new Vector2(0, 20), list.Content!.AnchoredPosition);
        Assert.Equal("", ui.Calls);
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// The first word says what happens to the cell: Disabled hides it and shows it again, Refilled
    /// gives it the id 7. The rest says when: MidDrag after two moves with the list dragging,
    /// MidPress after 0.2 s and thus before the long press, AfterLongPress after 0.7 s.
    /// </summary>
    public enum Recycle
    {
        DisabledMidDrag,
        RefilledMidDrag,
        DisabledMidPress,
        RefilledMidPress,
        DisabledAfterLongPress,
    }

    /// <summary>
    /// A cell taken back by its list and handed out again while the finger is still down (hidden
    /// and shown, or given another item's id) reports nothing more for that press; the list behind
    /// gets its drag ended once (a drag passed on to it goes on while the cell only changes item),
    /// and the next press works as usual. <paramref name="moved"/>: how far the list moved.
    /// </summary>
    [Theory]
    [InlineData(Recycle.DisabledMidDrag, "", 1, 20f)]
    [InlineData(Recycle.RefilledMidDrag, "", 1, 25f)]
    [InlineData(Recycle.DisabledMidPress, "", 0, 0f)]
    [InlineData(Recycle.RefilledMidPress, "", 0, 0f)]
    [InlineData(Recycle.DisabledAfterLongPress, "1 LongPress (0,0)", 0, 0f)]
    public void A_cell_recycled_mid_press_reports_no_click_for_it(Recycle recycle, string expected, int ends, float moved)
    {
        var (list, cell) = ListWithCell([]);
        var ended = 0;
        // The counter sits on the list's own object and hears the end-drag events sent there,
        // which shows whether the list is told once, twice or not at all.
        list.SceneObject.AddComponent<EndDragCounter>().Ended = () => ended++;
        var c = ui.Center;

        ui.Down(c);
        switch (recycle)
        {
            case Recycle.DisabledMidDrag:
                ui.Move(c + new Vector2(0, 20));
                ui.Move(c + new Vector2(0, 40));
                Assert.True(list.IsDragging);
                // Hiding the cell ends the drag that it was passing on. The list stops at 40 - 20
                // = 20, and the later moves to 25 and 45 no longer count.
                cell.SceneObject.SetActive(false);
                ui.Frame();
                Assert.False(list.IsDragging);
                cell.SceneObject.SetActive(true);
                break;
            case Recycle.RefilledMidDrag:
                ui.Move(c + new Vector2(0, 20));
                ui.Move(c + new Vector2(0, 40));
                // A new id leaves the list's drag running, so the list follows to 45 - 20 = 25 and
                // is told of the end at the release.
                ui.Do("cell:SetId(7)");
                Assert.True(list.IsDragging);
                break;
            case Recycle.DisabledMidPress:
                ui.RunTo(ui.Now + 0.2);
                cell.SceneObject.SetActive(false);
                ui.Frame();
                cell.SceneObject.SetActive(true);
                break;
            case Recycle.RefilledMidPress:
                ui.RunTo(ui.Now + 0.2);
                ui.Do("cell:SetId(7)");
                break;
            case Recycle.DisabledAfterLongPress:
                // LongPress has been reported by now and stays in the expected calls; what must
                // not follow after the cell is shown again is the Click.
                ui.RunTo(ui.Now + 0.7);
                cell.SceneObject.SetActive(false);
                ui.Frame();
                cell.SceneObject.SetActive(true);
                break;
        }
        // Another second lets a long press that was still pending come due, and the moves after it
        // would start a new drag if the old press still counted for the cell.
        ui.RunTo(ui.Now + 1.0);
        ui.Move(c + new Vector2(0, 25)); // within the cell, so a drag begun here would be passed on
        ui.Move(c + new Vector2(0, 45));
        ui.Up(c + new Vector2(0, 45));

        Assert.Equal(expected, ui.Calls);
        Assert.Equal((ends, moved), (ended, list.Content!.AnchoredPosition.Y));
        Assert.False(list.IsDragging);
        Assert.False(cell.m_Dragging);

        // Empties the Lua table behind Calls, so that only the next press is compared. That press
        // must work and carry the id 7 where one was given.
        ui.Do("calls = {}");
        ui.Down(c);
        ui.Up(c);
        Assert.Equal(recycle is Recycle.RefilledMidPress or Recycle.RefilledMidDrag ? "7 Click (0,0)" : "1 Click (0,0)", ui.Calls);
        Assert.Empty(ui.Errors);
    }

    private sealed class EndDragCounter : Behaviour, IEndDragHandler
    {
        public Action? Ended;

        public void OnEndDrag(PointerEventData eventData) => Ended?.Invoke();
    }

    [Theory]
    [InlineData(true, 0, 60, true)] // straight up, 0°
    [InlineData(true, 60, 60, false)] // exactly 45°
    [InlineData(true, 60, 0, false)] // 90°
    [InlineData(true, 60, -60, false)] // exactly 135°
    [InlineData(true, 0, -60, true)] // 180°
    [InlineData(true, 30, 60, true)] // about 27°
    [InlineData(true, -60, 50, false)] // about 50° to the left
    [InlineData(false, 60, 0, true)]
    [InlineData(false, 0, 60, false)]
    [InlineData(false, 60, 60, true)]
    public void A_nested_list_passes_drags_across_its_direction_to_the_outer_list(bool innerHorizontal, float dx, float dy, bool passed)
    {
        // The outer list scrolls across the inner one. A horizontal inner list passes on angles
        // below 45° and above 135° from up, so it keeps both diagonals; (30, 60) is about 27° and
        // goes to the outer list. A vertical inner list does the opposite and passes the diagonal
        // (60, 60) on.
        var outer = ui.List("Outer", new Vector2(400, 400), horizontal: !innerHorizontal, vertical: innerHorizontal);
        var inner = ui.List("Inner", new Vector2(300, 100), horizontal: innerHorizontal, vertical: !innerHorizontal, parent: outer.Content!.SceneObject);
        var limit = inner.SceneObject.AddComponent<LimitScrollEvent>();
        ui.Set("limit", limit);
        Assert.Null(ui.Eval<ScrollView>("limit._scrollRect")); // looked up on first use

        ui.Drag(ui.Center, new Vector2(dx, dy));

        var moved = outer.Content.AnchoredPosition;
        if (passed)
        {
            // Only the axis along which the outer list scrolls can show the drag: Y when the inner
            // list is horizontal, otherwise X.
            Assert.NotEqual(0f, innerHorizontal ? moved.Y : moved.X);
        }
        else
        {
            Assert.Equal(Vector2.Zero, moved);
        }
        Assert.False(outer.IsDragging);
        Assert.False(inner.IsDragging);
        // The drag has made the component look up the list on its own object and keep it.
        Assert.Same(inner, ui.Eval<ScrollView>("limit._scrollRect"));
    }

    [Fact]
    public void The_drag_angle_is_measured_from_up_and_the_diagonals_count_as_horizontal()
    {
        Assert.Equal(0f, LimitScrollEvent.AngleFromUp(new Vector2(0, 5)));
        // The angle has no sign, so a drag to the left gives 90 just as one to the right would.
        Assert.Equal(90f, LimitScrollEvent.AngleFromUp(new Vector2(-5, 0)), 3);
        Assert.Equal(180f, LimitScrollEvent.AngleFromUp(new Vector2(0, -5)), 3);
        Assert.True(LimitScrollEvent.IsHorizontal(new Vector2(7, 7)));
        Assert.True(LimitScrollEvent.IsHorizontal(new Vector2(-7, -7)));
        // These lie just off the diagonals: 7 across and 7.1 up is about 44.6°, and 7.1 down is
        // about 135.4°, so both count as vertical. A zero movement isn't horizontal either.
        Assert.False(LimitScrollEvent.IsHorizontal(new Vector2(7, 7.1f)));
        Assert.False(LimitScrollEvent.IsHorizontal(new Vector2(7, -7.1f)));
        Assert.False(LimitScrollEvent.IsHorizontal(Vector2.Zero));
    }

    [Fact]
    public void A_drag_listener_reports_begin_position_movements_and_end_position()
    {
        var listener = ui.Widget("Handle", new Vector2(200, 200)).AddComponent<UIDragListener>();
        ui.RecordCalls();
        ui.Set("handle", listener);
        ui.Do("handle:SetId(6) handle:RegisterEvent(function(...) record(...) end)");
        var native = new List<string>();
        listener.RegisterNativeEvent((id, name, v) => native.Add($"{id} {name} {V(v)}"));
        var c = ui.Center;

        // Three steps split (30, -60) into movements of (10, -20). BeginDrag gives the position
        // after the first step, each Draging gives one step's movement, and EndDrag gives the
        // final position.
        ui.Drag(c, new Vector2(30, -60), steps: 3);

        var expected = $"6 BeginDrag {V(c + new Vector2(10, -20))}|6 Draging (10,-20)|6 Draging (10,-20)|6 Draging (10,-20)|6 EndDrag {V(c + new Vector2(30, -60))}";
        // One expected string serves both callbacks, which must get the same id, names and values
        // in the same order.
        Assert.Equal(expected, ui.Calls);
        Assert.Equal(expected, string.Join("|", native));
    }

    [Fact]
    public void A_touch_listener_passes_every_step_with_the_engines_own_record()
    {
        var listener = ui.Widget("Pad", new Vector2(200, 200)).AddComponent<UITouchListener>();
        ui.RecordCalls();
        ui.Set("pad", listener);
        // This callback gets the step's name and the event data, with no id. Position and
        // PointerId are recorded during the call, because later steps change the same object.
        ui.Do("pad:RegisterEvent(function(name, e) record(name, e.Position, e.PointerId) end)");
        var records = new List<PointerEventData>();
        listener.RegisterNativeEvent((name, e) => records.Add(e));
        var c = ui.Center;

        ui.Drag(c, new Vector2(0, 40), steps: 2);

        // The press gives Down and InitDrag before anything moves, the first step gives both
        // BeginDrag and Draging, and at the release Up comes before EndDrag.
        Assert.Equal(
            $"Down {V(c)} 0|InitDrag {V(c)} 0|BeginDrag {V(c + new Vector2(0, 20))} 0|Draging {V(c + new Vector2(0, 20))} 0|Draging {V(c + new Vector2(0, 40))} 0|Up {V(c + new Vector2(0, 40))} 0|EndDrag {V(c + new Vector2(0, 40))} 0",
            ui.Calls);
        Assert.Equal(7, records.Count);
        // The seven entries are one object, the event system's data for pointer 0, so a callback
        // that keeps it will later read the newest values and not those of its own step.
        Assert.All(records, r => Assert.Same(ui.EventSystem.GetPointerData(0), r));
    }
}
