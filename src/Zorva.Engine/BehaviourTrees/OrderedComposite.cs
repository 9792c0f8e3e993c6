namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// Runs children one after another and stops at the first that answers <see cref="StopOn"/>:
/// the base of the sequence and the selector. A child that keeps running is ticked again on the
/// next visit, not restarted.
/// </summary>
public abstract class OrderedComposite : CompositeTask
{
    private int position;
    private bool waiting;
    private bool done;
    private TaskResult result;

    /// <summary>The child status that ends the run with that status.</summary>
    protected abstract TaskResult StopOn { get; }

    /// <summary>The abort flag under which earlier conditions are checked again.</summary>
    protected abstract AbortType ChecksEarlierOn { get; }

    /// <summary>The position of the child that runs now (or runs next).</summary>
    protected int Position => position;

    public override void OnStart()
    {
        position = 0;
        done = false;
        result = TaskResult.Running;
    }

    public override void OnVisit()
    {
        waiting = false;
        if ((abortType & ChecksEarlierOn) == 0 || position == 0 || done || Owner is null)
        {
            return;
        }
        for (var p = 0; p < position; p++)
        {
            var guard = Owner.GuardOf(ChildIndices[p]);
            if (guard < 0)
            {
                continue;
            }
            var now = Owner.Evaluate(guard);
            if (now == StopOn)
            {
                // An earlier condition answers the other way now: drop the running child.
                Owner.Abort(ChildIndices[position]);
                position = p;
                OnEarlierConditionChanged(now);
                return;
            }
        }
    }

    /// <summary>A re-checked earlier condition now answers <paramref name="status"/>.</summary>
    protected abstract void OnEarlierConditionChanged(TaskResult status);

    /// <summary>Ends the run with <paramref name="status"/>.</summary>
    protected void Finish(TaskResult status)
    {
        done = true;
        result = status;
    }

    public override int NextChild() => done || waiting || position >= ChildIndices.Length ? -1 : position;

    public override void OnChildExecuted(int childPosition, TaskResult status)
    {
        if (status == TaskResult.Running)
        {
            waiting = true;
            return;
        }
        if (status == StopOn)
        {
            Finish(status);
            return;
        }
        position = childPosition + 1;
        if (position >= ChildIndices.Length)
        {
            Finish(status);
        }
    }

    public override TaskResult Result => done ? result : TaskResult.Running;
}
