/*
 * Exercises panning by drag and the glide that follows a release, for ZVSmoothMove and for
 * UISmoothMoveListener, which also reports movements to callbacks. Most tests build a surface with
 * a map inside it, call Flick and then Release, and compare the map's anchored position and the
 * mover's velocity over a number of frames. Flick leaves the pointer down, so Release or another
 * pointer step has to follow it. Time advances only through the frames that PointerScene runs,
 * which is why speeds and distances can be worked out from its fixed Dt.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Input;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so the classes that name
/// FrameworkState take turns.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class SmoothMoveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so no scene or
    /// Lua global carries over between them.
    /// </summary>
    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A 600 × 600 surface panning a 2000 × 2000 map.</summary>
    private (ZVSmoothMove Mover, LayoutRect Map) Surface()
    {
        var surface = ui.Widget("Surface", new Vector2(600, 600));
        var map = ui.Widget("Map", new Vector2(2000, 2000), parent: surface).LayoutRect!;
        var mover = surface.AddComponent<ZVSmoothMove>();
        // A mover without content is inactive and takes no drag, so this must be set before any
        // input.
        mover.m_Content = map;
        ui.Set("surface", mover);
        return (mover, map);
    }

    /// <summary>A flick: 50 pixels a frame for four frames (2500 px/s), the pointer still held at the end.</summary>
    private void Flick(Vector2 direction)
    {
        ui.Down(ui.Center);
        for (var i = 1; i <= 4; i++)
        {
            ui.Move(ui.Center + (direction * 50f * i));
        }
    }

    /// <summary>
    /// Lets go where the last step of Flick left the pointer (4 × 50 = 200 pixels out), so the
    /// release itself adds no drag movement.
    /// </summary>
    private void Release(Vector2 direction) => ui.Up(ui.Center + (direction * 200f));

    [Fact]
    public void A_flick_keeps_gliding_in_its_direction_losing_speed_by_the_rate_per_second_until_it_stops()
    {
        var (mover, map) = Surface();
        Flick(Vector2.UnitX);
        var atRelease = map.AnchoredPosition;
        Assert.Equal(new Vector2(150, 0), atRelease); // the drag began 50 pixels out, past the threshold
        Release(Vector2.UnitX);

        var speeds = new List<float> { mover.velocity.X };
        var frames = 0;
        // The limit of 2000 only ends the loop if the glide never stops; otherwise frames equals
        // the number of frames run, since the counter is not touched once the velocity is zero.
        while (mover.velocity != Vector2.Zero && frames++ < 2000)
        {
            ui.Frame();
            speeds.Add(mover.velocity.X);
        }

        Assert.True(speeds[0] > 1000f, $"glide speed at release {speeds[0]}");
        Assert.Equal(0f, mover.velocity.Y);
        // The rate is the share of speed left after one second, here 0.135, so a frame of 0.02 s
        // keeps 0.135^0.02, about 0.961 of it.
        var perFrame = MathF.Pow(0.135f, PointerScene.Dt);
        // The last entry is left out because there the speed drops to exactly zero instead of
        // decaying; the entries before it must all still be at least 1.
        for (var i = 1; i < speeds.Count - 1; i++)
        {
            Assert.Equal(speeds[i - 1] * perFrame, speeds[i], 2f);
            Assert.True(speeds[i] >= 1f);
        }
        Assert.Equal(0f, speeds[^1]);
        Assert.InRange(frames, 100, 600);
        var stoppedAt = map.AnchoredPosition;
        Assert.True(stoppedAt.X > atRelease.X + 500f, $"glided to {stoppedAt}");
        Assert.Equal(0f, stoppedAt.Y);
        ui.Frames(10);
        Assert.Equal(stoppedAt, map.AnchoredPosition);
    }

    [Fact]
    public void Touching_the_surface_during_a_glide_stops_it_at_once()
    {
        var (mover, map) = Surface();
        Flick(-Vector2.UnitY);
        Release(-Vector2.UnitY);
        ui.Frames(5);
        Assert.NotEqual(Vector2.Zero, mover.velocity);

        ui.Down(ui.Center);
        // Read after the frame that handled the press, so any movement while the pointer is held
        // or after it lifts would show as a difference.
        var touched = map.AnchoredPosition;
        Assert.Equal(Vector2.Zero, mover.velocity);
        ui.Frames(10);
        ui.Up(ui.Center);
        ui.Frames(10);

        Assert.Equal(touched, map.AnchoredPosition);
        Assert.True(touched.Y < -150f);
    }

    [Fact]
    public void A_listener_reports_one_movement_per_glide_frame_and_they_sum_to_the_glide()
    {
        var surface = ui.Widget("Surface", new Vector2(600, 600));
        var listener = surface.AddComponent<UISmoothMoveListener>();
        ui.Set("listener", listener);
        ui.Do("""
            moves, sumX, sumY = 0, 0, 0
            listener:RegisterEvent(function(d) moves = moves + 1 sumX = sumX + d.X sumY = sumY + d.Y end)
            """);
        var native = new List<(Vector2 Movement, long LuaCallsBefore)>();
        // Stores how many Lua calls had happened when the native callback ran; entry i must hold
        // i, which proves the native one goes first in each frame.
        listener.RegisterNativeEvent(d => native.Add((d, ui.Eval<long>("moves"))));
        var direction = Vector2.Normalize(new Vector2(3, 4));

        Flick(direction);
        Release(direction);
        var released = listener.m_Content.anchoredPosition;
        // Clears what the drag and the release frame reported, so the sums cover just the frames
        // counted below and can be compared with the distance from released.
        ui.Do("moves, sumX, sumY = 0, 0, 0");
        native.Clear();
        var glideFrames = 0;
        while (listener.velocity != Vector2.Zero && glideFrames < 2000)
        {
            ui.Frame();
            glideFrames++;
        }

        var glide = listener.m_Content.anchoredPosition - released;
        Assert.True(glide.Length() > 500f, $"glide {glide}");
        Assert.Equal(glideFrames - 1, ui.Eval<long>("moves")); // the last frame only finds the speed gone
        Assert.Equal(glide.X, ui.Eval<double>("sumX"), 2);
        Assert.Equal(glide.Y, ui.Eval<double>("sumY"), 2);
        Assert.Equal(glideFrames - 1, native.Count);
        Assert.All(native.Select((n, i) => (n, i)), p => Assert.Equal(p.i, p.n.LuaCallsBefore)); // framework first, then script
        // The flick runs along (0.6, 0.8), so the glide must keep the ratio 4/3. An integer third
        // argument means decimal places, whereas 2f elsewhere is a tolerance.
        Assert.Equal(4f / 3f, glide.Y / glide.X, 2);
        Assert.Empty(ui.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_deceleration_rate_set_from_Lua_decides_how_a_glide_slows(float rate)
    {
        var (mover, map) = Surface();
        ui.Do(FormattableString.Invariant($"surface.decelerationRate = {rate}"));
        Assert.Equal(rate, ui.Eval<double>("surface.decelerationRate"), 5);
        Flick(Vector2.UnitX);
        var beforeRelease = map.AnchoredPosition;
        Release(Vector2.UnitX);
        var speed = mover.velocity.X;
        var afterRelease = map.AnchoredPosition;
        ui.Frames(50);

        // With rate 0 the speed is gone within the release frame, before it can move the map. With
        // rate 1 the factor per frame is 1, so 50 frames of 0.02 s move the map by one second's
        // worth of speed.
        if (rate == 0f)
        {
            Assert.Equal(Vector2.Zero, mover.velocity);
            Assert.Equal(beforeRelease, afterRelease);
            Assert.Equal(afterRelease, map.AnchoredPosition);
        }
        else
        {
            Assert.True(speed > 1000f);
            Assert.Equal(speed, mover.velocity.X);
            Assert.Equal(afterRelease.X + (speed * PointerScene.Dt * 50), map.AnchoredPosition.X, 1f);
        }
    }

    [Fact]
    public void Without_inertia_the_content_stops_where_it_was_released()
    {
        var (mover, map) = Surface();
        mover.m_Inertia = false;
        Flick(Vector2.UnitX);
        Release(Vector2.UnitX);
        var released = map.AnchoredPosition;
        ui.Frames(20);

        Assert.Equal(new Vector2(150, 0), released);
        Assert.Equal(released, map.AnchoredPosition);
        Assert.Equal(Vector2.Zero, mover.velocity);
    }

    [Fact]
    public void A_right_button_drag_moves_nothing()
    {
        var (mover, map) = Surface();
        const int right = Engine.UI.EventSystem.RightButtonPointerId;

        ui.Drag(ui.Center, new Vector2(200, 100), steps: 4, pointer: right);
        ui.Frames(10);

        Assert.Equal(Vector2.Zero, map.AnchoredPosition);
        Assert.Equal(Vector2.Zero, mover.velocity);
        Assert.False(mover.m_Dragging);
    }

    [Fact]
    public void A_surface_without_content_is_inactive_and_a_script_can_stop_a_glide()
    {
        var (mover, map) = Surface();
        // Centred 450 above the middle and 200 high, it begins at 350, clear of the surface's own
        // edge at 300.
        var empty = ui.Widget("Empty", new Vector2(200, 200), new Vector2(0, 450)).AddComponent<ZVSmoothMove>();
        ui.Set("empty", empty);
        Assert.True(ui.Eval<bool>("surface:IsActive()"));
        Assert.False(ui.Eval<bool>("empty:IsActive()"));
        ui.Drag(ui.Center + new Vector2(0, 450), new Vector2(100, 0));
        Assert.False(empty.m_Dragging);

        Flick(Vector2.UnitX);
        Release(Vector2.UnitX);
        ui.Frames(3);
        ui.Do("surface:StopMovement()");
        var stopped = map.AnchoredPosition;
        ui.Frames(5);

        Assert.Equal(stopped, map.AnchoredPosition);
        Assert.Equal(Vector2.Zero, ui.Eval<Vector2>("surface.velocity"));
        // Content alone does not make a mover active; it must be enabled too.
        mover.Enabled = false;
        Assert.False(mover.IsActive());
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_surface_disabled_mid_drag_forgets_the_drag()
    {
        var (mover, map) = Surface();
        Flick(Vector2.UnitX);
        Assert.True(mover.m_Dragging);
        mover.Enabled = false;
        Assert.False(mover.m_Dragging);
        // Zeroes the speed gained by the flick; otherwise a glide after enabling could move the
        // map and hide whether the drag was forgotten.
        mover.StopMovement();
        mover.Enabled = true;
        ui.Move(ui.Center + new Vector2(300, 0)); // would put the map at 250 if the drag went on

        Assert.Equal(new Vector2(150, 0), map.AnchoredPosition);
    }

    [Fact]
    public void A_smooth_move_listener_drops_its_script_callback_on_Clear()
    {
        var surface = ui.Widget("Surface", new Vector2(600, 600));
        var listener = surface.AddComponent<UISmoothMoveListener>();
        ui.Set("listener", listener);
        ui.Do("moves = 0 listener:RegisterEvent(function(d) moves = moves + 1 end)");
        var native = 0;
        listener.RegisterNativeEvent(_ => native++);

        // Clearing removes the Lua callback but leaves the native one, so the drag below still
        // raises the native count.
        ZVExecuteFunc.ExecuteClear(surface.Transform);
        ui.Drag(ui.Center, new Vector2(0, 100), steps: 4);

        Assert.Equal(0L, ui.Eval<long>("moves"));
        Assert.True(native > 0);
        Assert.Null(listener.forLuaEvent);
    }

    [Fact]
    public void On_a_canvas_seen_through_a_camera_the_drag_is_measured_through_the_camera_of_the_press()
    {
        var cameraObject = ui.World.CreateObject("UICamera");
        cameraObject.Transform.LocalPosition = new Vector3(-300f, 40f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3f; // world units far from pixels
        var root = ui.World.CreateLayoutObject("CameraCanvas");
        root.Layer = RenderLayers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        // Above the 100 of the scene's own canvas, so this one is in front for the press.
        canvas.SortingOrder = 200;
        root.AddComponent<GraphicRaycaster>();
        var surface = ui.Widget("Surface", new Vector2(600, 600), parent: root);
        var map = ui.Widget("Map", new Vector2(2000, 2000), parent: surface).LayoutRect!;
        var mover = surface.AddComponent<ZVSmoothMove>();
        mover.m_Content = map;
        mover.m_Inertia = false;
        // Lets the new canvas and camera go through a frame before the pointer is pressed.
        ui.Frame();

        ui.Drag(ui.Center, new Vector2(100, -100), steps: 4);

        Assert.Same(camera, ui.EventSystem.GetPointerData(0)!.PressEventCamera);
        // Of four steps of 25 pixels each way, the first starts the drag and three count, giving
        // 75. The camera shows only 6 world units of height, so a drag measured in world units
        // would fall far short.
        Assert.Equal(75f, map.AnchoredPosition.X, 2f);
        Assert.Equal(-75f, map.AnchoredPosition.Y, 2f);
    }
}
