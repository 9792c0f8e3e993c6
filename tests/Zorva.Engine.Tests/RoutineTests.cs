/*
 * Tests how routines started on a behaviour wait, resume, nest, stop and fail. The tests start
 * iterators on a LoggingBehaviour, step the headless host frame by frame, and then look at the
 * recorded steps and at whether the routines still run. The helper iterators write their steps
 * together with the frame number, so one list comparison checks both order and timing. Frame 0
 * stands for the time before the first RunFrame call.
 */
using System.Collections;

namespace Zorva.Engine.Tests;

public class RoutineTests
{
    private readonly HeadlessHost host = Engines.Host();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty and the
    /// frame count starts at 0.
    /// </summary>
    private readonly List<string> steps = [];

    private World World => host.World;

    /// <summary>
    /// A frame lasts 1/60 s here, so 0.5 s takes 30 frames. The real wait ends at frame 30 although
    /// scaled time stands still. The scaled wait makes no progress until the scale returns to 1
    /// after frame 60, and ends at 60 + 30 = 90.
    /// </summary>
    [Fact]
    public void Under_time_scale_zero_scaled_waits_hold_and_real_waits_pass()
    {
        var owner = Owner();
        World.Time.TimeScale = 0f;
        var scaled = owner.StartRoutine(WaitThen(new WaitSeconds(0.5f), "scaled"));
        var real = owner.StartRoutine(WaitThen(new WaitRealSeconds(0.5f), "real"));

        host.RunFrames(60);
        Assert.Equal(["real@30"], steps);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        Assert.Equal(0f, World.Time.Elapsed);
        Assert.Equal(1f, World.Time.RealtimeSinceStartup, 4);

        World.Time.TimeScale = 1f;
        host.RunFrames(40);
        Assert.Equal(["real@30", "scaled@90"], steps);
        Assert.False(scaled.IsRunning);
    }

