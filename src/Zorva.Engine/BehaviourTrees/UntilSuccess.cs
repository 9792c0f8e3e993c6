namespace Zorva.Engine.BehaviourTrees;

/// <summary>Runs its child again, one run per tick, until a run succeeds; then succeeds.</summary>
public sealed class UntilSuccess : DecoratorTask
{
    protected override TaskResult Decide(TaskResult childStatus) =>
        childStatus == TaskResult.Success ? TaskResult.Success : TaskResult.Running;
}
