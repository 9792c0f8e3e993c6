using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Brings work done on other threads back to the main thread: each worker (<see cref="ZVThread"/>)
/// posts events that the per-frame update hands, in order, to the worker's callback; any thread
/// may also queue a plain action that the next update runs.
/// </summary>
public sealed partial class ThreadManager : MonoSingleton<ThreadManager>
{
    public const int THREAD_START = 0;
    public const int THREAD_FINISH = 1;
    public const int THREAD_ERROR = -1;

    private const string ActionFailed = "ThreadManager main-thread action failed: ";

    private readonly List<ZVThread> threads = [];
    private readonly List<ZVThread> removeThreads = [];
    private readonly List<ZVThread> ticking = [];
    private readonly object thisLock = new();
    private List<Action> mainThreadActionList = [];
    private List<Action> runningActions = [];

    // Counts disposals, so a tick or an action batch notices one made from inside it.
    private int disposals;

    /// <summary>The work of a worker, run on its own thread.</summary>
    public delegate void ZVThreadRunning();

    /// <summary>Receives a worker's events on the main thread.</summary>
    public delegate void ZVThreadCallback(int state, string msg, object? obj);

    internal int WorkerCount => threads.Count;

    /// <summary>Starts a worker at once; its events reach <paramref name="callback"/> on later frames.</summary>
    public ZVThread NewThread(ZVThreadRunning running, ZVThreadCallback callback)
    {
        var worker = new ZVThread(running, callback);
        threads.Add(worker);
        return worker;
    }

    /// <summary>Runs <paramref name="a"/> on the main thread at the next update; callable from any thread.</summary>
    public void AddActionForMainThread(Action a)
    {
        if (a is null)
        {
            return;
        }
        lock (thisLock)
        {
            mainThreadActionList.Add(a);
        }
    }

    public override void Restart() => Dispose();

    /// <summary>Disposes every worker (one still running is left to finish, its events dropped) and the queued actions.</summary>
    public override void Dispose()
    {
        disposals++;
        foreach (var worker in threads)
        {
            var running = !worker.hasExit;
            worker.Dispose();
            if (running)
            {
                // The runtime cannot abort a thread: the worker runs to its end and its events are discarded.
                Logger.WriteConsole(LogSeverity.Warning, "ThreadManager: a running worker cannot be aborted; it is left to finish and its events are discarded");
            }
        }
        threads.Clear();
        lock (thisLock)
        {
            mainThreadActionList.Clear();
        }
    }

    protected override void Init() => threads.Clear();

    protected override void OnUpdate()
    {
        TickWorkers();
        RunActions();
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>
    /// Ticks a snapshot of the workers, so a callback may start workers, dispose one or dispose
    /// the whole manager; after a manager disposal nothing more is delivered this frame.
    /// </summary>
    private void TickWorkers()
    {
        if (threads.Count == 0)
        {
            return;
        }
        var generation = disposals;
        ticking.Clear();
        ticking.AddRange(threads);
        removeThreads.Clear();
        try
        {
            foreach (var worker in ticking)
            {
                // Read before delivering, so the finish event is delivered before the worker is dropped.
                var exited = worker.hasExit;
                worker.Tick();
                if (generation != disposals)
                {
                    return;
                }
                if (exited)
                {
                    removeThreads.Add(worker);
                }
            }
            foreach (var worker in removeThreads)
            {
                worker.Dispose();
                threads.Remove(worker);
            }
        }
        finally
        {
            ticking.Clear();
            removeThreads.Clear();
        }
    }

    /// <summary>
    /// Runs this frame's batch outside the lock, so an action may queue another (it runs next
    /// frame); a failing action is logged and the rest of the batch still runs. An action that
    /// disposes the manager drops the rest of the batch with the queue.
    /// </summary>
    private void RunActions()
    {
        lock (thisLock)
        {
            if (mainThreadActionList.Count == 0)
            {
                return;
            }
            (mainThreadActionList, runningActions) = (runningActions, mainThreadActionList);
        }
        var generation = disposals;
        try
        {
            foreach (var action in runningActions)
            {
                try
                {
                    action();
                }
                catch (LuaScriptException e)
                {
                    LuaCallGuard.Report(ActionFailed, e);
                }
                catch (Exception e)
                {
                    Logger.LogError(ActionFailed + e.Message);
                }
                if (generation != disposals)
                {
                    break;
                }
            }
        }
        finally
        {
            runningActions.Clear();
        }
    }
}
