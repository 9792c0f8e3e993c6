using System.Text;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;

namespace Zorva.Benchmarks.BehaviourTrees;

/// <summary>
/// One frame of 1,000 running trees of 30 tasks each (a repeater over a parallel of a sequence of
/// 13 steps and a selector of 12 failing steps and a succeeding one), against a plain loop that
/// calls the same 26,000 task updates directly. The allocation column is the target: 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class TreeTickBenchmarks
{
    private const int TreeCount = 1000;

    private readonly List<BehaviourTree> trees = [];
    private TreeTask[] leaves = [];

    [GlobalSetup]
    public void Setup()
    {
        TaskTypes.Register<BenchStep>();
        var asset = BehaviourTreeAsset.FromJson("bench.tree", Json());
        var world = new World();
        for (var i = 0; i < TreeCount; i++)
        {
            var tree = world.CreateObject("Tree").AddComponent<BehaviourTree>();
            tree.ManualTick = true;
            tree.ExternalTree = asset;
            tree.StartTree();
            trees.Add(tree);
        }
        leaves = trees.SelectMany(t => t.Tasks.OfType<BenchStep>()).ToArray();
        if (trees[0].Tasks.Count != 30)
        {
            throw new InvalidOperationException("a bench tree has 30 tasks");
        }
    }

    [Benchmark]
    public int TickThousandTrees()
    {
        foreach (var tree in trees)
        {
            tree.Tick();
        }
        return trees.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainLoopOverTheSameUpdates()
    {
        var successes = 0;
        foreach (var leaf in leaves)
        {
            if (leaf.OnUpdate() == TaskResult.Success)
            {
                successes++;
            }
        }
        return successes;
    }

    private static string Json()
    {
        var tasks = new List<string>
        {
            """{ "id": 1, "type": "Repeater", "fields": { "repeatForever": true }, "children": [2] }""",
            """{ "id": 2, "type": "Parallel", "children": [3, 17] }""",
            "{ \"id\": 3, \"type\": \"Sequence\", \"children\": [" + string.Join(",", Enumerable.Range(4, 13)) + "] }",
            "{ \"id\": 17, \"type\": \"Selector\", \"children\": [" + string.Join(",", Enumerable.Range(18, 13)) + "] }",
        };
        for (var id = 4; id <= 16; id++)
        {
            tasks.Add($$"""{ "id": {{id}}, "type": "BenchStep" }""");
        }
        for (var id = 18; id <= 30; id++)
        {
            tasks.Add($$"""{ "id": {{id}}, "type": "BenchStep", "fields": { "succeed": {{(id == 30 ? "true" : "false")}} } }""");
        }
        return new StringBuilder("{ \"root\": 1, \"tasks\": [").AppendJoin(",", tasks).Append("] }").ToString();
    }
}

/// <summary>A step that counts its updates and answers at once.</summary>
public sealed class BenchStep : ActionTask
{
    public bool succeed = true;
    public int updates;

    public override TaskResult OnUpdate()
    {
        updates++;
        return succeed ? TaskResult.Success : TaskResult.Failure;
    }
}
