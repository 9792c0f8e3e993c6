namespace Zorva.Engine.BehaviourTrees;

/// <summary>A parent that runs several children in an order of its own.</summary>
public abstract class CompositeTask : ParentTask
{
    public AbortType abortType = AbortType.None;
}
