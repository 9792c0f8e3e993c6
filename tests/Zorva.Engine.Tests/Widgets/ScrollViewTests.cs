/*
 * Checks the motion of a ScrollView and its link to a scrollbar, frame by frame at a fixed 1/60
 * second. The constructor builds a 400 x 600 view over content 2000 high, and each test then sends
 * pointer or wheel input, or sets a velocity or value, and runs frames before it reads the
 * content's AnchoredPosition. Y grows as the content moves up, from 0 at the top to 1400 at the
 * bottom end. Expected numbers are worked out from that geometry and the frame length, so changing
 * either alters them.
 */
using System.Numerics;
using Zorva.Engine.Tests.Events;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Widgets;

public class ScrollViewTests
{
    private const float Frame = 1f / 60f;

    private readonly UiScene ui = new();
    private readonly ScrollView view;
    private readonly LayoutRect content;

    public ScrollViewTests()
    {
        // A 400 x 600 view in the middle of the screen; the content hangs from its top edge.
        var canvas = ui.Canvas().SceneObject;
        var image = ui.Image(canvas, new Vector2(400, 600), name: "View");
        view = image.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        content = image.SceneObject.CreateChild("Content", layout: true).LayoutRect!;
        // Both anchors lie on the parent's top edge and span its width, so a SizeDelta of (0,
        // 2000) means as wide as the view and 2000 high. With the pivot at the top,
        // AnchoredPosition.Y is the distance scrolled.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        view.Content = content;
        // One frame lets the layout settle, so that tests start from computed sizes and positions.
        ui.Host.RunFrame(Frame);
    }

    private HeadlessHost Host => ui.Host;

