/*
 * Exercises the immediate-mode GUI by injecting pointer and key input at places on screen and
 * reading what a small panel recorded. The panel registers itself as a handler when enabled, and
 * in its GUI pass draws one window with a button and a text area. It stores the returned rectangle
 * and text, since these results carry from one pass to the next. Input is seen when a frame runs,
 * so the steps of a gesture are separated by frames where their order matters.
 */
using System.Numerics;
using Zorva.Engine.Imgui;

namespace Zorva.Engine.Tests.Imgui;

public class ImmediateGuiTests
{
    private readonly HeadlessHost host = Engines.Host();
    private readonly ImmediateGui gui;
    private readonly Panel panel;

    public ImmediateGuiTests()
    {
        gui = ImmediateGui.Of(host.World);
        panel = host.World.CreateObject("Gui").AddComponent<Panel>();
        // Gives the panel a pass before any input arrives.
        host.RunFrame();
    }

    private float ScreenHeight => host.World.Screen.Height;

    [Fact]
    public void A_button_pressed_and_released_on_it_clicks_once()
    {
        // Window at (100, 100); the button is 10, 30 inside it: GUI y is measured from the top.
        var inside = Screen(100 + 10 + 20, 100 + 30 + 10);
        host.Input.PointerMove(inside);
        host.Input.PointerDown(inside);
        host.RunFrame();
        // The press alone does not click; the release over the button does.
        Assert.Equal(0, panel.Clicks);
        host.Input.PointerUp(inside);
        host.RunFrame();
        // Further passes must not repeat the click.
        host.RunFrames(3);
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        var inside = Screen(130, 140);
        host.Input.PointerDown(inside);
        host.RunFrame();
        // The pointer is off the button by the time it is released, which cancels the press.
        host.Input.PointerMove(Screen(400, 400));
        host.Input.PointerUp(Screen(400, 400));
        host.RunFrame();
        Assert.Equal(0, panel.Clicks);
    }

    [Fact]
    public void Dragging_the_title_bar_moves_the_window()
    {
        // 10 below the window's top edge, so on the title bar and above the button, which starts
        // at 30.
        host.Input.PointerDown(Screen(150, 110));
        host.RunFrame();
        host.Input.PointerMove(Screen(190, 160));
        host.RunFrame();
        // The pointer moved by (40, 50), so the corner goes from (100, 100) to (140, 150) and the
        // size stays.
        Assert.Equal(new Rect(140, 150, 200, 120), panel.WindowRect);
        // 7 is the id the panel gives its window; -1 means that no window is being dragged.
        Assert.Equal(7, gui.DraggedWindow);
        host.Input.PointerUp(Screen(190, 160));
        host.RunFrame();
        Assert.Equal(-1, gui.DraggedWindow);
        Assert.Equal(new Rect(140, 150, 200, 120), panel.WindowRect);
    }

    [Fact]
    public void Controls_draw_above_everything_at_their_screen_place()
    {
        host.RunFrame();
        var items = host.DrawnItems.Where(i => i.SortingOrder == ImmediateGui.SortingOrder).ToList();
        Assert.True(items.Count >= 4); // window, title bar, button, text area
        // The window: GUI (100, 100) 200 x 120 is screen y from H - 220 to H - 100.
        Assert.Equal(new Rect(100, ScreenHeight - 220, 200, 120), items[0].Quad.Bounds);
        // The last item drawn belongs to the GUI, so nothing covers it.
        Assert.Equal(host.DrawnItems[^1], host.DrawnItems.Last(i => i.SortingOrder == ImmediateGui.SortingOrder));
    }

    [Fact]
    public void A_text_area_takes_typing_after_it_is_clicked()
    {
        // Typed before the text area has focus, so it must not reach the text.
        host.Input.Type("ignored");
        host.RunFrame();
        Assert.Equal("", panel.Text);
        // (20, 80) inside the window, within the text area that spans 10 to 190 across and 60 to
        // 110 down.
        host.Input.PointerDown(Screen(100 + 20, 100 + 80));
        host.Input.PointerUp(Screen(100 + 20, 100 + 80));
        host.RunFrame();
        host.Input.Type("hi!");
        host.RunFrame();
        host.Input.KeyDown(Input.Key.Backspace);
        host.RunFrame();
        // The three typed characters lose their last one to Backspace.
        Assert.Equal("hi", panel.Text);
    }

    [Fact]
    public void A_disabled_handler_has_no_pass()
    {
        var passes = panel.Passes;
        panel.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(passes, panel.Passes);
    }

    /// <summary>
    /// Converts GUI coordinates, with y down from the top, to pointer coordinates, with y up from
    /// the bottom.
    /// </summary>
    private Vector2 Screen(float guiX, float guiY) => new(guiX, ScreenHeight - guiY);

    public sealed class Panel : Behaviour, IGuiHandler
    {
        public Rect WindowRect = new(100, 100, 200, 120);

        public int Clicks { get; private set; }

        public int Passes { get; private set; }

        public string Text { get; private set; } = "";

        public void OnGUI()
        {
            Passes++;
            // The result must be stored: a drag shows only in the returned rectangle, and passing
            // the old one again would undo it.
            WindowRect = ImmediateGui.Of(World).Window(7, WindowRect, Contents, "Title");
        }

        protected override void OnEnable() => ImmediateGui.Of(World).Register(this);

        /// <summary>
        /// Unregistering here is what ends the passes of a disabled panel.
        /// </summary>
        protected override void OnDisable() => ImmediateGui.Of(World).Unregister(this);

        /// <summary>
        /// Rectangles here are relative to the window's corner, so the controls move with it.
        /// </summary>
        private void Contents(int id)
        {
            var gui = ImmediateGui.Of(World);
            if (gui.Button(new Rect(10, 30, 40, 20), "OK"))
            {
                Clicks++;
            }
            Text = gui.TextArea(new Rect(10, 60, 180, 50), Text);
        }
    }
}
