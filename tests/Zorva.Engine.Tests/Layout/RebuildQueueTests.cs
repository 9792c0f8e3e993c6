/*
 * Checks the order and the guards of the layout rebuild queue that CanvasUpdateRegistry keeps for
 * a world. Recorder elements are registered by hand, and a host frame or ForceUpdateCanvases then
 * runs the queue. Every callback writes a line into a list shared by the test's recorders, so that
 * list shows phases, order and completion in a single sequence.
 */
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.LayoutGroups;

public class RebuildQueueTests
{
    private readonly HeadlessHost host = Engines.Host();

    [Fact]
    public void Queued_elements_run_each_phase_once_parents_first_then_in_queue_order()
    {
        var log = new List<string>();
        var registry = CanvasUpdateRegistry.Of(host.World);
        var root = host.World.CreateLayoutObject("Root");
        var child = root.CreateChild("Child", layout: true);
        var sibling = host.World.CreateLayoutObject("Sibling");
        var deep = new Recorder(child.Transform, "deep", log, registry);
        var top = new Recorder(root.Transform, "top", log, registry);
        var other = new Recorder(sibling.Transform, "other", log, registry);

        // Registered deepest first, so the expected order can come only from sorting by depth. The
        // two roots have equal depth and keep their queue order, top before other.
        Assert.True(registry.RegisterForLayoutRebuild(deep));
        Assert.True(registry.RegisterForLayoutRebuild(top));
        Assert.True(registry.RegisterForLayoutRebuild(other));
        // An element already waiting is refused, which is why deep appears just once per phase
        // below.
        Assert.False(registry.RegisterForLayoutRebuild(deep));
        host.RunFrame();

        // Each phase covers all elements before the next phase begins, and completion comes only
        // after the last phase.
        Assert.Equal(
        [
            "top Prelayout True", "other Prelayout True", "deep Prelayout True",
            "top Layout True", "other Layout True", "deep Layout True",
            "top PostLayout True", "other PostLayout True", "deep PostLayout True",
            "top complete", "other complete", "deep complete",
        ], log);
        Assert.False(registry.IsRebuildingLayout);

        // The queue was emptied by the first run, so a frame without new registrations calls
        // nobody.
        log.Clear();
        host.RunFrame();
        Assert.Empty(log);
    }

    [Fact]
    public void Registering_during_the_rebuild_is_refused_and_force_update_runs_the_queue_now()
    {
        var log = new List<string>();
        var registry = CanvasUpdateRegistry.Of(host.World);
        var obj = host.World.CreateLayoutObject("A");
        var a = new Recorder(obj.Transform, "a", log, registry) { RegisterAgain = true };
        registry.RegisterForLayoutRebuild(a);

        // No frame runs in this test: the log is filled before this call returns.
        registry.ForceUpdateCanvases();

        Assert.Contains("a Layout True", log);
        Assert.Contains("again False", log);
        // The refused registration must not linger either, or the element would be rebuilt again
        // in the next frame.
        Assert.Equal(0, registry.QueuedLayoutCount);
    }

    [Fact]
    public void A_failing_element_is_logged_and_the_others_still_rebuild()
    {
        var log = new List<string>();
        var registry = CanvasUpdateRegistry.Of(host.World);
        var bad = new Recorder(host.World.CreateLayoutObject("Bad").Transform, "bad", log, registry) { Fail = true };
        var good = new Recorder(host.World.CreateLayoutObject("Good").Transform, "good", log, registry);
        // The failing element goes in first, so an exception that ended the loop would keep the
        // good one from being reached.
        registry.RegisterForLayoutRebuild(bad);
        registry.RegisterForLayoutRebuild(good);
        host.RunFrame();
        // PostLayout is the last phase, and bad throws in each one, so the line shows that every
        // phase got past the failure.
        Assert.Contains("good PostLayout True", log);
    }

    private sealed class Recorder(Transform transform, string name, List<string> log, CanvasUpdateRegistry registry) : ICanvasElement
    {
        public bool RegisterAgain { get; init; }

        public bool Fail { get; init; }

        public Transform Transform => transform;

        public bool IsDestroyed => false;

        public void Rebuild(CanvasUpdate executing)
        {
            // Throws before logging, so a failing recorder leaves no Rebuild lines.
            if (Fail)
            {
                throw new InvalidOperationException("broken");
            }
            log.Add($"{name} {executing} {registry.IsRebuildingLayout}");
            // Only the Layout phase tries again, so a single "again" line is written per run,
            // holding the registry's answer.
            if (RegisterAgain && executing == CanvasUpdate.Layout)
            {
                log.Add("again " + registry.RegisterForLayoutRebuild(this));
            }
        }

        public void LayoutComplete() => log.Add(name + " complete");

        public void GraphicUpdateComplete()
        {
        }
    }
}
