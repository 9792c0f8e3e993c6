/*
 * Runs small trees by hand and compares two traces: the status after each tick, as letters from
 * TickUntilDone, and the order of task callbacks kept in TreeLog. Trees.Start builds a component
 * that advances when the test calls Tick, so effects are observed one tick at a time. A table
 * covers the plain cases; separate tests change shared variables between ticks, throw from a task,
 * build a very deep chain and measure allocation. The constructor clears the log first, because
 * expected texts cover the whole of it.
 */
using Zorva.Engine.BehaviourTrees;
using static Zorva.Engine.Tests.BehaviourTrees.Trees;

namespace Zorva.Engine.Tests.BehaviourTrees;

/// <summary>How composites and decorators run their children, tick by tick.</summary>
public sealed class TreeRunTests
{
    public TreeRunTests()
    {
        TreeLog.RegisterTasks();
        TreeLog.Begin();
    }

    [Fact]
    public void Statuses_have_their_fixed_numbers()
    {
        Assert.Equal([1, 2, 3], new[] { (int)TaskResult.Failure, (int)TaskResult.Success, (int)TaskResult.Running });
    }

    /// <summary>
    /// Each row gives a label, the JSON, the expected letters and the expected callbacks. The
    /// complete lines come when the whole run is over, even for a task that never started, as b in
    /// the failing sequence. In the last row a answers R and b answers RF: b fails on the second
    /// tick, so the parallel ends a while it is still running. An empty callback text skips that
    /// comparison.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "sequence of successes", Json(Node(1, "Sequence", "2,3"), Leaf(2, "a", "S"), Leaf(3, "b", "S")), "S",
            "a.start a.updateS a.end b.start b.updateS b.end a.complete b.complete" },
        { "sequence stops at a failure", Json(Node(1, "Sequence", "2,3"), Leaf(2, "a", "F"), Leaf(3, "b", "S")), "F",
            "a.start a.updateF a.end a.complete b.complete" },
        { "selector stops at a success", Json(Node(1, "Selector", "2,3,4"), Leaf(2, "a", "F"), Leaf(3, "b", "S"), Leaf(4, "c", "S")), "S",
            "a.start a.updateF a.end b.start b.updateS b.end a.complete b.complete c.complete" },
        { "selector of failures fails", Json(Node(1, "Selector", "2,3"), Leaf(2, "a", "F"), Leaf(3, "b", "F")), "F",
            "a.start a.updateF a.end b.start b.updateF b.end a.complete b.complete" },
        { "a running child is ticked again, not restarted", Json(Node(1, "Sequence", "2,3"), Leaf(2, "a", "RRS"), Leaf(3, "b", "S")), "RRS",
            "a.start a.updateR a.updateR a.updateS a.end b.start b.updateS b.end a.complete b.complete" },
        { "inverter turns success into failure", Json(Node(1, "Inverter", "2"), Leaf(2, "a", "S")), "F",
            "a.start a.updateS a.end a.complete" },
        { "inverter turns failure into success", Json(Node(1, "Inverter", "2"), Leaf(2, "a", "F")), "S",
            "a.start a.updateF a.end a.complete" },
        { "repeater runs its child the count, once a tick", Json(Node(1, "Repeater", "2", """{ "count": 3 }"""), Leaf(2, "a", "S")), "RRS",
            "a.start a.updateS a.end a.start a.updateS a.end a.start a.updateS a.end a.complete" },
        { "repeater ending on failure", Json(Node(1, "Repeater", "2", """{ "count": 5, "endOnFailure": true }"""), Leaf(2, "a", "F")), "F",
            "a.start a.updateF a.end a.complete" },
        { "until success repeats failures", Json(Node(1, "UntilSuccess", "2"), Leaf(2, "a", "F")), "RRRRRRRRRR",
            "" },
        { "until failure repeats successes", Json(Node(1, "UntilFailure", "2"), Leaf(2, "a", "S")), "RRRRRRRRRR",
            "" },
        { "parallel ticks every child and waits for all", Json(Node(1, "Parallel", "2,3"), Leaf(2, "a", "RS"), Leaf(3, "b", "S")), "RS",
            "a.start a.updateR b.start b.updateS b.end a.updateS a.end a.complete b.complete" },
        { "parallel fails at a failure and stops the others", Json(Node(1, "Parallel", "2,3"), Leaf(2, "a", "R"), Leaf(3, "b", "RF")), "RF",
            "a.start a.updateR b.start b.updateR a.updateR b.updateF b.end a.end a.complete b.complete" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tree_answers_tick_by_tick(string what, string json, string statuses, string log)
    {
        var tree = Start(new World(), json);

        // The expected length is also the tick limit, which lets endless trees be tested: ten
        // letters mean ten ticks. A tree that stops early gives a shorter string and fails too.
        Assert.True(statuses == TickUntilDone(tree, statuses.Length), what);
        if (log.Length > 0)
        {
            Assert.Equal(log, TreeLog.Text);
        }
    }

    [Fact]
    public void Until_success_steps_a_failing_child_once_per_tick_then_succeeds()
    {
        // Each retry starts the leaf again, and without acrossRuns its OnStart would go back to
        // the first F, so the S would never be reached. With it the four starts answer F, F, F and
        // S in turn.
        var tree = Start(new World(), Json(Node(1, "UntilSuccess", "2"), """{ "id": 2, "type": "Scripted", "fields": { "name": "a", "answers": "FFFS", "acrossRuns": true } }"""));

        Assert.Equal("RRRS", TickUntilDone(tree));
        Assert.Equal(4, TreeLog.Lines.Count(l => l == "a.start"));
    }

    [Fact]
    public void A_repeater_for_ever_keeps_running()
    {
        var tree = Start(new World(), Json(Node(1, "Repeater", "2", """{ "repeatForever": true }"""), Leaf(2, "a", "S")));

        Assert.Equal(new string('R', 200), TickUntilDone(tree, 200));
        Assert.Equal(200, TreeLog.Lines.Count(l => l == "a.updateS"));
    }

    [Fact]
    public void Random_selector_tries_every_child_once_in_some_order()
    {
        // All three leaves fail, since a success would end the selector before the rest were
        // tried. Sorting the names before comparing leaves the order drawn from the seed open.
        var tree = Start(new World(), Json(Node(1, "RandomSelector", "2,3,4", """{ "seed": 7 }"""), Leaf(2, "a", "F"), Leaf(3, "b", "F"), Leaf(4, "c", "F")));

        Assert.Equal("F", TickUntilDone(tree));
        var started = TreeLog.Lines.Where(l => l.EndsWith(".start", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["a.start", "b.start", "c.start"], started.Order());
    }

    [Fact]
    public void A_selector_with_lower_priority_abort_drops_the_running_branch_when_an_earlier_condition_holds()
    {
        var json = JsonWith("""{ "name": "Ready", "type": "bool", "value": false }""",
            Node(1, "Selector", "2,5", """{ "abortType": "LowerPriority" }"""),
            Node(2, "Sequence", "3,4"),
            """{ "id": 3, "type": "Flag", "fields": { "flag": { "shared": "Ready" } } }""",
            Leaf(4, "high", "S"),
            Leaf(5, "low", "R"));
        var tree = Start(new World(), json);

        Assert.Equal("RR", TickUntilDone(tree, 2));
        // So far the flag was read once per tick while low kept running. On the next tick the
        // selector reads it as true, ends low and runs the first branch from its start, so
        // flag.true is logged twice: for the check and for the sequence itself.
        Assert.True(tree.SetVariableValue("Ready", true));
        Assert.Equal("S", TickUntilDone(tree));

        Assert.Equal("flag.false low.start low.updateR flag.false low.updateR flag.true low.end flag.true high.start high.updateS high.end high.complete low.complete", TreeLog.Text);
    }

    [Fact]
    public void A_sequence_with_self_abort_fails_when_its_condition_stops_holding()
    {
        var json = JsonWith("""{ "name": "Ready", "type": "bool", "value": true }""",
            Node(1, "Sequence", "2,3", """{ "abortType": "Self" }"""),
            """{ "id": 2, "type": "Flag", "fields": { "flag": { "shared": "Ready" } } }""",
            Leaf(3, "work", "R"));
        var tree = Start(new World(), json);

        Assert.Equal("RR", TickUntilDone(tree, 2));
        // The work leaf never finishes by itself, so the F comes from the sequence reading its
        // condition again; the work.end line shows that the running task was ended.
        tree.SetVariableValue("Ready", false);
        Assert.Equal("F", TickUntilDone(tree));
        Assert.Contains("work.end", TreeLog.Lines);
    }

    [Fact]
    public void A_throwing_task_fails_with_its_stack_trace_logged_and_the_tree_goes_on()
    {
        var console = new RecordingConsole();
        var previous = Logger.Console;
        Logger.Console = console;
        try
        {
            var tree = Start(new World(), Json(Node(1, "Selector", "2,3"), """{ "id": 2, "type": "Throwing" }""", Leaf(3, "after", "S")), "story.tree");

            Assert.Equal("S", TickUntilDone(tree));
            // One entry must carry the tree's name, the task's type and id, and a stack frame, so
            // logging just the exception's message would not pass.
            var line = Assert.Single(console.Naming("the task broke"));
            Assert.Contains("'story.tree'", line, StringComparison.Ordinal);
            Assert.Contains("Throwing #2", line, StringComparison.Ordinal);
            Assert.Contains("at Zorva.Engine.Tests.BehaviourTrees.Throwing.OnUpdate", line, StringComparison.Ordinal);
            Assert.Contains("after.updateS", TreeLog.Lines);
        }
        finally
        {
            Logger.Console = previous;
        }
    }

    [Fact]
    public void A_tree_far_deeper_than_the_call_stack_allows_builds_and_ticks()
    {
        // Ids 1 to 49,999 are inverters and 50,000 is the leaf, a chain on which one recursive
        // call per level could overflow the stack. An odd number of inversions turns the success
        // into F.
        const int Depth = 50_000;
        var tasks = new List<string>();
        for (var i = 1; i < Depth; i++)
        {
            tasks.Add(Node(i, "Inverter", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        tasks.Add(Leaf(Depth, "deep", "S"));
        // In a chain the depth equals the task count, so both limits are raised together.
        var limits = new EngineLimits { MaxBehaviourTreeDepth = Depth, MaxBehaviourTreeTasks = Depth };
        var asset = new BehaviourTreeAsset("deep", BehaviourTreeDefinition.Parse(Json([.. tasks]), "deep", null, limits));
        var tree = new World().CreateObject("Deep").AddComponent<BehaviourTree>();
        tree.ManualTick = true;
        tree.ExternalTree = asset;
        tree.StartTree();

        // An odd number of inverters over a success.
        Assert.Equal((Depth - 1) % 2 == 0 ? "S" : "F", TickUntilDone(tree));
    }

    [Fact]
    public void Ticking_a_running_tree_allocates_nothing()
    {
        // The repeater keeps restarting a parallel of two branches: a sequence of four counters,
        // and a selector whose flag stays false and whose UntilSuccess needs two ticks for RS.
        // Counter 11 is not reached, as task 10 succeeds before it.
        var tasks = new List<string> { Node(1, "Repeater", "2", """{ "repeatForever": true }"""), Node(2, "Parallel", "3,8") };
        tasks.Add(Node(3, "Sequence", "4,5,6,7"));
        tasks.Add(Node(8, "Selector", "9,10,11", """{ "abortType": "LowerPriority" }"""));
        var variables = """{ "name": "Total", "type": "int" }, { "name": "No", "type": "bool", "value": false }""";
        foreach (var id in new[] { 4, 5, 6, 7, 11 })
        {
            tasks.Add($$"""{ "id": {{id}}, "type": "Counter", "fields": { "total": { "shared": "Total" } } }""");
        }
        tasks.Add("""{ "id": 9, "type": "Flag", "fields": { "flag": { "shared": "No" } } }""");
        tasks.Add(Node(10, "UntilSuccess", "12"));
        // Logging is off because Note joins strings, which would allocate on every update.
        tasks.Add("""{ "id": 12, "type": "Scripted", "fields": { "answers": "RS", "log": false } }""");
        var tree = Start(new World(), JsonWith(variables, [.. tasks]));
        // Warm-up ticks keep first-run allocations out of the measurement.
        for (var i = 0; i < 10; i++)
        {
            tree.Tick();
        }
        TreeLog.Begin();
        // Flag still adds constant strings to the log, so the list gets its room now; growing it
        // during the loop would count as allocation.
        TreeLog.Lines.Capacity = 4096;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            tree.Tick();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the measured tree did real work. Each pass takes two ticks and adds 4, so 10
        // + 1000 ticks make 505 passes and a total of 2020.
        Assert.True((int)tree.GetVariableValue("Total")! >= 2000);
    }
}
