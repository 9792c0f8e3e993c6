namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// One node of a behaviour tree. The tree calls <see cref="OnStart"/> when the task begins a run,
/// <see cref="OnUpdate"/> on every tick of that run, <see cref="OnEnd"/> when the run finishes or
/// is cut short, <see cref="OnBehaviorComplete"/> when the whole tree has finished, and
/// <see cref="OnReset"/> when the tree is asked to put its tasks back to their defaults.
/// Authored fields are public fields or properties, set from the tree asset when the tree is built.
/// </summary>
public abstract class TreeTask
{
    /// <summary>The tree running this task; set when the tree is built.</summary>
    public BehaviourTree? Owner { get; internal set; }

    /// <summary>The authored id of the task in its tree asset.</summary>
    public int Id { get; internal set; }

    /// <summary>Preorder position in the built tree.</summary>
    internal int Index { get; set; }

    /// <summary>True between <see cref="OnStart"/> and <see cref="OnEnd"/>.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>The status of the task's last update in this tree run.</summary>
    public TaskResult Status { get; internal set; }

    /// <summary>Called once, after the tree is built and its fields are set.</summary>
    public virtual void OnAwake()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual TaskResult OnUpdate() => TaskResult.Success;

    public virtual void OnEnd()
    {
    }

    public virtual void OnBehaviorComplete()
    {
    }

    public virtual void OnReset()
    {
    }

    /// <summary>"TypeName #id", for log lines.</summary>
    public override string ToString() => string.Concat(GetType().Name, " #", Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
