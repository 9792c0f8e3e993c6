namespace Zorva.Engine.BehaviourTrees;

/// <summary>Answers Success for a failed child and Failure for a successful one.</summary>
public sealed class Inverter : DecoratorTask
{
    protected override TaskResult Decide(TaskResult childStatus) =>
        childStatus == TaskResult.Success ? TaskResult.Failure : TaskResult.Success;
}