    /// <summary>
    /// At scale 2 a frame of 1/60 s adds 2/60 s of scaled time, so a wait of 1 s ends after 30
    /// frames instead of 60.
    /// </summary>
    [Fact]
    public void Scaled_waits_follow_the_time_scale()
    {
        var owner = Owner();
        World.Time.TimeScale = 2f;
        owner.StartRoutine(WaitThen(new WaitSeconds(1f), "scaled"));
        host.RunFrames(40, 1f / 60f);
        Assert.Equal(["scaled@30"], steps);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_on_later_frames_only()
    {
        var owner = Owner();
        owner.StartRoutine(Frames(3));
        // StartRoutine itself runs the body up to its first yield, so this step is there before
        // any frame has run.
        Assert.Equal(["frame@0"], steps);
        host.RunFrames(5);
        Assert.Equal(["frame@0", "frame@1", "frame@2", "end@3"], steps);
    }

    [Fact]
    public void A_routine_started_inside_an_update_does_not_resume_in_the_same_frame()
    {
        var owner = Owner();
        host.RunFrame();
        // The update of frame 2 starts the routine. If it also resumed in that frame, end@2 would
        // follow at once.
        owner.OnUpdateAction = b => b.StartRoutine(Frames(1));
        host.RunFrame();
        Assert.Equal(["frame@2"], steps);
        host.RunFrame();
        Assert.Equal(["frame@2", "end@3"], steps);
    }

    [Fact]
    public void Nested_routines_run_inside_their_caller_and_the_caller_carries_on_when_they_end()
    {
        var owner = Owner();
        owner.StartRoutine(Outer());
        Assert.Equal(["outer start", "inner start@0"], steps);
        host.RunFrames(3);
        Assert.Equal(["outer start", "inner start@0", "inner end@1", "outer end@1"], steps);

        IEnumerator Outer()
        {
            steps.Add("outer start");
            // The bare enumerator is yielded without StartRoutine. Both ends fall in frame 1, so
            // the return to the caller costs no extra frame.
            yield return Inner();
            steps.Add($"outer end@{World.Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            steps.Add($"inner start@{World.Time.FrameCount}");
            yield return null;
            steps.Add($"inner end@{World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Yielding_a_routine_waits_until_it_has_ended()
    {
        var owner = Owner();
        var worker = owner.StartRoutine(Frames(2));
        // The worker ends in frame 2, and the routine waiting for it resumes in that same frame,
        // after the worker's last step.
        owner.StartRoutine(WaitThen(worker, "after worker"));
        host.RunFrames(5);
        Assert.Equal(["frame@0", "frame@1", "end@2", "after worker@2"], steps);
    }

    [Fact]
    public void Wait_until_and_wait_while_resume_on_the_first_frame_their_condition_allows()
    {
        var owner = Owner();
        owner.StartRoutine(WaitThen(new WaitUntil(() => World.Time.FrameCount >= 3), "until"));
        owner.StartRoutine(WaitThen(new WaitWhile(() => World.Time.FrameCount < 5), "while"));
        host.RunFrames(6);
        Assert.Equal(["until@3", "while@5"], steps);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_updates_of_the_same_frame()
    {
        var log = CallLog.Begin();
        var owner = Owner();
        host.RunFrame();
        log.Clear();
        owner.OnUpdateAction = b => b.StartRoutine(EndOfFrame());
        host.RunFrame();
        // The wait begins during the update of frame 2 and ends in frame 2, where a yielded null
        // would hold until frame 3. FixedUpdate lines are dropped so that the number of fixed
        // steps does not affect the result.
        Assert.Equal(["Owner.OnUpdate", "Owner.OnLateUpdate", "end of frame@2"], log.Lines.Where(l => !l.EndsWith("FixedUpdate", StringComparison.Ordinal)));

        IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            log.Add($"end of frame@{World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_runs_its_finally_block()
    {
        var owner = Owner();
        var stopped = owner.StartRoutine(Guarded("a"));
        owner.StartRoutine(Guarded("b"));
        host.RunFrame();
        owner.StopRoutine(stopped);
        host.RunFrame();
        Assert.False(stopped.IsRunning);
        Assert.Equal(["a@1", "b@1", "a finally", "b@2"], steps);

        owner.StopAllRoutines();
        host.RunFrame();
        Assert.Equal(["a@1", "b@1", "a finally", "b@2", "b finally"], steps);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_but_not_when_the_behaviour_is_disabled()
    {
        var disabled = Owner("Disabled");
        var deactivated = Owner("Deactivated");
        var destroyed = Owner("Destroyed");
        var keeps = disabled.StartRoutine(Frames(100));
        var stopsOnDeactivate = deactivated.StartRoutine(Frames(100));
        var stopsOnDestroy = destroyed.StartRoutine(Frames(100));

        disabled.Enabled = false;
        deactivated.SceneObject.SetActive(false);
        World.Destroy(destroyed.SceneObject);
        host.RunFrame();

        Assert.True(keeps.IsRunning);
        Assert.False(stopsOnDeactivate.IsRunning);
        Assert.False(stopsOnDestroy.IsRunning);

        // Activating the object again does not revive a routine that the deactivation ended.
        deactivated.SceneObject.SetActive(true);
        host.RunFrame();
        Assert.False(stopsOnDeactivate.IsRunning);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var owner = Owner();
        owner.SceneObject.SetActive(false);
        // StartRoutine still returns a routine here, but does not run the body even to its first
        // yield, or frame@0 would be in the list.
        var routine = owner.StartRoutine(Frames(1));
        Assert.False(routine.IsRunning);
        Assert.Empty(steps);
    }

    [Fact]
    public void A_failing_routine_ends_and_the_others_go_on()
    {
        var owner = Owner();
        var failing = owner.StartRoutine(Failing());
        var other = owner.StartRoutine(Frames(3));
        host.RunFrames(2);
        Assert.False(failing.IsRunning);
        Assert.True(other.IsRunning);

        static IEnumerator Failing()
        {
            // Yielding first moves the exception out of StartRoutine and into frame 1, when the
            // host resumes the routine.
            yield return null;
            throw new InvalidOperationException("routine failed on purpose");
        }
    }

    private LoggingBehaviour Owner(string name = "Owner") => World.CreateObject(name).AddComponent<LoggingBehaviour>();

    private IEnumerator WaitThen(object wait, string label)
    {
        yield return wait;
        steps.Add($"{label}@{World.Time.FrameCount}");
    }

    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add($"frame@{World.Time.FrameCount}");
            yield return null;
        }
        steps.Add($"end@{World.Time.FrameCount}");
    }

    /// <summary>
    /// The loop has no exit of its own, so the finally step shows that the enumerator was ended
    /// from outside.
    /// </summary>
    private IEnumerator Guarded(string label)
    {
        try
        {
            while (true)
            {
                yield return null;
                steps.Add($"{label}@{World.Time.FrameCount}");
            }
        }
        finally
        {
            steps.Add($"{label} finally");
        }
    }
}
