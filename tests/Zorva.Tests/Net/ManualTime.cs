/*
 * Lets a test drive time-outs by hand: timestamps come from a tick counter that Advance moves, and
 * armed timers wait in a list that Advance searches for due ones. One lock guards the counter, the
 * list and the due times.
 */
namespace Zorva.Tests.Net;

/// <summary>A clock that moves only when told to, with timers that fire when it passes them.</summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = [];
    private long now;

    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so Advance can add by.Ticks without converting.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate)
        {
            return now;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (gate)
        {
            now += by.Ticks;
            due = timers.Where(t => t.DueAt <= now).ToList();
            foreach (var timer in due)
            {
                // Taken off the list before firing, so a timer fires once for each Change,
                // whatever its period.
                timers.Remove(timer);
            }
        }
        // Callbacks run on the caller's thread after the lock is released, so they may rearm or
        // dispose timers.
        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    private sealed class ManualTimer(ManualTime time, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time.gate)
            {
                // Removing first keeps a rearmed timer from being listed twice; an infinite due
                // time leaves it disarmed.
                time.timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    DueAt = time.now + dueTime.Ticks;
                    time.timers.Add(this);
                }
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (time.gate)
            {
                time.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
