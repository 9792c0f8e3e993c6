/*
 * Drives buttons, toggles, sliders, scrollbars and input fields through simulated pointer,
 * keyboard and clipboard input, and checks their values, colours and events. The constructor sets
 * up a canvas, and each test puts one widget at its centre, so ui.Center hits it. Input is queued
 * on the host and takes effect in the next RunFrame, which is why events that must be seen
 * separately have a frame between them. Listeners append to lists, so the asserts cover the order
 * and number of notifications as well as the final value.
 */
using System.Numerics;
using Zorva.Engine.Input;
using Zorva.Engine.Tests.Events;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Widgets;

public class WidgetTests
{
    private readonly UiScene ui = new();
    private readonly SceneObject canvas;

    public WidgetTests()
    {
        canvas = ui.Canvas().SceneObject;
    }

    private HeadlessHost Host => ui.Host;

    [Fact]
    public void A_button_clicks_while_interactable_and_listeners_come_and_go_at_run_time()
    {
        var button = ui.Image(canvas, new Vector2(100, 50), name: "Button").SceneObject.AddComponent<Button>();
        var clicks = new List<string>();
        Action first = () => clicks.Add("first");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => clicks.Add("second"));
        ui.Click(ui.Center);
        Assert.Equal(["first", "second"], clicks);

        // Removal needs the same delegate instance that was added, hence the variable first; the
        // second listener is an inline lambda and can only go with RemoveAllListeners.
        button.OnClick.RemoveListener(first);
        ui.Click(ui.Center);
        Assert.Equal(["first", "second", "second"], clicks);

        button.Interactable = false;
        ui.Click(ui.Center);
        // The count stays at the 3 clicks recorded so far, so the click on the disabled button
        // raised nothing.
        Assert.Equal(3, clicks.Count);

        button.OnClick.RemoveAllListeners();
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void States_follow_the_pointer_through_the_overridable_transition_step()
    {
        var image = ui.Image(canvas, new Vector2(100, 50), name: "Button");
        var button = image.SceneObject.AddComponent<StateButton>();
        // A fade time of 0 puts the colour of a state on the image at once, so it can be compared
        // right after the change.
        var colors = ColorBlock.Default with { FadeDuration = 0f };
        button.Colors = colors;
        Host.RunFrame();
        Host.Input.PointerMove(ui.Center);
        Host.RunFrame();
        Host.Input.PointerDown(ui.Center);
        Host.RunFrame();
        Assert.Equal(colors.PressedColor, image.Color);
        Host.Input.PointerUp(ui.Center);
        Host.RunFrame();
        // After the release the button is Selected, and it stays so when the pointer leaves: no
        // second Normal or Highlighted appears in the list below.
        Host.Input.PointerMove(ui.Center + new Vector2(500, 0));
        Host.RunFrame();
        // No frame follows, so the change to Disabled and its colour must come from the property
        // setter itself.
        button.Interactable = false;

        Assert.Equal(
            [SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Selected, SelectionState.Disabled],
            button.States);
        Assert.Equal(colors.DisabledColor, image.Color);
    }

