/*
 * Drives simulated mouse, touch and key input through a headless host and checks which objects
 * receive which events, in what order and with what data. A test builds canvases and images with
 * UiScene, attaches recorders or small handlers, queues input on Host.Input and runs frames so
 * that the event system handles it. Results are read from text logs for order and from recorded
 * snapshots for values. Several recorders can share one log, which makes the order between objects
 * visible.
 */
using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Events;

public class EventSystemTests
{
    /// <summary>
    /// The test framework creates a new instance of the class per test, so hover, selection and
    /// click counts do not carry over from one test to another.
    /// </summary>
    private readonly UiScene ui = new();

    private HeadlessHost Host => ui.Host;

    [Fact]
    public void Press_move_50_pixels_and_release_drags_after_the_threshold_and_does_not_click()
    {
        // The image reaches 150 pixels to each side of the centre, so the pointer stays on it for
        // the whole 60-pixel move and no exit event appears.
        var button = Recorded(ui.Image(ui.Canvas().SceneObject, new Vector2(300, 300), name: "Button"));
        var start = ui.Center;
        Host.Input.PointerMove(start);
        Host.Input.PointerDown(start);
        Host.RunFrame();
        Host.Input.PointerMove(start + new Vector2(5, 0)); // under the 10-pixel threshold
        Host.RunFrame();
        Host.Input.PointerMove(start + new Vector2(50, 0));
        Host.RunFrame();
        Host.Input.PointerMove(start + new Vector2(60, 0));
        Host.RunFrame();
        Host.Input.PointerUp(start + new Vector2(60, 0));
        Host.RunFrame();

        // The 5-pixel move leaves no entry. The frame at 50 pixels gives both begin and the first
        // drag, the one at 60 the second drag, and the release gives up and end but no click.
        Assert.Equal(
            ["Button:enter", "Button:down", "Button:init", "Button:begin", "Button:drag", "Button:drag", "Button:up", "Button:end"],
            button.Log);
        // Third from the end, before up and end, is the second drag: it moved from 50 to 60, hence
        // a delta of 10.
        var drag = button.Records[^3];
        Assert.Equal(new Vector2(10, 0), drag.Delta);
        Assert.Equal(start, drag.PressPosition);
        Assert.Equal(start + new Vector2(60, 0), drag.Position);
    }

    [Fact]
    public void Press_and_release_in_place_clicks_once()
    {
        var button = Recorded(ui.Image(ui.Canvas().SceneObject, new Vector2(100, 100), name: "Button"));
        ui.Click(ui.Center);
        // Extra idle frames show that neither the click nor any other event is repeated.
        Host.RunFrames(3);
        Assert.Equal(["Button:enter", "Button:down", "Button:init", "Button:up", "Button:click"], button.Log);
        var click = button.Records[^1];
        Assert.Equal(1, click.ClickCount);
        Assert.Equal(button.SceneObject, click.Hit);
        Assert.Equal(0, click.PointerId);
        Assert.Null(click.PressEventCamera);
    }

    [Fact]
    public void A_click_on_a_label_inside_a_button_reaches_the_button()
    {
        var canvas = ui.Canvas().SceneObject;
        var button = ui.Image(canvas, new Vector2(200, 80), name: "Button");
        var clicks = button.SceneObject.AddComponent<ClickOnly>();
        // The label covers the centre and has no click handler, so the hit lands on it while the
        // click has to climb to its parent.
        var label = ui.Image(button.SceneObject, new Vector2(150, 40), name: "Label");

        ui.Click(ui.Center);

        Assert.Equal(1, clicks.Clicks);
        Assert.Equal(label.SceneObject, ui.EventSystem.GetPointerData(0)!.PointerCurrentRaycast.SceneObject);
    }

