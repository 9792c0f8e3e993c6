/*
 * Checks that the ZVExecuteFunc operations visit a whole subtree, deactivated objects included,
 * and leave other trees alone. Tree builds the objects and gives each a Probe that writes to the
 * shared calls list, so the list shows who was reached and in what order. The canvas test looks at
 * Enabled flags instead, and the last test makes one component throw.
 */
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class ZVExecuteFuncTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();
    private readonly List<string> calls = [];

    public ZVExecuteFuncTests() => zorva.Start(Main.LaunchSceneName);

    public void Dispose() => zorva.Dispose();

    /// <summary>
    /// Implements the interfaces the operations look for and records the operation with the
    /// object's name. Calls must be set before an operation runs: with null, every method here
    /// throws, which the failure test uses on purpose.
    /// </summary>
    private sealed class Probe : Component, ICustomCycle, IEventClear, IEffectActive
    {
        public List<string>? Calls { get; set; }

        public void AttachToParent() => Calls!.Add("attach " + SceneObject.Name);

        public void RemoveFromParent() => Calls!.Add("remove " + SceneObject.Name);

        public void Clear() => Calls!.Add("clear " + SceneObject.Name);

        public void ActiveDefault() => Calls!.Add("default " + SceneObject.Name);

        public void ActiveFalse() => Calls!.Add("false " + SceneObject.Name);
    }

    /// <summary>root (probe) / child (probe, deactivated) / grandchild (probe); a sibling tree outside.</summary>
    private Transform Tree()
    {
        var root = zorva.World.CreateObject("root");
        var child = root.CreateChild("child");
        var grandchild = child.CreateChild("grandchild");
        foreach (var o in new[] { root, child, grandchild, zorva.World.CreateObject("outside") })
        {
            o.AddComponent<Probe>().Calls = calls;
        }
        // Deactivating the middle object also makes the grandchild inactive in the hierarchy,
        // though its own flag stays on. Two of the three probes thus cover the inactive case in
        // both forms.
        child.SetActive(false);
        return root.Transform;
    }

    public static TheoryData<string, string> Operations => new()
    {
        { "attach", "attach root|attach child|attach grandchild" },
        { "remove", "remove root|remove child|remove grandchild" },
        { "clear", "clear root|clear child|clear grandchild" },
        { "active", "default root|default child|default grandchild" },
        { "inactive", "false root|false child|false grandchild" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_reaches_the_whole_subtree_deactivated_objects_included_and_nothing_outside(string operation, string expected)
    {
        var root = Tree();
        switch (operation)
        {
            case "attach": ZVExecuteFunc.ExecuteAttachToParent(root); break;
            case "remove": ZVExecuteFunc.ExecuteRemoveFromParent(root); break;
            case "clear": ZVExecuteFunc.ExecuteClear(root); break;
            case "active": ZVExecuteFunc.ExecuteActive(root, true); break;
            case "inactive": ZVExecuteFunc.ExecuteActive(root, false); break;
        }
        // Comparing the joined text checks three things at once: parents come before children, no
        // object is called twice, and "outside" does not appear.
        Assert.Equal(expected, string.Join("|", calls));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExecuteCanvas_switches_every_canvas_of_the_subtree_deactivated_ones_included(bool value)
    {
        var root = Tree();
        var canvases = new[] { root, root.GetChild(0), root.GetChild(0).GetChild(0) }
            .Select(t => t.SceneObject.AddComponent<Canvas>()).ToArray();
        var outside = zorva.World.Find("outside")!.AddComponent<Canvas>();
        // Every canvas starts at the opposite of the requested value. A canvas that was skipped
        // would keep it and fail the check, and the outside one must still have it afterwards.
        foreach (var c in canvases.Append(outside))
        {
            c.Enabled = !value;
        }

        ZVExecuteFunc.ExecuteCanvas(root, value);

        Assert.All(canvases, c => Assert.Equal(value, c.Enabled));
        Assert.Equal(!value, outside.Enabled);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_are_still_reached()
    {
        var root = Tree();
        // Adds a second Probe to the root that throws when called. The root's first probe and both
        // descendants must still report, each once, so the exception may stop neither the other
        // components of that object nor the walk below it.
        root.SceneObject.AddComponent<Probe>().Calls = null;
        ZVExecuteFunc.ExecuteClear(root);
        Assert.Equal("clear root|clear child|clear grandchild", string.Join("|", calls));
        Assert.Contains(zorva.Log.Errors, e => e.StartsWith("ZVExecuteFunc Clear on Probe failed", StringComparison.Ordinal));
    }
}
