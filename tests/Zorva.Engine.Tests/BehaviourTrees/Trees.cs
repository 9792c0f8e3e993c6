using Zorva.Engine.BehaviourTrees;

namespace Zorva.Engine.Tests.BehaviourTrees;

/// <summary>Small tree assets written in a line each, and components that run them tick by tick.</summary>
internal static class Trees
{
    /// <summary>A leaf that answers the letters of <paramref name="answers"/>.</summary>
    public static string Leaf(int id, string name, string answers) =>
        $$"""{ "id": {{id}}, "type": "Scripted", "fields": { "name": "{{name}}", "answers": "{{answers}}" } }""";

    public static string Node(int id, string type, string children, string fields = "{}") =>
        $$"""{ "id": {{id}}, "type": "{{type}}", "fields": {{fields}}, "children": [{{children}}] }""";

    public static string JsonWith(string variables, params string[] tasks) =>
        $$"""{ "variables": [{{variables}}], "root": 1, "tasks": [{{string.Join(",", tasks)}}] }""";

    public static string Json(params string[] tasks) => JsonWith("", tasks);

    /// <summary>A started tree on a new object, ticked only by the test.</summary>
    public static BehaviourTree Start(World world, string json, string name = "test.tree")
    {
        var tree = Component(world, json, name);
        Assert.True(tree.StartTree());
        return tree;
    }

    public static BehaviourTree Component(World world, string json, string name = "test.tree")
    {
        var obj = world.CreateObject("Tree");
        var tree = obj.AddComponent<BehaviourTree>();
        tree.ManualTick = true;
        tree.StartWhenEnabled = false;
        tree.ExternalTree = BehaviourTreeAsset.FromJson(name, json);
        return tree;
    }

    /// <summary>Ticks until the tree stops running (at most <paramref name="max"/> ticks); the execution status after each tick, as letters.</summary>
    public static string TickUntilDone(BehaviourTree tree, int max = 50)
    {
        var seen = new System.Text.StringBuilder();
        for (var i = 0; i < max; i++)
        {
            tree.Tick();
            seen.Append(tree.ExecutionStatus switch { TaskResult.Success => 'S', TaskResult.Failure => 'F', TaskResult.Running => 'R', _ => '-' });
            if (!tree.IsRunning)
            {
                break;
            }
        }
        return seen.ToString();
    }
}
