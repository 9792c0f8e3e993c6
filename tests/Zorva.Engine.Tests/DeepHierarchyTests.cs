/*
 * Checks that object chains thousands of levels deep can be built, placed, searched, copied, laid
 * out, rendered and destroyed without using call stack per level. The three tests hand their
 * bodies to SmallStack.Run. The first two grow their chain with Chain on the world of the shared
 * host field, while the layout test builds its own rectangles in a UIScene. Expected values follow
 * from one unit step per level, so a wrong or skipped level shows up in the leaf's position.
 */
using System.Numerics;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.UI;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests;

/// <summary>
/// Hierarchies far deeper than a call stack holds: every walk, world value and destruction must
/// work level by level without recursion, and building a chain must stay linear. The tests run on
/// a small stack, where a walk that recursed per level would overflow.
/// </summary>
public class DeepHierarchyTests
{
    /// <summary>
    /// Whole numbers of this size are exact in a float (exact up to 16,777,216), so the positions
    /// below can be compared without a tolerance.
    /// </summary>
    private const int Depth = 200_000;

    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    [Fact]
    public void A_chain_of_200000_objects_builds_places_walks_renders_and_destroys() => SmallStack.Run(() =>
    {
        var root = World.CreateObject("root");
        var leaf = Chain(root, Depth, static t => t.LocalPosition = Vector3.UnitX);
        leaf.Name = "leaf";
        leaf.Tag = "Deep";
        var receiver = leaf.AddComponent<Receiver>();
        var camera = leaf.AddComponent<Camera>();

        // One unit per level puts the leaf at x = 200,000. The way back maps world x = 1 to 1 -
        // 200,000 = -199,999 in the leaf's space.
        Assert.Equal(Depth, leaf.Transform.Position.X);
        Assert.Equal(Vector3.One, leaf.Transform.LossyScale);
        Assert.Equal(Quaternion.Identity, leaf.Transform.Rotation);
        Assert.Equal(new Vector3(1 - Depth, 0, 0), leaf.Transform.InverseTransformPoint(Vector3.UnitX));

        root.Transform.LocalPosition = new Vector3(0, 5, 0); // the cached world values below follow
        Assert.Equal(new Vector3(Depth, 5, 0), leaf.Transform.Position);
        // The leaf's parent stands at (199,999, 5, 0), so reaching world x = 0 takes a local x of
        // -199,999, and the y of 5 cancels out.
        leaf.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(-(Depth - 1), 0, 0), leaf.Transform.LocalPosition);

        // Only the root's own flag changes; the leaf must follow through its ancestors, and Find
        // must pass over it while it is inactive.
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(World.Find("leaf"));
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        Assert.Same(leaf, World.Find("leaf"));
        Assert.Same(leaf, World.FindWithTag("Deep"));
        Assert.Same(receiver, root.GetComponentInChildren<Receiver>());
        Assert.Same(camera, World.FindObjectOfType<Camera>());
        Assert.Same(root.Transform, leaf.Transform.Root);
        root.BroadcastMessage("Ping");
        Assert.Equal(["Ping"], receiver.Received);

        host.RunFrame();
        Assert.Same(camera, World.RenderList.Camera);

        World.Destroy(root);
        // Destroy is checked after a frame has run, unlike DestroyImmediate in the next test.
        host.RunFrame();
        Assert.True(leaf.IsDestroyed);
        Assert.True(receiver.IsDestroyed);
        Assert.Equal(0, World.ActiveScene.RootCount);
    });

    [Fact]
    public void A_deep_chain_is_copied_with_its_placement_and_moved_under_another_parent() => SmallStack.Run(() =>
    {
        const int depth = 50_000;
        var root = World.CreateObject("root");
        var leaf = Chain(root, depth, static t => t.LocalPosition = Vector3.UnitY);
        leaf.AddComponent<Receiver>();

        var copy = World.Instantiate(root);

        Assert.NotNull(copy);
        var copiedLeaf = copy.GetComponentInChildren<Receiver>();
        Assert.NotNull(copiedLeaf);
        Assert.NotSame(leaf, copiedLeaf.SceneObject);
        Assert.Equal(depth, copiedLeaf.Transform.Position.Y);

        // Moving the whole copy under the original's leaf: the check for a loop walks up without recursion.
        Assert.True(copy.Transform.SetParent(leaf.Transform, false));
        // The copy keeps its local placement under the leaf at y = 50,000, so its own leaf ends at
        // 50,000 + 50,000 = 100,000.
        Assert.Equal(2 * depth, copiedLeaf.Transform.Position.Y);
        Assert.False(root.Transform.SetParent(copiedLeaf.Transform));

        // The copy now hangs below the original, so destroying the root has to reach through both
        // chains, 100,000 levels in all.
        World.DestroyImmediate(root);
        Assert.True(copiedLeaf.IsDestroyed);
    });

    [Fact]
    public void A_deep_chain_of_layout_rectangles_sizes_lays_out_and_draws() => SmallStack.Run(() =>
    {
        const int depth = 5_000;
        var ui = new UIScene();
        var canvas = ui.Canvas("Canvas");
        canvas.SceneObject.LayoutRect!.SizeDelta = new Vector2(400, 300);
        var group = canvas.SceneObject.AddComponent<VerticalLayoutGroup>();
        var parent = canvas.SceneObject;
        for (var i = 0; i < depth; i++)
        {
            parent = parent.CreateChild("level", true);
            UIScene.Stretch(parent.LayoutRect!);
            parent.AddComponent<VerticalLayoutGroup>();
        }
        var image = ui.Add<Image>("image", parent.Transform, new Rect(0, 0, 10, 10));

        // This size is read before any rebuild, so it comes down the 5,000 levels from the
        // stretched rectangles alone.
        Assert.Equal(new Vector2(400, 300), parent.LayoutRect!.Size);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.SceneObject.LayoutRect!);
        Assert.Equal(new Vector2(400, 300), image.SceneObject.LayoutRect!.Size); // the groups stretched it
        ui.Host.RunFrame();

        Assert.Contains(ui.Items, item => item.Source == image.SceneObject);
    });

    /// <summary>Hangs <paramref name="depth"/> objects one below the other under <paramref name="root"/>; the last one.</summary>
    internal static SceneObject Chain(SceneObject root, int depth, Action<Transform>? each = null)
    {
        // Walks down with one variable instead of recursing. The callback runs once the child is
        // attached, and not for the root; a depth of 0 returns the root itself.
        var current = root;
        for (var i = 0; i < depth; i++)
        {
            current = current.CreateChild("c");
            each?.Invoke(current.Transform);
        }
        return current;
    }
}
