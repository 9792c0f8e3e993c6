namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// A task with children. The tree asks it, on every visit, which child to tick next
/// (<see cref="NextChild"/>), tells it what the child answered (<see cref="OnChildExecuted"/>),
/// and takes <see cref="Result"/> once it has no child to tick in this visit.
/// </summary>
public abstract class ParentTask : TreeTask
{
    /// <summary>Preorder indices of the children in the built tree.</summary>
    internal int[] ChildIndices { get; set; } = [];

    public int ChildCount => ChildIndices.Length;

    /// <summary>How many children the task takes at most.</summary>
    public virtual int MaxChildren => int.MaxValue;

    /// <summary>How many children the task needs at least.</summary>
    public virtual int MinChildren => 1;

    /// <summary>The child position returned by the last <see cref="NextChild"/>.</summary>
    internal int CurrentChild { get; set; }

    /// <summary>Called on every tick the tree visits the task, after <see cref="TreeTask.OnStart"/> on the first.</summary>
    public virtual void OnVisit()
    {
    }

    /// <summary>The position of the child to tick now, or -1 when this visit is over.</summary>
    public abstract int NextChild();

    public abstract void OnChildExecuted(int childPosition, TaskResult status);

    /// <summary>The task's status once <see cref="NextChild"/> returned -1.</summary>
    public abstract TaskResult Result { get; }
}
