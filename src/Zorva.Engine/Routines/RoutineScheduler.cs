using System.Collections;

namespace Zorva.Engine;

/// <summary>
/// Resumes the world's routines. What a routine yields decides when it resumes:
/// <list type="bullet">
/// <item><c>null</c> (or any other value): the next frame;</item>
/// <item><see cref="WaitSeconds"/> / <see cref="WaitRealSeconds"/>: once that much scaled / real time has passed;</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: the first frame the condition holds / fails;</item>
/// <item><see cref="WaitEndOfFrame"/>: at the end of the frame;</item>
/// <item>an <see cref="IEnumerator"/>: runs it as a nested routine at once, then carries on;</item>
/// <item>a <see cref="Routine"/> or another <see cref="IRoutineWait"/>: once it no longer keeps waiting.</item>
/// </list>
/// Routines resume in the order they were started.
/// </summary>
internal sealed class RoutineScheduler(Time time)
{
    private readonly List<Routine> routines = [];

    public int Count => routines.Count;

    /// <summary>Runs a new routine up to its first wait.</summary>
    public void Start(Routine routine)
    {
        routines.Add(routine);
        Step(routine);
    }

    /// <summary>Resumes every routine whose wait is over (those waiting for the end of the frame excepted).</summary>
    public void ResumeFrame()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.LastStepFrame != time.FrameCount && IsReady(routine))
            {
                Step(routine);
            }
        }
    }

    public void ResumeEndOfFrame()
    {
        for (var i = 0; i < routines.Count; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.Wait == WaitKind.EndOfFrame)
            {
                Step(routine);
            }
        }
    }

    /// <summary>Drops finished routines, keeping the order of the rest.</summary>
    public void RemoveFinished() => routines.RemoveAll(static r => !r.IsRunning);

    private bool IsReady(Routine routine)
    {
        try
        {
            return routine.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledTime => time.ElapsedPrecise + Time.Tolerance >= routine.WaitUntilTime,
                WaitKind.RealTime => time.RealtimePrecise + Time.Tolerance >= routine.WaitUntilTime,
                WaitKind.Until => routine.Condition!(),
                WaitKind.While => !routine.Condition!(),
                WaitKind.Awaited => !routine.Awaited!.KeepWaiting,
                _ => false,
            };
        }
        catch (Exception exception)
        {
            CallbackGuard.Report(exception, routine.Owner, "routine wait");
            routine.Finish();
            return false;
        }
    }

    private void Step(Routine routine)
    {
        routine.LastStepFrame = time.FrameCount;
        while (routine.IsRunning)
        {
            bool moved;
            try
            {
                moved = routine.Current.MoveNext();
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, routine.Owner, "routine");
                routine.Stop();
                return;
            }
            if (!routine.IsRunning)
            {
                // It stopped itself, or its object went inactive, during the step.
                return;
            }
            if (!moved)
            {
                if (routine.Pop())
                {
                    continue;
                }
                routine.Finish();
                return;
            }
            var yielded = routine.Current.Current;
            if (yielded is IEnumerator nested)
            {
                routine.Push(nested);
                continue;
            }
            routine.SetWait(yielded, time);
            return;
        }
    }
}
