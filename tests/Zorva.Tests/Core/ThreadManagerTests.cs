/*
 * Checks how ThreadManager runs workers, delivers their events and runs actions queued for the
 * main thread, inside a headless world whose frames the test drives itself. A worker posts its
 * start, finish, error and custom events from its own thread, and they reach the callback only
 * when a frame runs. Tests therefore start a worker, join it so that its posts are complete, run a
 * frame and then compare the events list. Callbacks and actions fill that list during RunFrame, so
 * it needs no lock. Dispose joins the started workers before the world ends.
 */
namespace Zorva.Tests.Core;

[Collection(nameof(FrameworkState))]
public sealed class ThreadManagerTests : IDisposable
{
    /// <summary>
    /// Upper bound for each wait, so a worker that hangs ends in a failed assertion instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly ZorvaWorld zorva = new();
    private readonly List<string> events = [];
    /// <summary>
    /// Workers made through Start; a worker created directly on the manager would not be joined by
    /// Dispose.
    /// </summary>
    private readonly List<ThreadManager.ZVThread> started = [];

    public ThreadManagerTests()
    {
        // The start-up frame runs here and its log is dropped, so the exact error counts in the
        // tests cover only what the test itself causes.
        zorva.Start(Main.LaunchSceneName);
        zorva.Host.RunFrame();
        zorva.Log.Clear();
    }

    private ThreadManager Manager => ThreadManager.Instance;

    public void Dispose()
    {
        // No worker outlives its test.
        foreach (var t in started)
        {
            // Join must also return true for a worker that was already joined and dropped by the
            // manager, since most tests call Finish first.
            Assert.True(t.Join(Patience), "a worker thread is still running");
        }
        zorva.Dispose();
    }

    /// <summary>
    /// NewThread sets the work running at once, so work that needs the returned object has to wait
    /// until the test has stored it.
    /// </summary>
    private ThreadManager.ZVThread Start(ThreadManager.ZVThreadRunning work, ThreadManager.ZVThreadCallback? callback = null)
    {
        var t = Manager.NewThread(work, callback ?? Record);
        started.Add(t);
        return t;
    }

    /// <summary>
    /// Written as state, message and, if present, object: state 6 with "kept" and "payload" becomes
    /// "6:kept:payload".
    /// </summary>
    private void Record(int state, string msg, object? obj) => events.Add(state + ":" + msg + (obj is null ? string.Empty : ":" + obj));

    private void Finish(ThreadManager.ZVThread t) => Assert.True(t.Join(Patience));

    [Fact]
    public void Work_that_returns_at_once_gives_start_then_finish_with_one_id_and_the_worker_is_dropped()
    {
        var t = Start(() => { });
        Finish(t);
        // The thread has ended, but the worker still counts until a frame has delivered its
        // events.
        Assert.Equal(1, Manager.WorkerCount);

        zorva.Host.RunFrame();

        Assert.Equal(2, events.Count);
        Assert.StartsWith("0:", events[0], StringComparison.Ordinal);
        // Dropping the two characters "0:" leaves the start message, which is the id; a start of
        // "0:12" thus demands a finish of "1:12".
        Assert.Equal("1:" + events[0][2..], events[1]);
        Assert.True(int.TryParse(events[0][2..], out _));
        Assert.True(t.hasExit);
        Assert.Null(t.thread);
        Assert.Equal(0, Manager.WorkerCount);
        Assert.Empty(zorva.Log.Errors);
    }

