namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// Ticks every unfinished child on each visit. Fails as soon as one child fails (the others are
/// stopped); succeeds when all have succeeded.
/// </summary>
public sealed class Parallel : CompositeTask
{
    private TaskResult[] states = [];
    private int cursor;
    private int succeeded;
    private bool failed;

    public override void OnAwake() => states = new TaskResult[ChildIndices.Length];

    public override void OnStart()
    {
        Array.Clear(states);
        succeeded = 0;
        failed = false;
    }

    public override void OnVisit() => cursor = 0;

    public override int NextChild()
    {
        if (failed)
        {
            return -1;
        }
        while (cursor < states.Length && states[cursor] is TaskResult.Success)
        {
            cursor++;
        }
        return cursor < states.Length ? cursor++ : -1;
    }

    public override void OnChildExecuted(int childPosition, TaskResult status)
    {
        states[childPosition] = status;
        if (status == TaskResult.Success)
        {
            succeeded++;
        }
        else if (status == TaskResult.Failure)
        {
            failed = true;
        }
    }

    public override TaskResult Result =>
        failed ? TaskResult.Failure : succeeded == states.Length ? TaskResult.Success : TaskResult.Running;
}
