namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// Which conditional children a running composite checks again on every tick. <see cref="Self"/>:
/// a sequence stops (fails) when an earlier condition no longer holds. <see cref="LowerPriority"/>:
/// a selector drops the running child when an earlier condition starts to hold, and runs from it.
/// </summary>
public enum AbortType
{
    None = 0,
    Self = 1,
    LowerPriority = 2,
    Both = 3,
}
