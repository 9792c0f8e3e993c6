using System.Globalization;

namespace Zorva;

public sealed partial class ThreadManager
{
    /// <summary>One event of a worker: its state, a text and an optional object.</summary>
    public struct ZVThreadEvent
    {
        public int state;
        public string msg;
        public object? obj;

        public ZVThreadEvent(int state, string msg, object? obj)
        {
            this.state = state;
            this.msg = msg;
            this.obj = obj;
        }
    }

    /// <summary>
    /// One piece of work on its own background thread. It posts start, error and finish events
    /// into its own locked list; <see cref="Tick"/> delivers them on the main thread.
    /// </summary>
    public sealed class ZVThread
    {
        /// <summary>The system thread, or null once the work has ended.</summary>
        public Thread? thread;

        /// <summary>Set by the worker when its work has ended; read by the main thread without a lock.</summary>
        public volatile bool hasExit;

        private readonly object evtsLock = new();
        private readonly Thread worker;
        private ZVThreadRunning? running;
        private ZVThreadCallback? callback;
        private List<ZVThreadEvent>? threadEvts = [];
        private List<ZVThreadEvent> delivering = [];
        private bool ticking;
        private bool disposed;

        public ZVThread(ZVThreadRunning running, ZVThreadCallback callback)
        {
            this.running = running;
            this.callback = callback;
            worker = new Thread(Body) { IsBackground = true, Name = "ZVThread" };
            thread = worker;
            worker.Start();
        }

        /// <summary>Appends an event; callable from any thread. After <see cref="Dispose"/> it is dropped.</summary>
        public void SendEventFromThread(int state, string msg, object? obj)
        {
            lock (evtsLock)
            {
                threadEvts?.Add(new ZVThreadEvent(state, msg, obj));
            }
        }

        /// <summary>
        /// Delivers the events posted so far, in order, on the main thread. A callback that throws is
        /// logged and the rest of this batch is dropped. The list is taken under the lock and
        /// delivered outside it, so a posting worker never waits for a callback. A callback may
        /// dispose this worker (or the whole manager): delivery then stops after that event.
        /// </summary>
        public void Tick()
        {
            List<ZVThreadEvent> batch;
            lock (evtsLock)
            {
                if (threadEvts is not { Count: > 0 })
                {
                    return;
                }
                batch = threadEvts;
                threadEvts = delivering;
                delivering = batch;
                ticking = true;
            }
            try
            {
                // Indexed, and checked per event: a callback may dispose this worker.
                for (var i = 0; i < batch.Count && !disposed; i++)
                {
                    var e = batch[i];
                    callback?.Invoke(e.state, e.msg, e.obj);
                    if (e.state == THREAD_ERROR)
                    {
                        Logger.LogError(e.msg);
                    }
                }
            }
            catch (Exception ex)
            {
                Logger.LogError("Got exception :" + ex.Message);
            }
            lock (evtsLock)
            {
                ticking = false;
                batch.Clear();
            }
        }

        /// <summary>Drops the work, the callback and the events; later posts are discarded without failing.</summary>
        public void Dispose()
        {
            lock (evtsLock)
            {
                disposed = true;
                running = null;
                callback = null;
                threadEvts = null;
                if (!ticking)
                {
                    // While a tick delivers, this is its batch: the tick empties it when it stops.
                    delivering.Clear();
                }
            }
        }

        /// <summary>Waits for the system thread to end (tests and shutdown); true when it has.</summary>
        internal bool Join(TimeSpan timeout) => worker.Join(timeout);

        private void Body()
        {
            Thread.Sleep(0);
            var id = Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture);
            SendEventFromThread(THREAD_START, id, null);
            var work = running;
            if (work is not null)
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    SendEventFromThread(THREAD_ERROR, id + "ThreadManager " + e.Message + e, null);
                }
            }
            SendEventFromThread(THREAD_FINISH, id, null);
            hasExit = true;
            thread = null;
        }
    }
}
