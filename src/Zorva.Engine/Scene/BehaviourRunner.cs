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

    /// <summary>The behaviour became active and enabled.</summary>
    public void Enabled(Behaviour behaviour)
    {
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

    // The three walks below keep the loop inside one protected region: entering a region per
    // call costs more than the empty callbacks of a large scene. After a failure the walk
    // resumes behind the behaviour that failed.
    public void RunFixedUpdates()
    {
        fixedUpdates.Compact();
        var count = fixedUpdates.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    // Read the array each time: a callback may add behaviours and grow it.
                    fixedUpdates.Items[i]?.RunFixedUpdate();
                }
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, fixedUpdates.Items[i], "OnFixedUpdate");
                i++;
            }
        }
    }

    public void RunUpdates()
    {
        updates.Compact();
        var count = updates.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    // Read the array each time: a callback may add behaviours and grow it.
                    updates.Items[i]?.RunUpdate();
                }
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, updates.Items[i], "OnUpdate");
                i++;
            }
        }
    }

    public void RunLateUpdates()
    {
        lateUpdates.Compact();
        var count = lateUpdates.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    // Read the array each time: a callback may add behaviours and grow it.
                    lateUpdates.Items[i]?.RunLateUpdate();
                }
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, lateUpdates.Items[i], "OnLateUpdate");
                i++;
            }
        }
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
