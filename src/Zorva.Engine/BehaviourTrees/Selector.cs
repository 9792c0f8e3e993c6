namespace Zorva.Engine.BehaviourTrees;

/// <summary>Runs children in order until one succeeds; fails when all have failed.</summary>
public sealed class Selector : OrderedComposite
{
    protected override TaskResult StopOn => TaskResult.Success;

    protected override AbortType ChecksEarlierOn => AbortType.LowerPriority;

    // The earlier branch now holds: it runs from its condition on, as if it had been chosen first.
    protected override void OnEarlierConditionChanged(TaskResult status)
    {
    }
}