    [Fact]
    public void Overlapping_canvases_hit_the_front_one_and_raycast_all_lists_front_to_back()
    {
        var front = ui.Canvas(sortingOrder: 5, name: "Front");
        var back = ui.Canvas(sortingOrder: 0, name: "Back"); // later in the hierarchy, but behind
        var frontButton = ui.Image(front.SceneObject, new Vector2(100, 100), name: "FrontButton").SceneObject.AddComponent<ClickOnly>();
        var backButton = ui.Image(back.SceneObject, new Vector2(100, 100), name: "BackButton").SceneObject.AddComponent<ClickOnly>();
        // Has no handler and lies over BackButton as the later sibling, which gives the raycast
        // list an order to prove within one canvas as well as between the two.
        var backTop = ui.Image(back.SceneObject, new Vector2(100, 100), name: "BackTop");

        ui.Click(ui.Center);

        Assert.Equal(1, frontButton.Clicks);
        Assert.Equal(0, backButton.Clicks);
        var results = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = ui.Center }, results);
        // The higher sorting order comes first although that canvas was created earlier; within
        // the back canvas the later sibling precedes the earlier one.
        Assert.Equal(["FrontButton", "BackTop", "BackButton"], results.Select(r => r.SceneObject!.Name));
        Assert.Equal(backTop.SceneObject, results[1].SceneObject);
    }

    [Fact]
    public void A_right_button_drag_reports_its_button()
    {
        var target = Recorded(ui.Image(ui.Canvas().SceneObject, new Vector2(300, 300), name: "Target"));
        var start = ui.Center;
        // The move is sent without a pointer id, while the press and release name the right
        // button's.
        Host.Input.PointerMove(start);
        Host.Input.PointerDown(start, EventSystem.RightButtonPointerId);
        Host.RunFrame();
        Host.Input.PointerMove(start + new Vector2(0, 40)); // the mouse moves; the right button follows it
        Host.RunFrame();
        Host.Input.PointerUp(start + new Vector2(0, 40), EventSystem.RightButtonPointerId);
        Host.RunFrame();

        // An index into Log also fits Records here, because this recorder does not share its log
        // and adds to both together.
        var begin = target.Records[target.Log.IndexOf("Target:begin")];
        Assert.Equal(PointerButton.Right, begin.Button);
        Assert.Equal(EventSystem.RightButtonPointerId, begin.PointerId);
        // Enter events are filtered out, so this test settles only the order of press and drag
        // events.
        Assert.Equal(["Target:down", "Target:init", "Target:begin", "Target:drag", "Target:up", "Target:end"], target.Log.Where(e => !e.EndsWith("enter")));
    }

    [Fact]
    public void A_drag_taken_by_an_object_above_cancels_the_press_below()
    {
        var canvas = ui.Canvas().SceneObject;
        var list = Recorded(ui.Image(canvas, new Vector2(400, 400), name: "List"));
        var cell = ui.Image(list.SceneObject, new Vector2(100, 100), name: "Cell");
        // Handles press and click but no drag events, so the cell takes the press while the drag
        // goes to the list above it.
        var cellEvents = cell.SceneObject.AddComponent<PressAndClick>();
        // Sharing the list's log puts both objects' events into one sequence.
        cellEvents.Log = list.Log;
        var start = ui.Center;
        Host.Input.PointerMove(start);
        Host.Input.PointerDown(start);
        Host.RunFrame();
        Host.Input.PointerMove(start + new Vector2(0, 30));
        Host.RunFrame();
        Host.Input.PointerUp(start + new Vector2(0, 30));
        Host.RunFrame();

        // Once the list begins its drag, the cell gets its up at once, before the first drag
        // event. The later release, though still over the cell (30 pixels from its centre, within
        // 50), brings no click, and the list gets no up because it never held the press.
        Assert.Equal(["List:enter", "Cell:down", "List:init", "List:begin", "Cell:up", "List:drag", "List:end"], list.Log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hovering_mouse_up_to_the_shared_parent()
    {
        var canvas = ui.Canvas().SceneObject;
        var panel = Recorded(ui.Image(canvas, new Vector2(400, 200), name: "Panel"));
        // Left covers x from -150 to -50 and Right from 50 to 150, both inside the panel's -200 to
        // 200. The last move, to 500, is outside all three.
        var left = Recorded(ui.Image(panel.SceneObject, new Vector2(100, 100), new Vector2(-100, 0), name: "Left"), panel.Log);
        var right = Recorded(ui.Image(panel.SceneObject, new Vector2(100, 100), new Vector2(100, 0), name: "Right"), panel.Log);
        Host.Input.PointerMove(ui.Center + new Vector2(-100, 0));
        Host.RunFrame();
        Host.Input.PointerMove(ui.Center + new Vector2(100, 0));
        Host.RunFrame();
        Host.Input.PointerMove(ui.Center + new Vector2(500, 0));
        Host.RunFrame();

        // Going from Left to Right does not leave their common parent, so Panel is entered once
        // and exited once. Enter and exit both reach the child before the panel.
        Assert.Equal(["Left:enter", "Panel:enter", "Left:exit", "Right:enter", "Right:exit", "Panel:exit"], panel.Log);
        _ = left;
        _ = right;
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_handler_under_the_mouse()
    {
        var canvas = ui.Canvas().SceneObject;
        var view = Recorded(ui.Image(canvas, new Vector2(300, 300), name: "View"));
        // Lies under the mouse without a scroll handler, so the event has to go up to the view.
        ui.Image(view.SceneObject, new Vector2(100, 100), name: "Item");
        Host.Input.PointerMove(ui.Center);
        Host.Input.Scroll(new Vector2(0, -2));
        Host.RunFrame();
        Assert.Contains("View:scroll", view.Log);
        Assert.Equal(new Vector2(0, -2), view.Records[view.Log.IndexOf("View:scroll")].ScrollDelta);
    }

    [Fact]
    public void Presses_within_the_click_interval_count_up_on_the_real_time_clock()
    {
        var button = Recorded(ui.Image(ui.Canvas().SceneObject, new Vector2(100, 100), name: "Button"));
        ui.Click(ui.Center);
        // The second press follows the first by two frames, well inside the interval, so its click
        // reports 2. After the pause the count starts again at 1.
        ui.Click(ui.Center);
        Assert.Equal(2, button.Records[^1].ClickCount);
        Host.RunFrames(30); // half a second
        ui.Click(ui.Center);
        Assert.Equal(1, button.Records[^1].ClickCount);
    }

    [Fact]
    public void Handlers_of_exactly_one_object_or_the_nearest_above()
    {
        var canvas = ui.Canvas().SceneObject;
        var parent = Recorded(ui.Image(canvas, new Vector2(100, 100), name: "Parent"));
        var child = ui.Image(parent.SceneObject, new Vector2(50, 50), name: "Child").SceneObject;
        var data = new PointerEventData(ui.EventSystem);

        // Execute looks at the given object only and returns false, and the parent's log stays
        // empty. The two calls after it climb: GetEventHandler just names the handling object,
        // ExecuteHierarchy also runs it.
        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.PointerClickHandler));
        Assert.Empty(parent.Log);
        Assert.Equal(parent.SceneObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
        Assert.Equal(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(["Parent:click"], parent.Log);

        // A disabled handler does not count, and nothing further up handles clicks, so the search
        // ends in null.
        parent.Enabled = false;
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
    }

    [Fact]
    public void A_graphic_that_is_not_a_raycast_target_or_is_masked_out_is_not_hit()
    {
        var canvas = ui.Canvas().SceneObject;
        var button = ui.Image(canvas, new Vector2(100, 100), name: "Button");
        var clicks = button.SceneObject.AddComponent<ClickOnly>();
        // Added after the button and the same size, so it would take the click if it were a
        // raycast target.
        var cover = ui.Image(canvas, new Vector2(100, 100), name: "Cover");
        cover.RaycastTarget = false;
        ui.Click(ui.Center);
        Assert.Equal(1, clicks.Clicks);

        // The mask covers x from 275 to 325 and its child from 200 to 400. The click at 380 is on
        // the child but outside the mask and must miss; the one at 310 is inside both.
        var mask = ui.Image(canvas, new Vector2(50, 50), new Vector2(300, 0), name: "Mask");
        mask.SceneObject.AddComponent<Mask>();
        var inside = ui.Image(mask.SceneObject, new Vector2(200, 200), name: "Inside").SceneObject.AddComponent<ClickOnly>();
        ui.Click(ui.Center + new Vector2(300 + 80, 0)); // on the child, outside its mask
        Assert.Equal(0, inside.Clicks);
        ui.Click(ui.Center + new Vector2(300 + 10, 0));
        Assert.Equal(1, inside.Clicks);
    }

    [Fact]
    public void Two_touches_press_two_buttons_each_with_its_own_pointer_id()
    {
        var canvas = ui.Canvas().SceneObject;
        var left = Recorded(ui.Image(canvas, new Vector2(100, 100), new Vector2(-150, 0), name: "Left"));
        var right = Recorded(ui.Image(canvas, new Vector2(100, 100), new Vector2(150, 0), name: "Right"), left.Log);
        Host.Input.PointerDown(ui.Center + new Vector2(-150, 0), pointerId: 1);
        // Both touches go down before a single frame, which then handles them in order of arrival.
        Host.Input.PointerDown(ui.Center + new Vector2(150, 0), pointerId: 2);
        Host.RunFrame();
        Host.Input.PointerUp(ui.Center + new Vector2(150, 0), pointerId: 2);
        Host.RunFrame();
        Host.Input.PointerUp(ui.Center + new Vector2(-150, 0), pointerId: 1);
        Host.RunFrame();

        // Unlike the mouse, a touch leaves its object when it ends, so an exit follows each click.
        // The right button is released first while the left one stays pressed.
        Assert.Equal(
            ["Left:enter", "Left:down", "Left:init", "Right:enter", "Right:down", "Right:init",
             "Right:up", "Right:click", "Right:exit", "Left:up", "Left:click", "Left:exit"],
            left.Log);
        // The right recorder keeps its own records despite the shared log; its last two are click
        // and exit, so this is the click.
        Assert.Equal(2, right.Records[^2].PointerId);
        Assert.Equal(1, left.Records.First().PointerId);
    }

    [Fact]
    public void The_submit_key_goes_to_the_selected_object()
    {
        var button = ui.Image(ui.Canvas().SceneObject, new Vector2(100, 100), name: "Button").SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.Input.KeyDown(Input.Key.Enter);
        Host.RunFrame();
        // Released so that the second KeyDown is a new press and not a key still held.
        Host.Input.KeyUp(Input.Key.Enter);
        Assert.Equal(0, clicks);

        ui.EventSystem.SetSelected(button.SceneObject);
        Host.Input.KeyDown(Input.Key.Enter);
        Host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Selected, button.CurrentState);
    }

    /// <summary>
    /// Attaches a recorder to the graphic's object. A given log replaces the recorder's own before
    /// any input is sent, so no entry is lost; the snapshots in Records stay separate for each
    /// recorder.
    /// </summary>
    private static EventRecorder Recorded(Graphic graphic, List<string>? log = null)
    {
        var recorder = graphic.SceneObject.AddComponent<EventRecorder>();
        if (log is not null)
        {
            recorder.Log = log;
        }
        return recorder;
    }

    /// <summary>
    /// Writes the fixed prefix "Cell:" rather than the object's name, so it fits only the test that
    /// names its object that way.
    /// </summary>
    private sealed class PressAndClick : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Log.Add("Cell:down");

        public void OnPointerUp(PointerEventData eventData) => Log.Add("Cell:up");

        public void OnPointerClick(PointerEventData eventData) => Log.Add("Cell:click");
    }
}
