/*
 * Checks two jobs of SceneCameraMoveController: turning its camera by scene drags within a yaw
 * range, and sending trigger names to tagged effects at intervals. Prepare builds the UI side with
 * or without a drag handler, SceneCamera adds the camera with its controller, and a first frame is
 * run before any drag is sent. Most drags go straight to the handler's methods, while one test
 * sends pointer input through the event system. Frames have a fixed length, so angles and
 * intervals come out as exact numbers.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Tests.Maps;

public class SceneCameraMoveControllerTests
{
    /// <summary>
    /// A quarter of a second has an exact binary form, so 64 frames add up to 16 seconds with no
    /// rounding error.
    /// </summary>
    private const float FrameTime = 0.25f;

    private readonly HeadlessHost host = new(new WorldOptions { Profile = DeviceProfile.Desktop, DataFolder = Path.Combine(Path.GetTempPath(), "zorva-maps-unused") });

    private World World => host.World;

    /// <summary>
    /// Where the drag handler sits relative to the object named "UIRoot"; only a handler below that
    /// object is expected to reach the camera.
    /// </summary>
    public enum Setup
    {
        NoUIRoot,
        UIRootWithoutHandler,
        HandlerOutsideUIRoot,
        HandlerUnderUIRoot,
    }

    /// <summary>
    /// Called before SceneCamera, so the hierarchy already stands when the controller is created. A
    /// handler outside UIRoot is returned as well, so that a test can send it a drag that must go
    /// unheard.
    /// </summary>
    private ZVSceneDragHandler? Prepare(Setup setup)
    {
        switch (setup)
        {
            case Setup.UIRootWithoutHandler:
                World.CreateObject("UIRoot").CreateChild("Canvas");
                return null;
            case Setup.HandlerOutsideUIRoot:
                return World.CreateObject("Elsewhere").AddComponent<ZVSceneDragHandler>();
            case Setup.HandlerUnderUIRoot:
                var catcher = World.CreateObject("UIRoot").CreateChild("Canvas").CreateChild("SceneDrag");
                catcher.SetActive(false); // found among the children even while hidden
                return catcher.AddComponent<ZVSceneDragHandler>();
            default:
                return null;
        }
    }

    private (Transform Camera, SceneCameraMoveController Controller) SceneCamera(float yaw)
    {
        var obj = World.CreateObject("SceneCamera");
        obj.AddComponent<Camera>();
        // The pitch of 20 degrees is there to show up a turn about the camera's own tilted axis,
        // which would change it.
        obj.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(20f, yaw, 0f));
        return (obj.Transform, obj.AddComponent<SceneCameraMoveController>());
    }

    /// <summary>A drag step whose horizontal movement gives a = <paramref name="a"/> with the default speed at <see cref="FrameTime"/>.</summary>
    private static PointerEventData DragGiving(float a) => new(null) { Delta = new Vector2(a / FrameTime, 3f) };

    private EffectRecorder Effect(string name = "Smoke")
    {
        var obj = World.CreateObject(name);
        // The tag decides who is triggered: a recorder on an untagged object is expected to
        // receive nothing.
        obj.Tag = "SceneEffect";
        return obj.AddComponent<EffectRecorder>();
    }

    [Theory]
    [InlineData(10f, -15f, 10f)] // 25 is neither ≥ 300 nor ≤ 20: refused
    [InlineData(10f, 15f, 355f)]
    [InlineData(350f, -15f, 5f)] // 365 ≥ 300
    [InlineData(310f, 15f, 310f)] // 295: refused
    [InlineData(305f, 4f, 301f)]
    public void A_drag_turns_the_camera_only_while_the_yaw_stays_in_range(float yaw, float a, float expectedYaw)
    {
        var handler = Prepare(Setup.HandlerUnderUIRoot)!;
        var (camera, _) = SceneCamera(yaw);
        host.RunFrame(FrameTime);

        // The yaw asked for is yaw - a. From 10 a step of 15 gives -5, which is ≤ 20 and reads
        // back as 355; from 310 it gives 295, which lies between 20 and 300, so the camera stays
        // where it was.
        handler.OnDrag(DragGiving(a));

        var angles = EulerAngles.FromQuaternion(camera.Rotation);
        Assert.Equal(expectedYaw, angles.Y, 2);
        Assert.Equal(20f, angles.X, 2); // turned about the world's vertical, the pitch kept
    }

    [Fact]
    public void The_controller_adds_its_receivers_beside_others_and_takes_them_away_when_destroyed()
    {
        var handler = Prepare(Setup.HandlerUnderUIRoot)!;
        var seen = new List<string>();
        // Added before the controller exists, so a controller that assigned the delegates instead
        // of adding to them would silence these receivers.
        handler.onSceneDragDelegate += _ => seen.Add("drag");
        handler.onSceneBeginDragDelegate += _ => seen.Add("begin");
        handler.onSceneEndDragDelegate += _ => seen.Add("end");
        var (camera, controller) = SceneCamera(0f);
        host.RunFrame(FrameTime);

        handler.OnBeginDrag(DragGiving(5f));
        handler.OnDrag(DragGiving(5f));
        handler.OnEndDrag(DragGiving(5f));
        Assert.Equal(["begin", "drag", "end"], seen);
        // Begin and end carried the same movement as the drag, yet the yaw went from 0 to 355
        // only: one step of 5, taken by OnDrag alone.
        Assert.Equal(355f, EulerAngles.FromQuaternion(camera.Rotation).Y, 2);

        World.Destroy(controller);
        host.RunFrame(FrameTime);
        handler.OnDrag(DragGiving(5f));
        Assert.Equal(355f, EulerAngles.FromQuaternion(camera.Rotation).Y, 2);
        // The drag after the destruction still reached the test's own receiver as a fourth entry,
        // while the camera did not move.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_real_pointer_drag_across_the_catcher_turns_the_camera_left_for_a_drag_to_the_right()
    {
        World.Screen.Resize(400, 300);
        World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var root = World.CreateLayoutObject("UIRoot");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var catcher = root.CreateChild("SceneDrag", layout: true);
        // Anchors from (0, 0) to (1, 1) stretch the catcher over its whole parent, so the pointer
        // path below lies on it.
        catcher.LayoutRect!.AnchorMin = Vector2.Zero;
        catcher.LayoutRect.AnchorMax = Vector2.One;
        // Fully transparent: nothing is seen, but the raycaster has a graphic to hit.
        catcher.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        catcher.AddComponent<ZVSceneDragHandler>();
        var (camera, _) = SceneCamera(0f);
        host.RunFrame(FrameTime);

        // 40 pixels to the right in four steps of 10: a = 10 × 1 × 0.25 per step, 10 degrees in all.
        host.Input.PointerMove(new Vector2(100f, 150f));
        host.Input.PointerDown(new Vector2(100f, 150f));
        host.RunFrame(FrameTime);
        // One frame for each move, so that every step arrives as its own drag of 10 pixels.
        for (var x = 110f; x <= 140f; x += 10f)
        {
            host.Input.PointerMove(new Vector2(x, 150f));
            host.RunFrame(FrameTime);
        }
        host.Input.PointerUp(new Vector2(140f, 150f));
        host.RunFrame(FrameTime);

        var yaw = EulerAngles.FromQuaternion(camera.Rotation).Y;
        Assert.Equal(350f, yaw, 2);
    }

    [Theory]
    [InlineData(Setup.NoUIRoot, false)]
    [InlineData(Setup.UIRootWithoutHandler, false)]
    [InlineData(Setup.HandlerOutsideUIRoot, false)]
    [InlineData(Setup.HandlerUnderUIRoot, true)]
    public void Effects_fire_at_once_and_every_sixteen_seconds_whether_or_not_drags_reach_the_camera(Setup setup, bool turns)
    {
        var handler = Prepare(setup);
        var smoke = Effect();
        var sparks = Effect("Sparks");
        var hidden = Effect("Hidden");
        // Tagged but inactive, beside an active object without the tag: each fails one condition,
        // and neither may be triggered.
        hidden.SceneObject.SetActive(false);
        var untagged = World.CreateObject("Untagged").AddComponent<EffectRecorder>();
        var (camera, _) = SceneCamera(10f);

        host.RunFrame(FrameTime);
        Assert.Equal(["sabi", "penqiangqian"], smoke.Triggers);
        Assert.Equal(["sabi", "penqiangqian"], sparks.Triggers);

        // With no handler nothing is sent. Otherwise the yaw goes from 10 to 355 if the controller
        // listens, and stays 10 if the handler is outside UIRoot.
        handler?.OnDrag(DragGiving(15f));
        Assert.Equal(turns ? 355f : 10f, EulerAngles.FromQuaternion(camera.Rotation).Y, 2);

        // 64 × 0.25 is exactly 16, and the interval must be exceeded, so the second round comes
        // with the 65th frame.
        host.RunFrames(64, FrameTime); // 16 seconds: not yet more than 16
        Assert.Equal(2, smoke.Triggers.Count);
        host.RunFrame(FrameTime);
        Assert.Equal(["sabi", "penqiangqian", "sabi", "penqiangqian"], smoke.Triggers);
        Assert.Empty(hidden.Triggers);
        Assert.Empty(untagged.Triggers);
    }
}
