namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// Runs its child <see cref="count"/> times (for ever with <see cref="repeatForever"/>), one run per
/// tick at most; with <see cref="endOnFailure"/> a failed run ends it with Failure.
/// </summary>
public sealed class Repeater : DecoratorTask
{
    public int count = 1;
    public bool repeatForever;
    public bool endOnFailure;

    private int executions;

    public override void OnStart()
    {
        base.OnStart();
        executions = 0;
    }

    protected override TaskResult Decide(TaskResult childStatus)
    {
        executions++;
        if (endOnFailure && childStatus == TaskResult.Failure)
        {
            return TaskResult.Failure;
        }
        return repeatForever || executions < count ? TaskResult.Running : TaskResult.Success;
    }
}
