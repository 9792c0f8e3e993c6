using System.Collections;

namespace Zorva.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override the callbacks you
/// need; the engine only schedules the per-frame ones a type actually overrides.
/// </summary>
/// <remarks>
/// Order for one behaviour: <see cref="OnCreate"/> when its object first becomes active in the
/// hierarchy (even when disabled), <see cref="OnEnable"/> each time it becomes active and
/// enabled, <see cref="OnStart"/> at the start of the first frame after that, then per frame
/// <see cref="OnFixedUpdate"/> (as often as the fixed step requires), <see cref="OnUpdate"/> and
/// <see cref="OnLateUpdate"/>; <see cref="OnDisable"/> when it stops being active and enabled,
/// <see cref="OnDestroy"/> at destruction (only when it was created).
/// </remarks>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private bool created;
    private bool activeAndEnabled;
    private bool destroying;
    private List<Routine>? routines;

    /// <summary>Positions in the world's per-frame callback lists.</summary>
    internal UpdateSlots Slots = UpdateSlots.None;

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            RefreshActiveAndEnabled();
        }
    }

    /// <summary>Enabled, created, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => activeAndEnabled;

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first wait and then
    /// resumes once per frame. Refused (logged, an already finished routine returned) while
    /// the object is inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(this, steps);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Logger.LogWarning("Routine not started on '{0}': the object is inactive.", Name);
            routine.Finish();
            return routine;
        }
        routines ??= [];
        routines.Add(routine);
        World.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            routines[i].Stop();
        }
        routines.Clear();
    }

    internal void RoutineEnded(Routine routine) => routines?.Remove(routine);

    /// <summary>When the object first becomes active in the hierarchy, before <see cref="OnEnable"/>.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>At the start of the first frame in which the behaviour is active and enabled.</summary>
    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Once per fixed step (<see cref="Time.FixedDeltaTime"/>, 0.02 s by default).</summary>
    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    // The frame loop calls these; the callbacks themselves stay protected for subclasses.
    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunFixedUpdate() => OnFixedUpdate();

    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RunApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal override void HierarchyActiveChanged()
    {
        if (!created && SceneObject.ActiveInHierarchy && !IsDestroyed)
        {
            created = true;
            Invoke(static b => b.OnCreate(), nameof(OnCreate));
        }
        RefreshActiveAndEnabled();
    }

    internal override void BeginDestroy()
    {
        // Deactivation comes first; the object's deactivation has normally done it already.
        RefreshActiveAndEnabled();
        StopAllRoutines();
        if (created)
        {
            created = false;
            Invoke(static b => b.OnDestroy(), nameof(OnDestroy));
        }
    }

    /// <summary>Runs one callback; a failure is logged and never escapes into the frame.</summary>
    internal void Invoke(Action<Behaviour> callback, string name)
    {
        try
        {
            callback(this);
        }
        catch (Exception exception)
        {
            CallbackGuard.Report(exception, this, name);
        }
    }

    private void RefreshActiveAndEnabled()
    {
        var obj = SceneObject;
        var should = enabled && created && obj.ActiveInHierarchy && !obj.IsDestroying && !IsDestroyed && !destroying;
        if (should == activeAndEnabled)
        {
            return;
        }
        activeAndEnabled = should;
        var world = obj.Scene?.World;
        if (should)
        {
            world?.Behaviours.Enabled(this);
            Invoke(static b => b.OnEnable(), nameof(OnEnable));
        }
        else
        {
            world?.Behaviours.Disabled(this);
            if (!obj.ActiveInHierarchy || destroying)
            {
                // Routines stop with their object, not with the behaviour's enabled flag.
                StopAllRoutines();
            }
            Invoke(static b => b.OnDisable(), nameof(OnDisable));
        }
    }

    internal void MarkDestroying() => destroying = true;
}
