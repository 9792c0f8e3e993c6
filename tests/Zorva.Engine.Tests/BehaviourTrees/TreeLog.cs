using Zorva.Engine.BehaviourTrees;

namespace Zorva.Engine.Tests.BehaviourTrees;

/// <summary>The callbacks of the test tasks, as "name.Callback" lines; one log per test thread.</summary>
internal static class TreeLog
{
    [ThreadStatic]
    private static List<string>? lines;

    public static List<string> Lines => lines ??= [];

    public static void Begin() => Lines.Clear();

    public static void Add(string line) => Lines.Add(line);

    public static string Text => string.Join(" ", Lines);

    /// <summary>Registers the test task types once.</summary>
    public static void RegisterTasks()
    {
        TaskTypes.Register<Scripted>();
        TaskTypes.Register<Flag>();
        TaskTypes.Register<Throwing>();
        TaskTypes.Register<Counter>();
        TaskTypes.Register<Configured>();
    }
}

/// <summary>Answers the letters of <see cref="answers"/> one per update (S, F, R), the last one for ever after.</summary>
public sealed class Scripted : ActionTask
{
    public string name = "?";
    public string answers = "S";
    private int updates;
    public bool log = true;

    /// <summary>Go on through the letters across runs instead of from the first on every start.</summary>
    public bool acrossRuns;

    public override void OnStart()
    {
        if (!acrossRuns)
        {
            updates = 0;
        }
        Note("start");
    }

    public override TaskResult OnUpdate()
    {
        var c = answers[Math.Min(updates++, answers.Length - 1)];
        var status = c switch { 'S' => TaskResult.Success, 'F' => TaskResult.Failure, _ => TaskResult.Running };
        if (log)
        {
            Note("update" + c);
        }
        return status;
    }

    public override void OnEnd() => Note("end");

    public override void OnBehaviorComplete() => Note("complete");

    private void Note(string what)
    {
        if (log)
        {
            TreeLog.Add(name + "." + what);
        }
    }
}

/// <summary>Succeeds while its shared flag is set.</summary>
public sealed class Flag : ConditionalTask
{
    public SharedBool flag = new();

    public override TaskResult OnUpdate()
    {
        TreeLog.Add(flag.Value ? "flag.true" : "flag.false");
        return flag.Value ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Throws from its update.</summary>
public sealed class Throwing : ActionTask
{
    public override TaskResult OnUpdate() => throw new InvalidOperationException("the task broke");
}

/// <summary>Adds one to a shared int on every update and succeeds; allocates nothing.</summary>
public sealed class Counter : ActionTask
{
    public SharedInt total = new();

    public override TaskResult OnUpdate()
    {
        total.Value++;
        return TaskResult.Success;
    }
}

/// <summary>Fields of every authored shape.</summary>
public sealed class Configured : ActionTask
{
    public float speed;
    public int count;
    public string label = "";
    public System.Numerics.Vector3 where;
    public Color tint;
    public SharedFloat wait = new();
    public SharedVector3 target = new();
    public SharedSceneObject who = new();
    public Animation.AnimationCurve? curve;
    public Entry[] entries = [];

    public sealed class Entry
    {
        public string key = "";
        public SharedSceneObject obj = new();
    }
}