    [Fact]
    public void A_tint_fades_over_the_fade_time_on_the_real_time_clock()
    {
        var image = ui.Image(canvas, new Vector2(100, 50), name: "Button");
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { PressedColor = new Color(0f, 0f, 0f), FadeDuration = 0.1f };
        // A time scale of 0 stops scaled time, so the tint can only advance on the real-time
        // clock.
        Host.World.Time.TimeScale = 0f;
        Host.Input.PointerMove(ui.Center);
        Host.Input.PointerDown(ui.Center);
        Host.RunFrame(0.05f);
        Host.RunFrame(0.025f);
        // At most 0.075 s of the 0.1 s fade has passed, so the tint must be part of the way. A
        // jump straight to black would give 0 and fail. The three frames after this carry it past
        // the end.
        Assert.InRange(image.Color.R, 0.2f, 0.8f);
        Host.RunFrames(3, 0.05f);
        Assert.Equal(new Color(0f, 0f, 0f), image.Color);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_value()
    {
        var toggle = ui.Image(canvas, new Vector2(50, 50), name: "Toggle").SceneObject.AddComponent<Toggle>();
        var check = ui.Image(toggle.SceneObject, new Vector2(30, 30), name: "Check");
        // Keeps the check mark out of pointer hits, so the click at the centre lands on the
        // toggle's own image.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        Assert.False(check.Enabled);

        ui.Click(ui.Center);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        ui.Click(ui.Center);
        // Changes the state without raising the event, so values holds only the two clicks: on,
        // then off.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void A_slider_takes_its_value_from_a_press_and_a_drag_along_its_track()
    {
        var track = ui.Image(canvas, new Vector2(200, 20), name: "Slider");
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = ui.Image(track.SceneObject, Vector2.Zero, name: "Fill");
        fill.RaycastTarget = false;
        slider.FillRect = fill.LayoutRect;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track is 200 wide around the centre. A press 50 from its left end gives 50 / 200 *
        // 10 = 2.5, and 150 gives 7.5.
        var left = ui.Center - new Vector2(100, 0);
        Host.Input.PointerMove(left + new Vector2(50, 0));
        Host.Input.PointerDown(left + new Vector2(50, 0));
        Host.RunFrame();
        Assert.Equal(2.5f, slider.Value, 3);
        Host.Input.PointerMove(left + new Vector2(150, 0));
        Host.RunFrame();
        Assert.Equal(7.5f, slider.Value, 3);
        Assert.Equal(0.75f, fill.LayoutRect!.AnchorMax.X, 3);
        // 400 from the left end is far beyond the 200 wide track, so the value stops at MaxValue.
        Host.Input.PointerMove(left + new Vector2(400, 0));
        Host.RunFrame();
        Assert.Equal(10f, slider.Value);

        slider.WholeNumbers = true;
        // 0.33 of the range 0 to 10 is 3.3, which whole numbers round to 3. Switching WholeNumbers
        // on at 10 raises no event, as the list below shows.
        slider.NormalizedValue = 0.33f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal([2.5f, 7.5f, 10f, 3f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_scrollbar_handle_drag_moves_the_value_and_a_press_on_the_track_pages()
    {
        var track = ui.Image(canvas, new Vector2(200, 20), name: "Bar");
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        var handle = ui.Image(track.SceneObject, Vector2.Zero, name: "Handle");
        bar.HandleRect = handle.LayoutRect;
        bar.Size = 0.5f;
        // With value 0 and size 0.5 the handle is anchored over the first half of the track.
        Assert.Equal(new Vector2(0, 0), handle.LayoutRect!.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), handle.LayoutRect.AnchorMax);

        // The handle covers x -100..0 of the track; grab its middle and move 50 right.
        var grab = ui.Center - new Vector2(50, 0);
        Host.Input.PointerMove(grab);
        Host.Input.PointerDown(grab);
        Host.RunFrame();
        Host.Input.PointerMove(grab + new Vector2(50, 0));
        Host.RunFrame();
        Host.Input.PointerUp(grab + new Vector2(50, 0));
        Host.RunFrame();
        // The handle takes 100 of the 200 units, which leaves 100 to travel, so a move of 50 is
        // half the range.
        Assert.Equal(0.5f, bar.Value, 3);

        bar.Value = 0f;
        ui.Click(ui.Center + new Vector2(80, 0)); // beside the handle, towards the end
        // The press moves the value by 0.5, as much as the handle's size, and does not centre the
        // handle under the pointer.
        Assert.Equal(0.5f, bar.Value, 3);
    }

    [Fact]
    public void An_input_field_takes_typing_editing_keys_paste_and_submit()
    {
        var field = ui.Image(canvas, new Vector2(300, 40), name: "Field").SceneObject.AddComponent<InputField>();
        field.CharacterLimit = 12;
        var changes = new List<string>();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);

        // The field has no focus yet, so typed text must not reach it.
        Host.Input.Type("ignored");
        Host.RunFrame();
        Assert.Equal("", field.Text);

        ui.Click(ui.Center);
        Assert.True(field.IsFocused);
        // The tab is left out of the text, giving 9 characters.
        Host.Input.Type("helo\tworld");
        Host.RunFrame();
        Assert.Equal("heloworld", field.Text);

        // Home puts the caret at 0 and two presses of Right put it at 2. Each key is released
        // before it is pressed again, so that both count. The "l" then goes in after "he" and
        // leaves the caret at 3.
        Host.Input.KeyDown(Key.Home);
        Host.RunFrame();
        Host.Input.KeyUp(Key.Home);
        Host.Input.KeyDown(Key.Right);
        Host.RunFrame();
        Host.Input.KeyUp(Key.Right);
        Host.Input.KeyDown(Key.Right);
        Host.RunFrame();
        Host.Input.KeyUp(Key.Right);
        Host.Input.Type("l");
        Host.RunFrame();
        Assert.Equal("helloworld", field.Text);
        Assert.Equal(3, field.CaretPosition);

        UIClipboard.Of(Host.World).SetText("!\n??");
        // End goes down before Ctrl+V in the same frame, since the caret stands at 3 and the paste
        // has to land at the end. "!??" would make 13 characters, and the limit of 12 drops the
        // last one.
        Host.Input.KeyDown(Key.End);
        Host.Input.KeyDown(Key.LeftControl);
        Host.Input.KeyDown(Key.V);
        Host.RunFrame();
        Host.Input.KeyUp(Key.V);
        Host.Input.KeyUp(Key.LeftControl);
        Host.Input.KeyUp(Key.End);
        Assert.Equal("helloworld!?", field.Text); // line break dropped, cut at the limit

        Host.Input.KeyDown(Key.Backspace);
        Host.RunFrame();
        Host.Input.KeyUp(Key.Backspace);
        // Enter raises OnSubmit and OnEndEdit once each with the final text and takes the focus
        // away.
        Host.Input.KeyDown(Key.Enter);
        Host.RunFrame();

        Assert.Equal(["helloworld!"], submitted);
        Assert.Equal(["helloworld!"], ended);
        Assert.False(field.IsFocused);
        Assert.Equal("helloworld!", changes[^1]);
    }

    [Fact]
    public void The_caret_blinks_on_the_real_time_clock_whatever_the_time_scale()
    {
        var field = ui.Image(canvas, new Vector2(300, 40), name: "Field").SceneObject.AddComponent<InputField>();
        field.CaretBlinkRate = 1f;
        Host.World.Time.TimeScale = 0f;
        ui.Click(ui.Center);
        Host.RunFrame(0.1f); // samples away from the edges of the blink
        var seen = new List<bool>();
        // A rate of 1 blink per second shows the caret for half a second and hides it for the
        // next. Samples 0.25 s apart therefore come in pairs, two visible and two hidden, over two
        // full blinks.
        for (var i = 0; i < 8; i++)
        {
            seen.Add(field.CaretVisible);
            Host.RunFrame(0.25f);
        }
        Assert.Equal([true, true, false, false, true, true, false, false], seen);
    }

    /// <summary>
    /// Records the states a button passes through. Repeated calls for the current state are
    /// skipped, so the list holds changes only; the base call keeps the real colour transition
    /// working.
    /// </summary>
    private sealed class StateButton : Button
    {
        public List<SelectionState> States { get; } = [];

        protected override void DoStateTransition(SelectionState state, bool instant)
        {
            base.DoStateTransition(state, instant);
            if (States.Count == 0 || States[^1] != state)
            {
                States.Add(state);
            }
        }
    }
}
