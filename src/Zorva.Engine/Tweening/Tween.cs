namespace Zorva.Engine.Tweening;

/// <summary>
/// A running change of one value over time: waits its delay, then drives the value from where
/// it stood at the start towards the end value over its duration, eased, for one loop or more.
/// Scripts hold it as their handle to change the easing, add callbacks or kill it. Set-up
/// methods return the tween itself so calls chain.
/// </summary>
public abstract class Tween
{
    private TweenRunner? runner;
    private float delayLeft;
    private float position;
    private int loop;

    internal Tween(float duration)
    {
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    public float Duration { get; }

    public float Delay { get; private set; }

    /// <summary>The curve; out-quad unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times the tween runs; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>True when the tween runs on real time, whatever the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    /// <summary>True when the tween reached its end (by running out or by <see cref="Complete"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => loop;

    /// <summary>Seconds into the current loop (after the delay).</summary>
    public float Position => position;

    /// <summary>The object the tween changes, by which it can be found, completed or killed; null when none was set.</summary>
    public object? Target { get; private set; }

    internal Action? Completed { get; private set; }

    internal Action? Updated { get; private set; }

    /// <summary>Names the object the tween changes (the shortcuts set it to the rectangle, transform or graphic they drive).</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        delayLeft = Delay;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> times (-1 for ever), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>True: real time, unaffected by the time scale; false: scaled game time.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        IsUnscaled = unscaledTime;
        return this;
    }

    /// <summary>Called once when the tween completes; not when it is killed without completing.</summary>
    public Tween OnComplete(Action? callback)
    {
        Completed = callback;
        return this;
    }

    /// <summary>Called after every change of the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        Updated = callback;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end value of the last loop (the end value for endless loops), calls the completion callback and ends.</summary>
    public void Complete() => Complete(true);

    /// <summary>As <see cref="Complete()"/>; without <paramref name="withCallbacks"/> neither the update nor the completion callback runs.</summary>
    public void Complete(bool withCallbacks)
    {
        if (!IsActive)
        {
            return;
        }
        if (delayLeft > 0f || !Started)
        {
            Begin();
        }
        var backwards = LoopType == LoopType.Yoyo && Loops > 0 && (Loops - 1) % 2 == 1;
        Apply(backwards ? 0f : 1f);
        Finish(withCallbacks);
    }

    internal bool Started { get; private set; }

    internal void Attach(TweenRunner owner) => runner = owner;

    internal TweenRunner? Runner => runner;

    /// <summary>One frame: <paramref name="scaled"/> and <paramref name="unscaled"/> seconds passed.</summary>
    internal void Advance(float scaled, float unscaled)
    {
        if (!IsActive || !IsPlaying)
        {
            return;
        }
        var dt = IsUnscaled ? unscaled : scaled;
        if (dt <= 0f)
        {
            return;
        }
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!Started)
        {
            Begin();
        }
        position += dt;
        if (Duration <= 0f)
        {
            Complete();
            return;
        }
        while (position >= Duration)
        {
            if (Loops > 0 && loop >= Loops - 1)
            {
                Complete();
                return;
            }
            position -= Duration;
            loop++;
        }
        var progress = position / Duration;
        Apply(LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - progress : progress);
        Updated?.Invoke();
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Capture();

    /// <summary>Sets the value for an eased share <paramref name="amount"/> of the change.</summary>
    protected abstract void SetValue(float amount);

    private void Begin()
    {
        Started = true;
        delayLeft = 0f;
        Capture();
    }

    private void Apply(float progress) => SetValue(Easing.Evaluate(Ease, progress));

    private void Finish(bool withCallbacks)
    {
        IsActive = false;
        IsComplete = true;
        if (withCallbacks)
        {
            Updated?.Invoke();
            Completed?.Invoke();
        }
    }
}
