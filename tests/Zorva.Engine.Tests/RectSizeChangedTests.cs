/*
 * Checks when the engine tells components that the size of their layout rect has changed. Make
 * builds a layout object carrying a SizeWatcher, the test changes the rect, a frame runs on the
 * headless host, and the sizes the watcher recorded are compared. Changes are reported while a
 * frame runs, so RunFrame has to come between a change and its assertion. The first frame after a
 * watcher is enabled only fixes the starting size, which is why the tests run one before they
 * count calls.
 */
using System.Numerics;

namespace Zorva.Engine.Tests;

public class RectSizeChangedTests
{
    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    [Fact]
    public void Fires_once_per_change_and_not_when_the_size_stays()
    {
        var (rect, watcher) = Make("list");
        host.RunFrame();
        Assert.Equal(0, watcher.Calls); // the size at enabling is the start, not a change

        rect.SizeDelta = new Vector2(200f, 100f);
        rect.SizeDelta = new Vector2(300f, 100f); // two changes in one frame are one change
        host.RunFrame();
        Assert.Equal(1, watcher.Calls);
        Assert.Equal(new Vector2(300f, 100f), watcher.SeenSizes[0]);

        rect.AnchoredPosition = new Vector2(10f, 10f); // moving is not resizing
        rect.SizeDelta = new Vector2(300f, 100f); // set to the same size
        host.RunFrames(2);
        Assert.Equal(1, watcher.Calls);

        rect.SizeDelta = new Vector2(300f, 50f);
        host.RunFrame();
        Assert.Equal(2, watcher.Calls);
    }

    [Fact]
    public void A_parent_that_resizes_a_stretched_child_tells_the_child()
    {
        var parent = (LayoutRect)World.CreateLayoutObject("view").Transform;
        parent.SizeDelta = new Vector2(400f, 400f);
        var (child, watcher) = Make("content");
        child.SetParent(parent, false);
        // With anchors at opposite corners and a zero SizeDelta the child takes its parent's size,
        // so 400 x 400 becomes 500 x 400 without the child's own fields being touched.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        host.RunFrame();
        // Setting up the parent and anchors may itself have been reported, so only the increase
        // from here on is checked.
        var before = watcher.Calls;

        parent.SizeDelta = new Vector2(500f, 400f);
        host.RunFrame();

        Assert.Equal(before + 1, watcher.Calls);
        Assert.Equal(new Vector2(500f, 400f), watcher.SeenSizes[^1]);
    }

    [Fact]
    public void Runs_after_layout_so_a_size_set_by_layout_is_seen_in_the_same_frame()
    {
        var (rect, watcher) = Make("fitted");
        host.RunFrame();
        var frameOfCall = -1;
        // The frame number is taken inside the callback. The start value of -1 makes the
        // comparison fail if the callback does not run.
        watcher.OnChanged = () => frameOfCall = World.Time.FrameCount;
        // A named local function, so that the same delegate can be handed to RemoveFrameStep at
        // the end.
        void Fit() => rect.SizeDelta = new Vector2(123f, 45f);
        World.AddFrameStep(FrameStage.Layout, Fit);

        host.RunFrame();

        Assert.Equal(World.Time.FrameCount, frameOfCall);
        Assert.Equal(new Vector2(123f, 45f), watcher.SeenSizes[^1]);
        World.RemoveFrameStep(FrameStage.Layout, Fit);
    }

    [Fact]
    public void Disabled_handlers_are_not_told_and_start_over_when_enabled_again()
    {
        var (rect, watcher) = Make("hidden");
        host.RunFrame();
        watcher.Enabled = false;
        // This resize must not be reported later either: 10 x 10 becomes the starting size on
        // enabling, and only the step to 20 x 10 counts.
        rect.SizeDelta = new Vector2(10f, 10f);
        host.RunFrame();
        Assert.Equal(0, watcher.Calls);

        watcher.Enabled = true;
        host.RunFrame();
        Assert.Equal(0, watcher.Calls); // the size when enabled again is the new start

        rect.SizeDelta = new Vector2(20f, 10f);
        host.RunFrame();
        Assert.Equal(1, watcher.Calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_are_still_told()
    {
        var (rect, failing) = Make("bad");
        var other = rect.SceneObject.AddComponent<SizeWatcher>();
        failing.OnChanged = () => throw new InvalidOperationException("boom");
        host.RunFrame();

        rect.SizeDelta = new Vector2(1f, 2f);
        host.RunFrame();

        Assert.Equal(1, failing.Calls);
        Assert.Equal(1, other.Calls);
    }

    private (LayoutRect Rect, SizeWatcher Watcher) Make(string name)
    {
        var obj = World.CreateLayoutObject(name);
        return ((LayoutRect)obj.Transform, obj.AddComponent<SizeWatcher>());
    }

    public sealed class SizeWatcher : Behaviour, IRectSizeChangedHandler
    {
        [NotAuthored]
        public Action? OnChanged { get; set; }

        [NotAuthored]
        public List<Vector2> SeenSizes { get; } = [];

        public int Calls => SeenSizes.Count;

        public void OnRectSizeChanged()
        {
            // The size is recorded before the callback runs, so a call still counts when OnChanged
            // throws.
            SeenSizes.Add(SceneObject.LayoutRect!.Size);
            OnChanged?.Invoke();
        }
    }
}
