namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// Runs one tree, built from an external tree asset, on the object it sits on: one tick per
/// frame in its update. The tree starts when the component is enabled unless told not to
/// (<see cref="StartWhenEnabled"/>), and can be started, stopped and paused; it tells
/// <see cref="TreeStarted"/> and <see cref="TreeEnded"/> with itself. A tick walks the running
/// path with a stack of its own, sized when the tree is built, and allocates nothing.
/// A task that throws fails (logged once with its stack trace); the tree and the game go on.
/// </summary>
public sealed class BehaviourTree : Behaviour
{
    private static int seeds;

    private BehaviourTreeAsset? externalTree;
    private TreeTask[] tasks = [];
    private int[] subtreeEnd = [];
    private int[] stack = [];
    private bool running;
    private bool paused;
    private bool pausedByDisable;
    private bool restartPending;
    private int runId;

    /// <summary>The tree asset this component runs; setting it stops the current tree and builds the new one.</summary>
    public BehaviourTreeAsset? ExternalTree
    {
        get => externalTree;
        set
        {
            if (running)
            {
                StopTree();
            }
            externalTree = value;
            tasks = [];
            if (value is not null && !Build(value))
            {
                externalTree = null;
            }
        }
    }

    /// <summary>Start the tree whenever the component is enabled (on by default).</summary>
    public bool StartWhenEnabled { get; set; } = true;

    /// <summary>Pause rather than stop while the component is disabled.</summary>
    public bool PauseWhenDisabled { get; set; }

    /// <summary>Start the tree again on the next tick after it finished.</summary>
    public bool RestartWhenComplete { get; set; }

    /// <summary>When set the component's update leaves ticking to whoever calls <see cref="Tick"/>.</summary>
    public bool ManualTick { get; set; }

    public bool IsRunning => running;

    public bool IsPaused => paused;

    /// <summary>Running while the tree runs; Success or Failure after it finished; Inactive before and after a stop.</summary>
    public TaskResult ExecutionStatus { get; private set; }

    public TreeVariables Variables { get; private set; } = new();

    /// <summary>The built tasks, root first, in preorder.</summary>
    public IReadOnlyList<TreeTask> Tasks => tasks;

    public string TreeName => externalTree?.Definition.Name ?? string.Empty;

    public event Action<BehaviourTree>? TreeStarted;

    public event Action<BehaviourTree>? TreeEnded;

    public SharedVariable? GetVariable(string name) => Variables.GetVariable(name);

    /// <summary>Adds or replaces a variable of this tree; tasks built already keep the one they took.</summary>
    public void SetVariable(string name, SharedVariable variable)
    {
        variable.Name = name;
        Variables.SetVariable(variable);
    }

    /// <summary>Sets a variable's value by name; false (logged) when it is missing or the value does not fit.</summary>
    public bool SetVariableValue(string name, object? value)
    {
        var v = Variables.GetVariable(name);
        if (v is not null && v.TrySetValue(value))
        {
            return true;
        }
        Logger.LogWarning("behaviour tree '{0}': variable '{1}' {2}", TreeName, name, v is null ? "does not exist" : "cannot take " + (value?.GetType().Name ?? "nil"));
        return false;
    }

    public object? GetVariableValue(string name) => Variables.GetVariable(name)?.GetValue();

