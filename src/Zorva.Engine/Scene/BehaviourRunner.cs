namespace Zorva.Engine;

/// <summary>
/// Runs the first-frame and per-frame callbacks of the world's behaviours. A behaviour joins
/// the per-frame lists after its first-frame callback and leaves them when disabled; the lists
/// keep the order in which behaviours joined.
/// </summary>
internal sealed class BehaviourRunner
{
    private readonly CallbackList updates = new(CallbackKind.Update);
    private readonly CallbackList lateUpdates = new(CallbackKind.LateUpdate);
    private readonly CallbackList fixedUpdates = new(CallbackKind.FixedUpdate);
    private List<Behaviour> startQueue = [];
    private List<Behaviour> startBatch = [];

    /// <summary>The enabled behaviours told of their rectangle's size changes.</summary>
    public RectSizeWatch RectSizes { get; } = new();

    /// <summary>The behaviour became active and enabled.</summary>
    public void Enabled(Behaviour behaviour)
    {
        RectSizes.Enabled(behaviour);
        if (behaviour.Started)
        {
            Register(behaviour);
            return;
        }
        if (!behaviour.StartQueued)
        {
            behaviour.StartQueued = true;
            startQueue.Add(behaviour);
        }
    }

    public void Disabled(Behaviour behaviour)
    {
        RectSizes.Disabled(behaviour);
        updates.Remove(behaviour);
        lateUpdates.Remove(behaviour);
        fixedUpdates.Remove(behaviour);
    }

    /// <summary>
    /// First-frame callbacks of the behaviours enabled since the last call. Behaviours enabled
    /// during these callbacks wait for the next frame.
    /// </summary>
    public void RunStarts()
    {
        (startQueue, startBatch) = (startBatch, startQueue);
        for (var i = 0; i < startBatch.Count; i++)
        {
            var behaviour = startBatch[i];
            behaviour.StartQueued = false;
            if (behaviour.Started || !behaviour.IsActiveAndEnabled)
            {
                // Disabled meanwhile: it queues again when it is enabled.
                continue;
            }
            behaviour.Started = true;
            behaviour.Invoke(static b => b.RunStart(), "OnStart");
            if (behaviour.IsActiveAndEnabled)
            {
                Register(behaviour);
            }
        }
        startBatch.Clear();
    }

    // Each walk keeps its protected region around the whole loop rather than around each call
    // (entering a region per call costs more than the empty callbacks of a large scene). The
    // loop writes its position out through a reference, so after a failure the walk resumes
    // behind the behaviour that failed.
    public void RunFixedUpdates()
    {
        var items = fixedUpdates.BeginWalk(out var count);
        var next = 0;
        while (next < count)
        {
            try
            {
                WalkFixedUpdates(items, ref next, count);
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, items[next], "OnFixedUpdate");
                next++;
            }
        }
        fixedUpdates.EndWalk();
    }

    public void RunUpdates()
    {
        var items = updates.BeginWalk(out var count);
        var next = 0;
        while (next < count)
        {
            try
            {
                WalkUpdates(items, ref next, count);
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, items[next], "OnUpdate");
                next++;
            }
        }
        updates.EndWalk();
    }

    public void RunLateUpdates()
    {
        var items = lateUpdates.BeginWalk(out var count);
        var next = 0;
        while (next < count)
        {
            try
            {
                WalkLateUpdates(items, ref next, count);
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, items[next], "OnLateUpdate");
                next++;
            }
        }
        lateUpdates.EndWalk();
    }

    private static void WalkFixedUpdates(Behaviour?[] items, ref int next, int count)
    {
        for (var i = next; i < count; i++)
        {
            next = i;
            items[i]?.RunFixedUpdate();
        }
        next = count;
    }

    private static void WalkUpdates(Behaviour?[] items, ref int next, int count)
    {
        for (var i = next; i < count; i++)
        {
            next = i;
            items[i]?.RunUpdate();
        }
        next = count;
    }

    private static void WalkLateUpdates(Behaviour?[] items, ref int next, int count)
    {
        for (var i = next; i < count; i++)
        {
            next = i;
            items[i]?.RunLateUpdate();
        }
        next = count;
    }

    private void Register(Behaviour behaviour)
    {
        var info = BehaviourTypeInfo.Of(behaviour.GetType());
        if (info.HasFixedUpdate)
        {
            fixedUpdates.Add(behaviour);
        }
        if (info.HasUpdate)
        {
            updates.Add(behaviour);
        }
        if (info.HasLateUpdate)
        {
            lateUpdates.Add(behaviour);
        }
    }
}
