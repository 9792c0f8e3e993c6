using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>Holds when the choice made (<see cref="SelectionValue"/>) is this branch's <see cref="BrachValue"/>; 0 never matches.</summary>
public sealed class SelectionBranch : ConditionalTask
{
    public SharedInt SelectionValue = new();
    public int BrachValue;
    public bool isThisBranch;

    public override void OnStart() =>
        isThisBranch = SelectionValue.Value != 0 && BrachValue != 0 && SelectionValue.Value == BrachValue;

    public override TaskResult OnUpdate() => isThisBranch ? TaskResult.Success : TaskResult.Failure;

    public override void OnEnd() => isThisBranch = false;

    public override void OnReset()
    {
        SelectionValue = new SharedInt();
        BrachValue = 0;
    }
}
