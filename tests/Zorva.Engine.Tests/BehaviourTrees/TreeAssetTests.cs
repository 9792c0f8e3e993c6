/*
 * Exercises behaviour tree JSON on its way from text to a configured component: parsing and its
 * limits, filling task fields, starting, pausing and stopping, and loading from a bundle. Parse
 * reports a bad tree by throwing InvalidDataException, while a component or a bundle load leaves a
 * null asset and logs the reason. The constructor therefore registers the test tasks, empties the
 * callback log and installs a recording console before a test runs, and Dispose puts the former
 * console back.
 */
using System.Numerics;
using System.Text;
using Zorva.Engine.Assets;
using Zorva.Engine.BehaviourTrees;
using Zorva.Engine.Tests.Render;
using static Zorva.Engine.Tests.BehaviourTrees.Trees;

namespace Zorva.Engine.Tests.BehaviourTrees;

/// <summary>Tree assets: what they configure, what they refuse (naming tree and task), and loading them from a bundle.</summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class TreeAssetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the console in place
    /// before the test installs its own. Logger.Console is static, and xUnit does not run tests of
    /// one collection in parallel with each other.
    /// </summary>
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();
    private readonly Assets.TempFolder folder = new();

    public TreeAssetTests()
    {
        // Parsing looks task types up by name, so the test tasks must be registered before a test
        // reads any JSON.
        TreeLog.RegisterTasks();
        TreeLog.Begin();
        Logger.Console = console;
    }

    public void Dispose()
    {
        Logger.Console = previousConsole;
        folder.Dispose();
    }

    /// <summary>
    /// Each row holds a label, the JSON and a part of the expected message. In the cycle row 1
    /// leads to 2, 2 to 3 and 3 back to 2, so the error names 3, the task that closes the loop.
    /// With two parents, 3 hangs under both 1 and 2 without any loop. In the unreachable row the
    /// root is 1 and no task names 2 as a child.
    /// </summary>
    public static TheoryData<string, string, string> BadTrees => new()
    {
        { "unknown task type", Json(Node(1, "Sequence", "2"), """{ "id": 2, "type": "Dance" }"""), "task #2 (Dance) has unknown task type 'Dance'" },
        { "missing shared variable", Json(Node(1, "Sequence", "2"), """{ "id": 2, "type": "Counter", "fields": { "total": { "shared": "Nope" } } }"""),
            "task #2 (Counter) field total names missing shared variable 'Nope'" },
        { "missing shared variable inside an entry", Json("""{ "id": 1, "type": "Configured", "fields": { "entries": [{ "key": "a", "obj": { "shared": "Hero" } }] } }"""),
            "task #1 (Configured) field entries[0].obj names missing shared variable 'Hero'" },
        { "child cycle", Json(Node(1, "Sequence", "2"), Node(2, "Sequence", "3"), Node(3, "Inverter", "2")), "task #3 (Inverter) makes a child cycle through #2 (Sequence)" },
        { "task with two parents", Json(Node(1, "Sequence", "2,3"), Node(2, "Inverter", "3"), Leaf(3, "a", "S")), "task #3 (Scripted) is a child of more than one task" },
        { "child that is not a task", Json(Node(1, "Sequence", "9")), "task #1 (Sequence) names child #9, which is not a task of the tree" },
        { "decorator with two children", Json(Node(1, "Inverter", "2,3"), Leaf(2, "a", "S"), Leaf(3, "b", "S")), "task #1 (Inverter) needs exactly one child" },
        { "leaf with children", Json(Node(1, "Scripted", "2"), Leaf(2, "a", "S")), "task #1 (Scripted) is not a parent task but has children" },
        { "unreachable task", Json(Leaf(1, "a", "S"), Leaf(2, "b", "S")), "task #2 (Scripted) is not reachable from the root" },
        { "unknown variable type", JsonWith("""{ "name": "X", "type": "matrix" }""", Leaf(1, "a", "S")), "shared variable 'X' has unknown type 'matrix'" },
        { "malformed JSON", "{ \"tasks\": [", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void A_bad_tree_is_refused_naming_the_tree_and_the_task(string what, string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => BehaviourTreeDefinition.Parse(json, "Story/intro.tree", null));
        Assert.True(e.Message.StartsWith("tree 'Story/intro.tree': ", StringComparison.Ordinal), what + ": " + e.Message);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3, 4, true)]
    [InlineData(3, 3, false)]
    public void Trees_over_the_depth_bound_are_refused_naming_the_setting(int inverters, int bound, bool builds)
    {
        // Inverter i names task i + 1 as its child and the leaf takes the last id, so 3 inverters
        // make a chain of 4 tasks. That depth just fits a bound of 4 and is one too many for a
        // bound of 3.
        var tasks = Enumerable.Range(1, inverters).Select(i => Node(i, "Inverter", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))).Append(Leaf(inverters + 1, "a", "S")).ToArray();
        var limits = new EngineLimits { MaxBehaviourTreeDepth = bound };
        if (builds)
        {
            Assert.Equal(inverters + 1, BehaviourTreeDefinition.Parse(Json(tasks), "deep", null, limits).Tasks.Count);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => BehaviourTreeDefinition.Parse(Json(tasks), "deep", null, limits));
        Assert.Contains("MaxBehaviourTreeDepth (3)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Trees_over_the_size_bound_are_refused_naming_the_setting()
    {
        var e = Assert.Throws<InvalidDataException>(() => BehaviourTreeDefinition.Parse(
            Json(Node(1, "Sequence", "2,3"), Leaf(2, "a", "S"), Leaf(3, "b", "S")), "big", null, new EngineLimits { MaxBehaviourTreeTasks = 2 }));
        Assert.Contains("MaxBehaviourTreeTasks (2)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Fields_take_values_variables_globals_curves_and_entries()
    {
        var world = new World();
        var json = JsonWith("""{ "name": "Wait", "type": "float", "value": 2.5 }, { "name": "Hero", "type": "object" }""",
            """
            { "id": 1, "type": "Configured", "fields": {
                "speed": 5, "count": 3, "label": "go", "where": [1, 2, 3], "tint": "#ff000080",
                "wait": { "shared": "Wait" }, "target": [4, 5, 6], "who": { "global": "Camera" },
                "curve": { "keys": [[0, 0], [1, 1], [3, 1], [4, 0]] },
                "entries": [{ "key": "hero", "obj": { "shared": "Hero" } }, { "key": "other" }] } }
            """);
        // Component does not start the tree, so the fields read below were filled without any
        // StartTree call.
        var tree = Component(world, json);
        var task = (Configured)tree.Tasks[0];

        Assert.Equal((5f, 3, "go", new Vector3(1, 2, 3)), (task.speed, task.count, task.label, task.where));
        // Colour text is read as red, green, blue, alpha: ff becomes 1 and the last pair, 80 in
        // hex, is 128 of 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), task.tint);
        Assert.Same(tree.GetVariable("Wait"), task.wait);
        Assert.Equal(2.5f, task.wait.Value);
        Assert.Equal(new Vector3(4, 5, 6), task.target.Value);
        // Camera is not declared in the JSON; the field refers to the variable kept for this
        // world, and asking for it by name gives the same object.
        Assert.Same(GlobalVariables.Of(world).GetVariable("Camera"), task.who);
        Assert.True(task.who.IsGlobal);
        // Time 3.5 lies halfway between the keys (3, 1) and (4, 0), which gives 0.5; the duration
        // of 4 is the time of the last key.
        Assert.Equal(0.5f, task.curve!.Evaluate(3.5f));
        Assert.Equal(4f, task.curve.Duration);
        Assert.Equal(["hero", "other"], task.entries.Select(e => e.key));
        Assert.Same(tree.GetVariable("Hero"), task.entries[0].obj);

        // Set by name, read through the task's field: the same object.
        var hero = world.CreateObject("Hero");
        Assert.True(tree.SetVariableValue("Hero", hero));
        Assert.Same(hero, task.entries[0].obj.Value);
        // A long is converted to the variable's float, whereas the text "soon" and a name the tree
        // lacks both return false instead of throwing.
        Assert.True(tree.SetVariableValue("Wait", 4L));
        Assert.Equal(4f, task.wait.Value);
        Assert.False(tree.SetVariableValue("Wait", "soon"));
        Assert.False(tree.SetVariableValue("Missing", 1));
    }

    [Fact]
    public void Two_trees_share_a_global_variable()
    {
        var world = new World();
        var json = Json("""{ "id": 1, "type": "Counter", "fields": { "total": { "global": "Count" } } }""");
        // Both components live in one world, but each has its own Counter task. One tick of each
        // adds one to the same global and gives 2; separate variables would have stayed at 1.
        var a = Start(world, json);
        var b = Start(world, json);

        a.Tick();
        b.Tick();

        Assert.Equal(2, GlobalVariables.Of(world).GetVariable("Count")!.GetValue());
    }

    [Fact]
    public void A_field_naming_a_variable_of_another_kind_is_refused_naming_tree_and_task()
    {
        var json = JsonWith("""{ "name": "Total", "type": "float" }""", """{ "id": 1, "type": "Counter", "fields": { "total": { "shared": "Total" } } }""");
        var tree = Component(new World(), json, "kinds.tree");

        // The kind mismatch does not throw out of Component: the asset ends up null, StartTree
        // answers false and the reason goes to the log.
        Assert.Null(tree.ExternalTree);
        Assert.False(tree.StartTree());
        Assert.Contains(console.Lines, l => l.Contains("tree 'kinds.tree': task #1 (Counter) field total: shared variable 'Total' is float, the field needs int", StringComparison.Ordinal));
    }

    [Fact]
    public void The_component_starts_when_enabled_unless_told_not_to_and_reports_start_and_end_with_itself()
    {
        var host = Engines.Host();
        var asset = BehaviourTreeAsset.FromJson("t", Json(Leaf(1, "a", "RRS")));
        var events = new List<string>();

        var automatic = host.World.CreateObject("Auto");
        // The object is switched off before the component is added, so the tree can start only at
        // SetActive(true) below, once the asset and both event handlers are in place. Otherwise
        // the start could pass before anything listened for it.
        automatic.SetActive(false);
        var auto = automatic.AddComponent<BehaviourTree>();
        auto.ExternalTree = asset;
        auto.TreeStarted += t => events.Add("start " + t.SceneObject.Name + " " + ReferenceEquals(t, auto));
        auto.TreeEnded += t => events.Add("end " + t.SceneObject.Name + " " + t.ExecutionStatus);

        var held = host.World.CreateObject("Held").AddComponent<BehaviourTree>();
        held.StartWhenEnabled = false;
        held.ExternalTree = asset;
        // Switching the object off and on enables the component again with its asset already set,
        // which would start the tree if StartWhenEnabled were true.
        held.SceneObject.SetActive(false);
        held.SceneObject.SetActive(true);

        automatic.SetActive(true);
        host.RunFrames(3);

        Assert.Equal(["start Auto True", "end Auto Success"], events);
        Assert.False(held.IsRunning);
        Assert.Equal(TaskResult.Inactive, held.ExecutionStatus);
    }

    [Fact]
    public void Pause_holds_the_running_task_and_stop_ends_it()
    {
        var host = Engines.Host();
        var tree = host.World.CreateObject("T").AddComponent<BehaviourTree>();
        tree.StartWhenEnabled = false;
        tree.ExternalTree = BehaviourTreeAsset.FromJson("t", Json(Leaf(1, "a", "R")));
        var ended = 0;
        tree.TreeEnded += _ => ended++;

        tree.StartTree();
        host.RunFrame();
        // While paused, five frames add no update, so the count stays at 1. The second StartTree
        // resumes the running task rather than restarting it: the final log holds a single a.start
        // before both updates.
        tree.PauseTree();
        host.RunFrames(5);
        Assert.Equal(1, TreeLog.Lines.Count(l => l == "a.updateR"));
        tree.StartTree();
        host.RunFrame();
        Assert.Equal(2, TreeLog.Lines.Count(l => l == "a.updateR"));

        // The leaf answers R for ever, so the run ends only through StopTree. That calls the
        // task's end and complete callbacks and raises TreeEnded once; the extra frame adds no
        // update.
        tree.StopTree();
        host.RunFrame();
        Assert.Equal("a.start a.updateR a.updateR a.end a.complete", TreeLog.Text);
        Assert.Equal(1, ended);
        Assert.False(tree.IsRunning);
    }

    [Fact]
    public void A_tree_asset_in_a_bundle_loads_and_a_bad_one_names_tree_and_task()
    {
        var good = Json(Node(1, "Sequence", "2"), Leaf(2, "a", "S"));
        var bad = Json(Node(1, "Sequence", "2"), """{ "id": 2, "type": "Counter", "fields": { "total": { "shared": "Gone" } } }""");
        var bytes = new BundleWriter("story.zv") { Source = "Assets/Story/intro.tree" }
            .Add("intro.tree", AssetKind.BehaviourTree, Encoding.UTF8.GetBytes(good))
            .Add("broken.tree", AssetKind.BehaviourTree, Encoding.UTF8.GetBytes(bad))
            .ToArray();
        var path = folder.Write("story.zv", bytes);
        var catalog = new AssetCatalog();
        var bundle = catalog.OpenFile(path)!;

        var asset = bundle.LoadAsset<BehaviourTreeAsset>("intro.tree");
        Assert.NotNull(asset);
        Assert.Equal(["Sequence", "Scripted"], asset.Definition.Tasks.Select(t => t.TypeName));
        // Unlike Parse, the bundle load does not throw for a bad tree: it returns null and logs
        // the reason, and the bundle's good asset loads regardless.
        Assert.Null(bundle.LoadAsset<BehaviourTreeAsset>("broken.tree"));
        Assert.Contains(console.Lines, l => l.Contains("task #2 (Counter) field total names missing shared variable 'Gone'", StringComparison.Ordinal) && l.Contains("tree '", StringComparison.Ordinal));
        catalog.CloseAll(true);
    }
}