    [Fact]
    public void Work_that_throws_gives_start_error_and_finish_and_the_error_is_logged()
    {
        var t = Start(() => throw new InvalidOperationException("packing failed"));
        Finish(t);
        zorva.Host.RunFrame();

        Assert.Equal(3, events.Count);
        var id = events[0][2..];
        // The id, the manager's name, the exception's message and its full text follow one another
        // without separators except one space. Only the beginning is compared because the stack
        // trace comes after it.
        Assert.StartsWith("-1:" + id + "ThreadManager packing failedSystem.InvalidOperationException: packing failed", events[1], StringComparison.Ordinal);
        Assert.Equal("1:" + id, events[2]);
        var error = Assert.Single(zorva.Log.Errors);
        Assert.StartsWith(id + "ThreadManager packing failed", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_callback_that_throws_loses_the_rest_of_that_tick_and_later_events_arrive()
    {
        using var ready = new ManualResetEventSlim();
        using var posted = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        ThreadManager.ZVThread? self = null;
        // The work uses self, which is assigned only after Start has returned, so it first waits
        // for ready.
        var t = Start(() =>
        {
            ready.Wait(Patience);
            self!.SendEventFromThread(5, "lost", null);
            posted.Set();
            gate.Wait(Patience);
            self.SendEventFromThread(6, "kept", "payload");
        }, (state, msg, obj) =>
        {
            if (state == ThreadManager.THREAD_START)
            {
                // Thrown on the start event, while event 5 is already queued behind it in the same
                // tick.
                throw new InvalidOperationException("callback broke");
            }
            Record(state, msg, obj);
        });
        self = t;
        ready.Set();
        // Without this wait the frame could run before event 5 is posted, and the event would then
        // arrive later instead of being lost.
        Assert.True(posted.Wait(Patience));

        zorva.Host.RunFrame();
        Assert.Empty(events);
        Assert.Equal("Got exception :callback broke", Assert.Single(zorva.Log.Errors));

        gate.Set();
        Finish(t);
        zorva.Host.RunFrame();
        // Event 6 and the finish were posted after the broken tick, so both arrive; event 5 does
        // not come back.
        Assert.Equal(2, events.Count);
        Assert.Equal("6:kept:payload", events[0]);
        Assert.StartsWith("1:", events[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Dispose_while_a_worker_runs_delivers_nothing_more_and_its_later_posts_do_not_fail()
    {
        using var gate = new ManualResetEventSlim();
        ThreadManager.ZVThread? self = null;
        Exception? failure = null;
        using var ready = new ManualResetEventSlim();
        var t = Start(() =>
        {
            ready.Wait(Patience);
            gate.Wait(Patience);
            try
            {
                self!.SendEventFromThread(7, "after dispose", null);
            }
            catch (Exception e)
            {
                // Kept for the test thread to assert on, as an exception left to the worker would
                // only turn into an error event.
                failure = e;
            }
        });
        self = t;
        ready.Set();

        // The worker is still held at the gate, so its post is sure to come after the manager was
        // disposed.
        Manager.Dispose();
        gate.Set();
        Finish(t);
        zorva.Host.RunFrames(2);

        Assert.Null(failure);
        // Even the start event is gone, because no frame ran between the start and the disposal.
        Assert.Empty(events);
        Assert.Equal(0, Manager.WorkerCount);
        Assert.Contains(zorva.Log.Console, c => c.Line.Contains("cannot be aborted", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_queued_by_a_worker_runs_on_the_main_thread_after_that_updates_worker_events()
    {
        var main = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        var t = Start(() => Manager.AddActionForMainThread(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            events.Add("action");
        }));
        Finish(t);
        Assert.Empty(events);

        zorva.Host.RunFrame();

        // Start and finish come first and the action third, although the action was queued before
        // the work had finished.
        Assert.Equal(3, events.Count);
        Assert.Equal("action", events[2]);
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void A_failing_action_is_logged_the_batch_goes_on_and_an_action_queued_by_an_action_runs_next_frame()
    {
        Manager.AddActionForMainThread(() => throw new InvalidOperationException("action broke"));
        // The inner action is queued while the batch is running. It must wait for the next frame,
        // so an action that queues itself again cannot keep one frame busy for ever.
        Manager.AddActionForMainThread(() =>
        {
            events.Add("second");
            Manager.AddActionForMainThread(() => events.Add("queued by an action"));
        });

        zorva.Host.RunFrame();
        Assert.Equal(["second"], events);
        Assert.Equal("ThreadManager main-thread action failed: action broke", Assert.Single(zorva.Log.Errors));

        zorva.Host.RunFrame();
        Assert.Equal(["second", "queued by an action"], events);
        // A third frame shows that an action is removed once it has run.
        zorva.Host.RunFrame();
        Assert.Equal(2, events.Count);
    }

    [Theory]
    [InlineData("worker")]
    [InlineData("manager dispose")]
    [InlineData("manager restart")]
    public void Disposing_from_inside_a_callback_stops_delivery_quietly_and_later_workers_still_run(string what)
    {
        // Two workers whose events arrive in one tick, the first disposing on its start event.
        using var go = new ManualResetEventSlim();
        ThreadManager.ZVThread? first = null;
        first = Start(() => go.Wait(Patience), (state, msg, obj) =>
        {
            Record(state, "first", obj);
            if (state != ThreadManager.THREAD_START)
            {
                return;
            }
            switch (what)
            {
                case "worker":
                    first!.Dispose();
                    break;
                case "manager dispose":
                    Manager.Dispose();
                    break;
                default:
                    Manager.Restart();
                    break;
            }
        });
        var second = Start(() => go.Wait(Patience), (state, msg, obj) => Record(state, "second", obj));
        // Both workers are released and joined before any frame runs, so start and finish of both
        // are pending in the same tick.
        go.Set();
        Finish(first);
        Finish(second);

        zorva.Host.RunFrames(2);

        Assert.Empty(zorva.Log.Errors);
        Assert.Equal("0:first", events[0]);
        Assert.DoesNotContain("1:first", events);
        if (what == "worker")
        {
            // Disposing one worker drops its own pending finish but leaves the other worker's
            // events alone.
            Assert.Equal(["0:first", "0:second", "1:second"], events);
        }
        else
        {
            // The manager dropped every worker, the one not yet ticked included.
            Assert.Equal(["0:first"], events);
        }
        Assert.Equal(0, Manager.WorkerCount);

        // A new worker must deliver its start and finish as usual, whichever of the three ways was
        // used to stop the first.
        events.Clear();
        var later = Start(() => { });
        Finish(later);
        zorva.Host.RunFrame();
        Assert.Equal(2, events.Count);
        Assert.Empty(zorva.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disposing_the_manager_from_an_action_drops_the_rest_of_that_batch(bool restart)
    {
        Manager.AddActionForMainThread(() => events.Add("first"));
        Manager.AddActionForMainThread(() =>
        {
            events.Add("disposing");
            if (restart)
            {
                Manager.Restart();
            }
            else
            {
                Manager.Dispose();
            }
        });
        Manager.AddActionForMainThread(() => events.Add("dropped"));

        zorva.Host.RunFrames(2);

        Assert.Equal(["first", "disposing"], events);
        Assert.Empty(zorva.Log.Errors);
        // The queue accepts and runs new actions after Dispose as well as after Restart.
        Manager.AddActionForMainThread(() => events.Add("later"));
        zorva.Host.RunFrame();
        Assert.Equal("later", events[^1]);
    }

    /// <summary>
    /// The action is queued and the manager restarted before any frame, so the following frame must
    /// find nothing to run.
    /// </summary>
    [Fact]
    public void Restart_drops_queued_actions_without_running_them()
    {
        Manager.AddActionForMainThread(() => events.Add("never"));
        Manager.Restart();
        zorva.Host.RunFrame();
        Assert.Empty(events);
    }
}