    /// <summary>The first task of that type, root first.</summary>
    public T? FindTask<T>() where T : TreeTask
    {
        foreach (var t in tasks)
        {
            if (t is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Starts the tree (or resumes it when paused); false when there is no tree to run.</summary>
    public bool StartTree()
    {
        if (paused)
        {
            paused = false;
            pausedByDisable = false;
            return true;
        }
        if (running)
        {
            return true;
        }
        if (tasks.Length == 0)
        {
            Logger.LogWarning("behaviour tree on {0} has no tree to start", SceneObject.Name);
            return false;
        }
        foreach (var t in tasks)
        {
            t.IsRunning = false;
            t.Status = TaskResult.Inactive;
        }
        runId++;
        running = true;
        restartPending = false;
        ExecutionStatus = TaskResult.Running;
        TreeStarted?.Invoke(this);
        return true;
    }

    /// <summary>Ends every running task and the tree, then tells <see cref="TreeEnded"/>.</summary>
    public void StopTree()
    {
        restartPending = false;
        if (!running)
        {
            return;
        }
        Abort(0);
        Complete(TaskResult.Inactive);
    }

    /// <summary>Holds the tree where it is; <see cref="StartTree"/> or <see cref="ResumeTree"/> goes on.</summary>
    public void PauseTree()
    {
        if (running)
        {
            paused = true;
        }
    }

    public void ResumeTree()
    {
        paused = false;
        pausedByDisable = false;
    }

    /// <summary>Asks every task to put its fields back to their defaults.</summary>
    public void ResetTasks()
    {
        foreach (var t in tasks)
        {
            Guard(t, Callback.Reset);
        }
    }

    /// <summary>One tick of the running tree.</summary>
    public void Tick()
    {
        if (restartPending)
        {
            restartPending = false;
            StartTree();
        }
        if (!running || paused)
        {
            return;
        }
        var id = runId;
        var sp = 0;
        var last = TaskResult.Inactive;
        var haveChild = false;
        if (!Enter(0, id))
        {
            return;
        }
        stack[sp++] = 0;
        while (sp > 0)
        {
            var index = stack[sp - 1];
            var task = tasks[index];
            TaskResult status;
            if (task is ParentTask parent)
            {
                if (haveChild)
                {
                    haveChild = false;
                    parent.OnChildExecuted(parent.CurrentChild, last);
                }
                var next = parent.NextChild();
                if (next >= 0)
                {
                    parent.CurrentChild = next;
                    var child = parent.ChildIndices[next];
                    if (!Enter(child, id))
                    {
                        return;
                    }
                    stack[sp++] = child;
                    continue;
                }
                status = parent.Result;
                if (status != TaskResult.Running)
                {
                    // A parent that finished leaves nothing running below it (a parallel's other children).
                    for (var j = subtreeEnd[index] - 1; j > index; j--)
                    {
                        if (tasks[j].IsRunning)
                        {
                            EndTask(tasks[j]);
                        }
                    }
                }
            }
            else
            {
                status = GuardedUpdate(task);
                if (id != runId)
                {
                    return;
                }
            }
            task.Status = status;
            if (status != TaskResult.Running)
            {
                EndTask(task);
                if (id != runId)
                {
                    return;
                }
            }
            sp--;
            last = status;
            haveChild = true;
        }
        if (last != TaskResult.Running)
        {
            Complete(last);
            if (RestartWhenComplete && id == runId)
            {
                restartPending = true;
            }
        }
    }

    protected override void OnEnable()
    {
        if (pausedByDisable)
        {
            ResumeTree();
            return;
        }
        if (StartWhenEnabled && tasks.Length > 0 && !running)
        {
            StartTree();
        }
    }

    protected override void OnDisable()
    {
        if (!running)
        {
            return;
        }
        if (PauseWhenDisabled)
        {
            paused = true;
            pausedByDisable = true;
        }
        else
        {
            StopTree();
        }
    }

    protected override void OnUpdate()
    {
        if (!ManualTick)
        {
            Tick();
        }
    }

    protected override void OnDestroy() => StopTree();

    /// <summary>Index of the condition that guards the child at <paramref name="index"/>: the child itself, or a sequence's first child; -1 when none.</summary>
    internal int GuardOf(int index)
    {
        var task = tasks[index];
        if (task is ConditionalTask)
        {
            return index;
        }
        if (task is Sequence { ChildCount: > 0 } sequence && tasks[sequence.ChildIndices[0]] is ConditionalTask)
        {
            return sequence.ChildIndices[0];
        }
        return -1;
    }

    /// <summary>Runs a finished condition once more, start to end, and returns its answer.</summary>
    internal TaskResult Evaluate(int index)
    {
        var task = tasks[index];
        if (task.IsRunning)
        {
            return task.Status;
        }
        Guard(task, Callback.Start);
        var status = Guard(task, Callback.Update);
        Guard(task, Callback.End);
        return status;
    }

    /// <summary>Ends every running task of the subtree at <paramref name="index"/>, deepest last in preorder first.</summary>
    internal void Abort(int index)
    {
        for (var j = subtreeEnd[index] - 1; j >= index; j--)
        {
            if (tasks[j].IsRunning)
            {
                EndTask(tasks[j]);
            }
        }
    }

    internal int NextSeed() => Interlocked.Increment(ref seeds) * 7919;

    private bool Enter(int index, int id)
    {
        var task = tasks[index];
        if (!task.IsRunning)
        {
            task.IsRunning = true;
            task.Status = TaskResult.Running;
            GuardedStart(task);
            if (id != runId)
            {
                return false;
            }
        }
        if (task is ParentTask parent)
        {
            parent.OnVisit();
        }
        return id == runId;
    }

    private void EndTask(TreeTask task)
    {
        task.IsRunning = false;
        try
        {
            task.OnEnd();
        }
        catch (Exception e)
        {
            Report(task, Callback.End, e);
        }
    }

    // The tick's own calls, each guarded on its own so the common path stays short.
    private TaskResult GuardedUpdate(TreeTask task)
    {
        try
        {
            return task.OnUpdate();
        }
        catch (Exception e)
        {
            Report(task, Callback.Update, e);
            return TaskResult.Failure;
        }
    }

    private void GuardedStart(TreeTask task)
    {
        try
        {
            task.OnStart();
        }
        catch (Exception e)
        {
            Report(task, Callback.Start, e);
        }
    }

    private void Report(TreeTask task, Callback which, Exception e) =>
        Logger.LogError("behaviour tree '{0}': task {1} failed in {2}: {3}: {4}\n{5}", TreeName, task, which, e.GetType().Name, e.Message, e.StackTrace ?? string.Empty);

    private void Complete(TaskResult status)
    {
        running = false;
        paused = false;
        pausedByDisable = false;
        runId++;
        ExecutionStatus = status;
        foreach (var t in tasks)
        {
            Guard(t, Callback.Complete);
        }
        TreeEnded?.Invoke(this);
    }

    private TaskResult Guard(TreeTask task, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Start:
                    task.OnStart();
                    return TaskResult.Running;
                case Callback.Update:
                    return task.OnUpdate();
                case Callback.End:
                    task.OnEnd();
                    return TaskResult.Inactive;
                case Callback.Complete:
                    task.OnBehaviorComplete();
                    return TaskResult.Inactive;
                case Callback.Awake:
                    task.OnAwake();
                    return TaskResult.Inactive;
                default:
                    task.OnReset();
                    return TaskResult.Inactive;
            }
        }
        catch (Exception e)
        {
            Report(task, which, e);
            return TaskResult.Failure;
        }
    }

    private bool Build(BehaviourTreeAsset asset)
    {
        var definition = asset.Definition;
        try
        {
            var variables = new TreeVariables();
            var reader = new TaskFieldReader(definition.Name, variables, SceneObject.Scene is null ? null : GlobalVariables.Of(World));
            foreach (var v in definition.Variables)
            {
                var made = SharedVariable.Create(v.Kind)!;
                made.Name = v.Name;
                if (v.Value is { } value && !made.TrySetValue(reader.ReadLiteral(value, v.Kind, v.Name)))
                {
                    throw BehaviourTreeDefinition.Fail(definition.Name, null, $"shared variable '{v.Name}' cannot start as {FieldValueReader.Describe(value)}");
                }
                variables.SetVariable(made);
            }
            var built = new TreeTask[definition.Tasks.Count];
            var maxDepth = 0;
            for (var i = 0; i < built.Length; i++)
            {
                var d = definition.Tasks[i];
                var task = TaskTypes.Create(d.TypeName) ?? throw BehaviourTreeDefinition.Fail(definition.Name, d, $"has unknown task type '{d.TypeName}'");
                task.Owner = this;
                task.Id = d.Id;
                task.Index = i;
                if (task is ParentTask parent)
                {
                    parent.ChildIndices = [.. d.Children];
                }
                maxDepth = Math.Max(maxDepth, d.Depth);
                reader.Apply(task, d);
                built[i] = task;
            }
            var ends = new int[built.Length];
            for (var i = built.Length - 1; i >= 0; i--)
            {
                ends[i] = built[i] is ParentTask { ChildCount: > 0 } p ? ends[p.ChildIndices[^1]] : i + 1;
            }
            tasks = built;
            subtreeEnd = ends;
            stack = new int[maxDepth + 1];
            Variables = variables;
            foreach (var t in built)
            {
                Guard(t, Callback.Awake);
            }
            return true;
        }
        catch (InvalidDataException e)
        {
            tasks = [];
            Logger.LogError("behaviour tree not built: {0}", e.Message);
            return false;
        }
    }

    private enum Callback
    {
        Start,
        Update,
        End,
        Complete,
        Reset,
        Awake,
    }
}
