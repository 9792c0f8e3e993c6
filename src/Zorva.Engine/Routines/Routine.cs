using System.Collections;

namespace Zorva.Engine;

/// <summary>
/// A step function over several frames, owned by a behaviour: an iterator whose
/// <c>yield return</c> values say what to wait for (see <see cref="RoutineScheduler"/>).
/// It ends when the iterator ends, when stopped, or when its object is deactivated or destroyed.
/// </summary>
public sealed class Routine : IRoutineWait
{
    private IEnumerator current;
    private List<IEnumerator>? outer;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        current = steps;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    bool IRoutineWait.KeepWaiting => IsRunning;

    internal IEnumerator Current => current;

    internal WaitKind Wait { get; private set; }

    internal double WaitUntilTime { get; private set; }

    internal Func<bool>? Condition { get; private set; }

    internal IRoutineWait? Awaited { get; private set; }

    /// <summary>The frame of the last step; a routine never steps twice in one frame's resume pass.</summary>
    internal int LastStepFrame { get; set; }

    /// <summary>Stops the routine; it does not resume again. Finally blocks of its iterators run.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        Finish();
        try
        {
            (current as IDisposable)?.Dispose();
            if (outer is not null)
            {
                for (var i = outer.Count - 1; i >= 0; i--)
                {
                    (outer[i] as IDisposable)?.Dispose();
                }
            }
        }
        catch (Exception exception)
        {
            CallbackGuard.Report(exception, Owner, "routine stop");
        }
    }

    internal void Finish()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        Condition = null;
        Awaited = null;
        Owner.RoutineEnded(this);
    }

    internal void Push(IEnumerator nested)
    {
        outer ??= [];
        outer.Add(current);
        current = nested;
    }

    /// <summary>Returns to the enclosing iterator after a nested one ended; false at the outermost.</summary>
    internal bool Pop()
    {
        if (outer is null || outer.Count == 0)
        {
            return false;
        }
        current = outer[^1];
        outer.RemoveAt(outer.Count - 1);
        return true;
    }

    internal void SetWait(object? yielded, Time time)
    {
        Condition = null;
        Awaited = null;
        switch (yielded)
        {
            case WaitSeconds wait:
                Wait = WaitKind.ScaledTime;
                WaitUntilTime = time.ElapsedPrecise + wait.Seconds;
                break;
            case WaitRealSeconds wait:
                Wait = WaitKind.RealTime;
                WaitUntilTime = time.RealtimePrecise + wait.Seconds;
                break;
            case WaitUntil wait:
                Wait = WaitKind.Until;
                Condition = wait.Condition;
                break;
            case WaitWhile wait:
                Wait = WaitKind.While;
                Condition = wait.Condition;
                break;
            case WaitEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                break;
            case IRoutineWait wait:
                Wait = WaitKind.Awaited;
                Awaited = wait;
                break;
            default:
                // null, or anything else: the next frame.
                Wait = WaitKind.NextFrame;
                break;
        }
    }
}
