namespace Zorva.Engine.BehaviourTrees;

/// <summary>Runs its child again, one run per tick, until a run fails; then succeeds.</summary>
public sealed class UntilFailure : DecoratorTask
{
    protected override TaskResult Decide(TaskResult childStatus) =>
        childStatus == TaskResult.Failure ? TaskResult.Success : TaskResult.Running;
}
