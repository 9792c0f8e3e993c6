namespace Zorva.Engine.BehaviourTrees;

/// <summary>Runs children in order while they succeed; fails at the first failure, succeeds after the last.</summary>
public sealed class Sequence : OrderedComposite
{
    protected override TaskResult StopOn => TaskResult.Failure;

    protected override AbortType ChecksEarlierOn => AbortType.Self;

    protected override void OnEarlierConditionChanged(TaskResult status) => Finish(TaskResult.Failure);
}
