namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// A parent of one child that changes how it runs or what it answers. A decorator that runs its
/// child again does so at most once per tick, so a one-step child steps once per frame and a
/// child that always answers at once cannot hold the frame.
/// </summary>
public abstract class DecoratorTask : ParentTask
{
    private bool ranThisVisit;
    private bool done;
    private TaskResult result;

    public sealed override int MaxChildren => 1;

    public override void OnStart()
    {
        done = false;
        result = TaskResult.Running;
    }

    public override void OnVisit() => ranThisVisit = false;

    public override int NextChild() => done || ranThisVisit ? -1 : 0;

    public override void OnChildExecuted(int childPosition, TaskResult status)
    {
        ranThisVisit = true;
        if (status == TaskResult.Running)
        {
            return;
        }
        var decided = Decide(status);
        if (decided != TaskResult.Running)
        {
            done = true;
            result = decided;
        }
    }

    public override TaskResult Result => done ? result : TaskResult.Running;

    /// <summary>What the decorator answers after its child finished with <paramref name="childStatus"/>; Running runs the child again next tick.</summary>
    protected abstract TaskResult Decide(TaskResult childStatus);
}
