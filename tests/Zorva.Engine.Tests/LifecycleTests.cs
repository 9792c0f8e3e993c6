/*
 * Checks when behaviour callbacks run as objects and components are activated, disabled, added and
 * destroyed, and how frame time is split into fixed physics steps. LoggingBehaviour writes each
 * callback as "object.callback" into the CallLog that the test began, and the test compares those
 * lines after running frames. Tests clear the log between stages, so each expected list covers
 * just the last stage. Small private behaviours cover what the log can't show: the time seen in a
 * fixed step, a throwing update and a destruction that starts another.
 */
namespace Zorva.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_once_each_in_hierarchy_order_across_activation_deactivation_and_destruction_inside_updates()
    {
        var log = CallLog.Begin();
        var host = Engines.Host();
        var world = host.World;
        // A step this long is never filled by the frames below, so the lists can be compared
        // without OnFixedUpdate lines.
        world.Time.FixedDeltaTime = 1000f; // no physics steps here
        var controllerObject = world.CreateObject("Controller");
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<LoggingBehaviour>();
        var parent = world.CreateObject("Parent");
        parent.SetActive(false);
        parent.AddComponent<LoggingBehaviour>();
        var child = parent.CreateChild("Child");
        child.AddComponent<LoggingBehaviour>();
        var grandchild = child.CreateChild("Grandchild");
        grandchild.SetActive(false); // inactive itself: stays out of everything
        grandchild.AddComponent<LoggingBehaviour>();
        controllerObject.SetActive(true);
        host.RunFrame();
        log.Clear();

        // Activation inside an update runs OnCreate and OnEnable at once, parent before child.
        // OnStart waits for the next frame, and until it has run the new behaviours get neither
        // OnUpdate nor OnLateUpdate.
        controller.OnUpdateAction = _ => parent.SetActive(true);
        host.RunFrame();
        Assert.Equal(
            ["Controller.OnUpdate", "Parent.OnCreate", "Parent.OnEnable", "Child.OnCreate", "Child.OnEnable", "Controller.OnLateUpdate"],
            log.Lines);

        log.Clear();
        host.RunFrame();
        // All pending starts come before the first update of the frame, even before that of the
        // controller, which was there earlier.
        Assert.Equal(
            ["Parent.OnStart", "Child.OnStart", "Controller.OnUpdate", "Parent.OnUpdate", "Child.OnUpdate",
             "Controller.OnLateUpdate", "Parent.OnLateUpdate", "Child.OnLateUpdate"],
            log.Lines);

        log.Clear();
        controller.OnUpdateAction = _ => parent.SetActive(false);
        host.RunFrame();
        // The objects were switched off before the late updates, so only the controller gets one.
        Assert.Equal(["Controller.OnUpdate", "Parent.OnDisable", "Child.OnDisable", "Controller.OnLateUpdate"], log.Lines);

        log.Clear();
        var destroyedDuringFrame = true;
        // The objects come back and are marked for destruction in the same update. Destroy only
        // queues them, so the flag read inside the action is still false.
        controller.OnUpdateAction = _ =>
        {
            parent.SetActive(true);
            world.Destroy(parent);
            destroyedDuringFrame = parent.IsDestroyed;
        };
        host.RunFrame();
        Assert.False(destroyedDuringFrame);
        // OnCreate and OnStart don't run a second time. Being started already, parent and child
        // take part in this frame's late updates, but they missed its update pass. At the end of
        // the frame every OnDisable comes before the first OnDestroy.
        Assert.Equal(
            ["Controller.OnUpdate", "Parent.OnEnable", "Child.OnEnable",
             "Controller.OnLateUpdate", "Parent.OnLateUpdate", "Child.OnLateUpdate",
             "Parent.OnDisable", "Child.OnDisable", "Parent.OnDestroy", "Child.OnDestroy"],
            log.Lines);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The grandchild was never active, so it is destroyed with its parents but leaves no
        // callback in the log.
        Assert.True(grandchild.IsDestroyed);
        Assert.All(child.Components, c => Assert.True(c.IsDestroyed));
        Assert.DoesNotContain(parent, world.ActiveScene.RootObjects);

        log.Clear();
        host.RunFrame();
        Assert.Equal(["Controller.OnUpdate", "Controller.OnLateUpdate"], log.Lines);
    }

    [Fact]
    public void A_component_added_during_an_update_is_created_at_once_and_starts_on_the_next_frame()
    {
        var log = CallLog.Begin();
        var host = Engines.Host();
        var controller = host.World.CreateObject("Controller").AddComponent<LoggingBehaviour>();
        var target = host.World.CreateObject("Added");
        host.RunFrame();
        log.Clear();

        controller.OnUpdateAction = _ => target.AddComponent<LoggingBehaviour>();
        host.RunFrame();
        Assert.Equal(["Controller.OnUpdate", "Added.OnCreate", "Added.OnEnable", "Controller.OnLateUpdate"], Without(log, "OnFixedUpdate"));

        log.Clear();
        host.RunFrame();
        // Only one Added.OnCreate appears over both frames, so the assigned action does its work a
        // single time and doesn't add another component here.
        Assert.Equal(
            ["Added.OnStart", "Controller.OnUpdate", "Added.OnUpdate", "Controller.OnLateUpdate", "Added.OnLateUpdate"],
            Without(log, "OnFixedUpdate"));
    }

    /// <summary>
    /// OnCreate depends on the object being active, while OnEnable and everything after it also
    /// needs the behaviour to be enabled.
    /// </summary>
    [Fact]
    public void A_disabled_behaviour_is_created_but_not_enabled_started_or_updated_until_enabled()
    {
        var log = CallLog.Begin();
        var host = Engines.Host();
        var obj = host.World.CreateObject("Obj");
        obj.SetActive(false);
        var behaviour = obj.AddComponent<LoggingBehaviour>();
        // Switched off while the object is still inactive; on an active object OnEnable would
        // already have run when the component was added.
        behaviour.Enabled = false;
        obj.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(["Obj.OnCreate"], log.Lines);
        Assert.False(behaviour.IsActiveAndEnabled);

        log.Clear();
        behaviour.Enabled = true;
        host.RunFrame();
        Assert.Equal(["Obj.OnEnable", "Obj.OnStart", "Obj.OnUpdate", "Obj.OnLateUpdate"], Without(log, "OnFixedUpdate"));

        log.Clear();
        behaviour.Enabled = false;
        host.RunFrame();
        Assert.Equal(["Obj.OnDisable"], log.Lines);
    }

    [Fact]
    public void A_component_destroyed_alone_leaves_its_object_at_the_end_of_the_frame()
    {
        var log = CallLog.Begin();
        var host = Engines.Host();
        var obj = host.World.CreateObject("Obj");
        var behaviour = obj.AddComponent<LoggingBehaviour>();
        host.RunFrame();
        log.Clear();

        // Called between frames, so the component still gets a full frame of updates before it is
        // disabled and destroyed at the end.
        host.World.Destroy(behaviour);
        Assert.False(behaviour.IsDestroyed);
        Assert.Contains(behaviour, obj.Components);
        host.RunFrame();

        Assert.Equal(["Obj.OnUpdate", "Obj.OnLateUpdate", "Obj.OnDisable", "Obj.OnDestroy"], Without(log, "OnFixedUpdate"));
        Assert.True(behaviour.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.DoesNotContain(behaviour, obj.Components);
        Assert.Null(obj.GetComponent<LoggingBehaviour>());
    }

    /// <summary>
    /// Time left over carries into the next frame. With a fixed step of 0.02, the first frame of
    /// 0.05 gives 2 steps and leaves 0.01; the next has 0.06 for 3 steps, and the third gives 2
    /// again. Frames of 0.01 need two to fill one step, and a time scale of 0 adds no time at all.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, new[] { 2, 3, 2 })]
    [InlineData(0.02f, 1f, new[] { 1, 1, 1 })]
    [InlineData(0.05f, 0f, new[] { 0, 0, 0 })]
    [InlineData(0.01f, 1f, new[] { 0, 1, 0 })]
    public void Physics_steps_run_as_often_as_the_scaled_time_holds_fixed_steps(float frameTime, float timeScale, int[] stepsPerFrame)
    {
        var log = CallLog.Begin();
        var host = Engines.Host();
        host.World.Time.TimeScale = timeScale;
        host.World.CreateObject("Obj").AddComponent<LoggingBehaviour>();
        // A frame of zero length lets the behaviour start without putting time aside, so the
        // counts below begin from an empty remainder.
        host.RunFrame(0f); // first frame: start
        foreach (var expected in stepsPerFrame)
        {
            log.Clear();
            host.RunFrame(frameTime);
            Assert.Equal(expected, log.Lines.Count(l => l.EndsWith("OnFixedUpdate", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Fixed_steps_see_the_fixed_step_as_their_frame_time()
    {
        var host = Engines.Host();
        var probe = host.World.CreateObject("Probe").AddComponent<TimeProbe>();
        host.RunFrame(0.05f);
        // Two steps fit into 0.05, and each sees 0.02 as its delta time. Afterwards the property
        // holds the frame's own length again.
        Assert.Equal([0.02f, 0.02f], probe.FixedDeltas);
        Assert.Equal(0.05f, host.World.Time.DeltaTime, 5);
    }

    [Fact]
    public void Application_pause_and_focus_reach_active_enabled_behaviours_only()
    {
        var log = CallLog.Begin();
        var host = Engines.Host();
        host.World.CreateObject("On").AddComponent<LoggingBehaviour>();
        host.World.CreateObject("Off").AddComponent<LoggingBehaviour>().Enabled = false;
        var inactive = host.World.CreateObject("Inactive");
        inactive.AddComponent<LoggingBehaviour>();
        inactive.SetActive(false);
        // Drops the lines written while the objects were set up, such as the OnDisable of those
        // switched off.
        log.Clear();

        // Both messages are delivered during the call, without a frame being run.
        host.World.SendApplicationPause(true);
        host.World.SendApplicationFocus(false);

        Assert.Equal(["On.OnApplicationPause(True)", "On.OnApplicationFocus(False)"], log.Lines);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_rest_of_the_frame_runs()
    {
        var log = CallLog.Begin();
        var host = Engines.Host();
        // Created before the logging object, so its exception comes first in the update order and
        // could cut off the one after it.
        host.World.CreateObject("Thrower").AddComponent<ThrowingBehaviour>();
        host.World.CreateObject("After").AddComponent<LoggingBehaviour>();
        host.RunFrame();
        log.Clear();
        host.RunFrame();
        Assert.Contains("After.OnUpdate", log.Lines);
        Assert.Contains("After.OnLateUpdate", log.Lines);
    }

    /// <summary>
    /// The second object is queued while the first is being destroyed. One frame must finish both,
    /// so the pass has to pick up entries added while it runs.
    /// </summary>
    [Fact]
    public void Destroying_inside_a_destruction_callback_is_handled_in_the_same_pass()
    {
        var host = Engines.Host();
        var second = host.World.CreateObject("Second");
        var first = host.World.CreateObject("First");
        first.AddComponent<DestroysOnDestroy>().Other = second;
        host.World.Destroy(first);
        host.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// The number of fixed steps depends on the frame's length, so tests that check only the order
    /// of the other callbacks filter those lines out.
    /// </summary>
    private static List<string> Without(CallLog log, string callback) =>
        log.Lines.Where(l => !l.EndsWith(callback, StringComparison.Ordinal)).ToList();

    private sealed class TimeProbe : Behaviour
    {
        public List<float> FixedDeltas { get; } = [];

        /// <summary>
        /// Reads the delta time inside the step, since the property has a different value once the
        /// frame is over.
        /// </summary>
        protected override void OnFixedUpdate() => FixedDeltas.Add(World.Time.DeltaTime);
    }

    private sealed class ThrowingBehaviour : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update failed on purpose");
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public SceneObject? Other { get; set; }

        protected override void OnDestroy() => World.Destroy(Other);
    }
}