    [Fact]
    public void A_release_at_2000_units_per_second_decays_by_0_135_per_second_and_stops_below_1()
    {
        view.Velocity = new Vector2(0, 2000);
        Host.RunFrames(60, Frame);
        Assert.Equal(2000 * 0.135f, view.Velocity.Y, 1f);
        // Each frame the speed decays first, then moves the content.
        var perFrame = MathF.Pow(0.135f, Frame);
        // Sum of a geometric series: frame k moves 2000 * Frame * perFrame^k, for k from 1 to 60.
        // Starting at k = 1 reflects that the first step already uses a decayed speed.
        var travelled = 2000 * Frame * perFrame * (1 - MathF.Pow(perFrame, 60)) / (1 - perFrame);
        Assert.Equal(travelled, content.AnchoredPosition.Y, 0.5f);

        // 2000 × 0.135^t falls below 1 at t = ln 2000 / ln(1 / 0.135) ≈ 3.796 s.
        Host.RunFrames(165, Frame); // 3.75 s
        // After 60 + 165 = 225 frames the speed is about 1.1, just above the cut-off. Four more
        // frames cross 3.796 s, so the speed must then be exactly 0 and not merely small.
        Assert.InRange(view.Velocity.Y, 1f, 2f);
        var moving = content.AnchoredPosition.Y;
        Host.RunFrames(4, Frame); // 3.817 s
        Assert.Equal(0f, view.Velocity.Y);
        var stopped = content.AnchoredPosition.Y;
        Assert.Equal(moving, stopped, 0.1f); // steps under √0.001 units are not applied
        Host.RunFrames(10, Frame);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_steady_drag_leaves_its_speed_as_the_velocity_of_the_release()
    {
        var at = ui.Center;
        Host.Input.PointerMove(at);
        Host.Input.PointerDown(at);
        Host.RunFrame(Frame);
        // Each frame moves the pointer 2000 / 60, about 33.3 units, which is a steady 2000 units
        // per second over half a second.
        for (var i = 0; i < 30; i++)
        {
            at += new Vector2(0, 2000f * Frame);
            Host.Input.PointerMove(at);
            Host.RunFrame(Frame);
        }
        Assert.True(view.IsDragging);
        Host.Input.PointerUp(at);
        Host.RunFrame(Frame);
        Assert.False(view.IsDragging);
        // The release frame already glides: one frame of decay.
        Assert.Equal(2000f * MathF.Pow(0.135f, Frame), view.Velocity.Y, 2000f * 0.01f);
    }

    [Fact]
    public void An_over_drag_of_300_on_a_view_of_600_stands_about_129_4_past_the_edge_and_springs_back()
    {
        // Content exactly as high as the view has no room to scroll, so the whole pull counts as
        // over-drag.
        content.SizeDelta = new Vector2(0, 600);
        Host.RunFrame(Frame);
        var start = content.AnchoredPosition;
        // The drag starts once past the threshold, 20 below the press; 300 more pull the content down.
        Drag(0f, -20f, -120f, -320f);

        // The pull of 300 is damped against the view height: 300 * 0.55 / 600 = 0.275, and 600 *
        // (1 - 1 / 1.275) = 129.41. The result approaches 600 but does not reach it, however long
        // the drag.
        var expected = 600 * (1 - 1 / (300 * 0.55f / 600 + 1));
        Assert.Equal(129.41f, expected, 0.01f);
        Assert.Equal(-expected, content.AnchoredPosition.Y - start.Y, 0.05f);

        Host.Input.PointerUp(ui.Center + new Vector2(0, -320));
        // After the release, one second of frames is enough for the content to return to within
        // half a unit of its start.
        Host.RunFrames(60, Frame);
        Assert.Equal(start.Y, content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edge()
    {
        view.MovementType = MovementType.Clamped;
        var start = content.AnchoredPosition;
        Drag(0f, -20f, -150f);
        Assert.Equal(start, content.AnchoredPosition);
        // The drag from the line above is still held, so this only moves the pointer to 100 above
        // the centre. The drag began at -20, and 100 - (-20) gives the 120 units.
        Drag(100f); // 120 above where the drag began
        Assert.Equal(start.Y + 120f, content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void The_wheel_moves_by_the_sensitivity_and_a_vertical_view_takes_sideways_turns()
    {
        view.ScrollSensitivity = 10;
        view.MovementType = MovementType.Clamped;
        Host.Input.PointerMove(ui.Center);
        // Two notches down at a sensitivity of 10 move the content up by 20.
        Host.Input.Scroll(new Vector2(0, -2));
        Host.RunFrame(Frame);
        Assert.Equal(20f, content.AnchoredPosition.Y, 0.01f);
        // The sideways 3 is larger than the vertical 0.5 and is used in its place: 20 + 3 * 10 =
        // 50. The 0.5 adds nothing.
        Host.Input.Scroll(new Vector2(3, 0.5f));
        Host.RunFrame(Frame);
        Assert.Equal(50f, content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void The_scrollbar_shows_the_view_share_and_moves_the_content()
    {
        var bar = Scrollbar(view.SceneObject);
        view.VerticalScrollbar = bar;
        var positions = new List<Vector2>();
        view.OnValueChanged.AddListener(positions.Add);
        Host.RunFrame(Frame);
        // The handle share is 600 / 2000 = 0.3, and a value of 1 stands for the top of the
        // content.
        Assert.Equal(0.3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        // Setting the bar moves the content at once, without a frame: 2000 - 600 = 1400 is the
        // full scroll range. The view's OnValueChanged is read only after the next frame.
        bar.Value = 0f;
        Assert.Equal(1400f, content.AnchoredPosition.Y, 0.1f);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        Host.RunFrame(Frame);
        Assert.Equal(new Vector2(0f, 0f), positions[^1]);

        // Half of the 1400 range is 700.
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(700f, content.AnchoredPosition.Y, 0.1f);
        view.StopMovement();
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void An_auto_hiding_scrollbar_hides_while_the_content_fits_and_the_view_takes_its_room()
    {
        // The content moves under a separate viewport, because it is the viewport that is narrowed
        // beside the bar while the view keeps its 400.
        var viewport = view.SceneObject.CreateChild("Viewport", layout: true).LayoutRect!;
        content.SetParent(viewport, false);
        view.Viewport = viewport;
        var bar = Scrollbar(view.SceneObject);
        view.VerticalScrollbar = bar;
        view.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHideAndExpandViewport;
        view.VerticalScrollbarSpacing = 4;
        Host.RunFrames(2, Frame);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(400f - 20f - 4f, viewport.Size.X, 0.01f);
        // While the view sizes the viewport, its tracker reports these properties as driven, so
        // values set on them by hand are not the ones that count.
        Assert.Equal(DrivenProperties.Anchors | DrivenProperties.SizeDelta | DrivenProperties.AnchoredPosition, view.Tracker.DrivenOf(viewport));

        // Content of 300 fits into the 600 view, so the bar is switched off and the viewport gets
        // back the 20 of the bar and the 4 of spacing.
        content.SizeDelta = new Vector2(0, 300);
        view.SetDirty();
        Host.RunFrames(2, Frame);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(400f, viewport.Size.X, 0.01f);
    }

    /// <summary>
    /// Builds a bar 20 wide at the right edge of the 400 wide parent: its centre at 190 puts it
    /// between 180 and 200. BottomToTop makes value 1 the upper end, matching the view's normalized
    /// position.
    /// </summary>
    private Scrollbar Scrollbar(SceneObject parent)
    {
        var track = ui.Image(parent, new Vector2(20, 600), new Vector2(190, 0), name: "Bar");
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        var handle = ui.Image(track.SceneObject, Vector2.Zero, name: "Handle");
        bar.HandleRect = handle.LayoutRect!;
        return bar;
    }

    /// <summary>Presses at the centre and moves by the given vertical offsets, one frame each, without releasing.</summary>
    private void Drag(params float[] offsets)
    {
        // Offsets count from the centre and not from the last position. A second call during a
        // held drag skips the press and goes on with the same drag.
        var at = ui.Center;
        if (!view.IsDragging)
        {
            Host.Input.PointerMove(at);
            Host.Input.PointerDown(at);
            Host.RunFrame(Frame);
        }
        foreach (var y in offsets)
        {
            Host.Input.PointerMove(at + new Vector2(0, y));
            Host.RunFrame(Frame);
        }
    }
}
