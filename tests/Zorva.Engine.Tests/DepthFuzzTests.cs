/*
 * Runs randomly sized hierarchies and bundle dependency chains against results worked out
 * independently. Both tests draw a seed, then repeat cases on a small stack until the node budget
 * is used up. RunHierarchyCase builds a chain, applies six random operations that leave it usable
 * for the next one, and destroys it. RunManifestCase builds a dependency graph and checks the
 * manifest's list against Reachable for content and Components for order. Those helpers keep their
 * own queues and stacks, so they too work at full depth.
 */
using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests;

/// <summary>
/// Random depths up to 50,000, a new seed each run (named in every failure): hierarchies built,
/// moved, copied, walked and destroyed, and dependency chains listed, all on a small stack where
/// anything recursing per level would bring the process down.
/// </summary>
public class DepthFuzzTests
{
    private const int MaxDepth = 50_000;
    /// <summary>
    /// The budget is tested before a case starts, so the last one may overshoot it: up to 149,999 +
    /// 50,000 = 199,999 levels. At least three cases run.
    /// </summary>
    private const int NodeBudget = 150_000; // levels per test run in all, to stay quick

    [Fact]
    public void Random_deep_hierarchies_keep_their_world_values_flags_and_copies()
    {
        // The seed is drawn separately so that it can be put in the failure text. One Random
        // serves all cases of a run, so replaying a failure means starting from the seed, not just
        // reusing the depth.
        var seed = Random.Shared.Next();
        var random = new Random(seed);
        SmallStack.Run(() =>
        {
            var built = 0;
            while (built < NodeBudget)
            {
                // The upper bound of Next is exclusive, hence the + 1. The lower bound of 1
                // guarantees a level below the root, which the choice of a middle object relies
                // on.
                var depth = random.Next(1, MaxDepth + 1);
                built += depth;
                RunHierarchyCase(random, depth, $"seed {seed}, depth {depth}");
            }
        });
    }

    [Fact]
    public void Random_deep_dependency_chains_list_every_reachable_bundle_once_after_what_it_needs()
    {
        var seed = Random.Shared.Next();
        var random = new Random(seed);
        SmallStack.Run(() =>
        {
            var built = 0;
            while (built < NodeBudget)
            {
                var length = random.Next(1, MaxDepth + 1);
                built += length;
                RunManifestCase(random, length, $"seed {seed}, length {length}");
            }
        });
    }

    private static void RunHierarchyCase(Random random, int depth, string why)
    {
        var host = Engines.Host();
        var world = host.World;
        // About one case in four uses layout rectangles, which are checked by size; the others are
        // checked by position.
        var layout = random.Next(4) == 0;
        var root = layout ? world.CreateLayoutObject("root") : world.CreateObject("root");
        // The index in this list is the depth: the root is at 0 and the leaf at the end.
        var levels = new List<SceneObject>(depth + 1) { root };
        var expectedX = 0f;
        for (var i = 0; i < depth; i++)
        {
            var parent = levels[^1];
            // Side objects carry no component and never enter levels, so they widen the walks
            // without changing any expected value.
            if (random.Next(8) == 0)
            {
                parent.CreateChild("side", layout); // a branch off the chain
            }
            var child = parent.CreateChild("c", layout);
            if (!layout)
            {
                // Steps are 0, 1 or 2, so the sum stays a whole number of at most 100,000, which a
                // float holds exactly; the comparison below can be exact.
                var step = random.Next(0, 3);
                child.Transform.LocalPosition = new Vector3(step, 0, 0);
                expectedX += step;
            }
            levels.Add(child);
        }
        var leaf = levels[^1];
        leaf.Name = "leaf";
        var camera = leaf.AddComponent<Camera>();

        if (layout)
        {
            ((LayoutRect)root.Transform).SizeDelta = new Vector2(300, 200);
            foreach (var level in levels.Skip(1))
            {
                // Anchors from zero to one with no extra size make each rectangle as large as its
                // parent, so the root's 300 by 200 must arrive unchanged at the leaf.
                level.LayoutRect!.AnchorMin = Vector2.Zero;
                level.LayoutRect.AnchorMax = Vector2.One;
                level.LayoutRect.SizeDelta = Vector2.Zero;
            }
            Assert.True(new Vector2(300, 200) == leaf.LayoutRect!.Size, why);
        }
        else
        {
            Assert.True(expectedX == leaf.Transform.Position.X, why);
        }

        // A few random operations, each checked against what it must give.
        for (var op = 0; op < 6; op++)
        {
            // Index 0 is left out, so the chosen object has a parent to return to. It may be the
            // leaf itself.
            var middle = levels[random.Next(1, levels.Count)];
            switch (random.Next(6))
            {
                case 0:
                    middle.SetActive(false);
                    Assert.False(leaf.ActiveInHierarchy, why);
                    Assert.Null(world.Find("leaf"));
                    // Switched back on, because the later operations expect the leaf to be active
                    // and findable.
                    middle.SetActive(true);
                    Assert.True(leaf.ActiveInHierarchy, why);
                    Assert.Same(leaf, world.Find("leaf"));
                    break;
                case 1:
                    var before = leaf.Transform.Position;
                    var oldParent = middle.Transform.Parent;
                    Assert.True(middle.Transform.SetParent(null, worldPositionStays: true), why);
                    // Detaching and reattaching recomputes local values, so the result is compared
                    // with a tolerance that grows with distance: at a length of 50,000 it is 0.05
                    // + 0.5 = 0.55.
                    Assert.True(Close(before, leaf.Transform.Position), why);
                    Assert.True(middle.Transform.SetParent(oldParent, worldPositionStays: true), why);
                    Assert.True(Close(before, leaf.Transform.Position), why);
                    Assert.False(root.Transform.SetParent(leaf.Transform), why); // a loop
                    break;
                case 2:
                    Assert.Same(camera, root.GetComponentInChildren<Camera>());
                    Assert.Single(root.GetComponentsInChildren<Camera>());
                    break;
                case 3:
                    host.RunFrame();
                    Assert.Same(camera, world.RenderList.Camera);
                    break;
                case 4:
                    var copy = world.Instantiate(middle);
                    Assert.NotNull(copy);
                    Assert.NotNull(copy.GetComponentInChildren<Camera>());
                    // The copy is removed at once, so that later operations again find a single
                    // leaf and a single camera in the world.
                    world.DestroyImmediate(copy);
                    Assert.True(copy.IsDestroyed, why);
                    break;
                default:
                    // The root may have been raised by an earlier round, so the expected position
                    // is relative to the leaf's current one.
                    var leafBefore = leaf.Transform.Position;
                    root.Transform.LocalPosition += Vector3.UnitY;
                    Assert.True(Close(leafBefore + Vector3.UnitY, leaf.Transform.Position), why);
                    break;
            }
        }

        // Covers both ways of destroying: the deferred one gets a frame before the check, the
        // immediate one does not.
        if (random.Next(2) == 0)
        {
            world.Destroy(root);
            host.RunFrame();
        }
        else
        {
            world.DestroyImmediate(root);
        }
        Assert.True(leaf.IsDestroyed, why);
        Assert.Equal(0, world.ActiveScene.RootCount);
    }

    private static void RunManifestCase(Random random, int length, string why)
    {
        // A chain b0 -> b1 -> ... with random extra edges: forward ones share dependencies, backward ones make cycles.
        var dependencies = new List<string>[length];
        for (var i = 0; i < length; i++)
        {
            // The last bundle ends the chain with an empty list. Its list can still gain extra
            // entries below.
            dependencies[i] = i + 1 < length ? [Name(i + 1)] : [];
            if (random.Next(10) == 0)
            {
                // The target may be any bundle, including this one, so a self-reference or a
                // repeat of the chain's own edge can occur.
                dependencies[i].Add(Name(random.Next(length)));
            }
            if (random.Next(50) == 0)
            {
                dependencies[i].Insert(0, "missing" + i + ".zv"); // named but not in the manifest
            }
        }
        var manifest = new BundleManifest(Enumerable.Range(0, length).Select(i => new BundleManifestEntry(Name(i), "h", dependencies[i])));
        var start = random.Next(length);

        var all = manifest.GetAllDependencies(Name(start));

        var reachable = Reachable(start, dependencies);
        // Duplicates are checked first, because the set comparison after it would not notice them.
        Assert.True(all.Count == all.Distinct().Count(), why + ": listed twice");
        Assert.True(reachable.SetEquals(all), why + ": not the reachable set");
        // Each listed bundle comes after its direct dependencies, but for those on a cycle with it.
        var position = all.Select((name, index) => (name, index)).ToDictionary(p => p.name, p => p.index);
        // Bundles on a common cycle cannot all come after each other, so order is required only
        // between components. With b0 -> b1 -> b2, b2 must precede b1; add b2 -> b0 and all three
        // share a component, so any order passes.
        var component = Components(dependencies);
        for (var i = 0; i < length; i++)
        {
            // Bundles that the start does not reach are not listed, and neither is the start
            // itself.
            if (!position.TryGetValue(Name(i), out var at))
            {
                continue;
            }
            foreach (var d in dependencies[i])
            {
                if (position.TryGetValue(d, out var dependencyAt) && dependencyAt > at && component[Index(d)!.Value] != component[i])
                {
                    Assert.Fail($"{why}: {d} is listed after {Name(i)}, which needs it");
                }
            }
        }
    }

    /// <summary>The strongly connected component of every bundle (two passes over the graph, each on its own stack).</summary>
    private static int[] Components(List<string>[] dependencies)
    {
        // The first pass records the order in which nodes finish; the second follows reversed
        // edges from the last finished node back. For 0 -> 1 -> 2 -> 0 with 2 -> 3, the finish
        // order is 3, 2, 1, 0. Going back from 0 collects 2 and 1 as component 0, and 3 is left as
        // its own.
        var n = dependencies.Length;
        // Names outside the manifest give a null index, which OfType drops, so they take no part
        // in the graph.
        var edges = dependencies.Select(list => list.Select(Index).OfType<int>().ToArray()).ToArray();
        var reverse = new List<int>[n];
        for (var i = 0; i < n; i++)
        {
            reverse[i] = [];
        }
        for (var i = 0; i < n; i++)
        {
            foreach (var j in edges[i])
            {
                reverse[j].Add(i);
            }
        }
        var finished = new List<int>(n);
        var visited = new bool[n];
        var stack = new Stack<(int Node, int Next)>();
        for (var s = 0; s < n; s++)
        {
            if (visited[s])
            {
                continue;
            }
            visited[s] = true;
            stack.Push((s, 0));
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next < edges[node].Length)
                {
                    // The node goes back with its next edge number before the neighbour is pushed
                    // on top, so the neighbour finishes first, as in a recursive walk.
                    stack.Push((node, next + 1));
                    var to = edges[node][next];
                    if (!visited[to])
                    {
                        visited[to] = true;
                        stack.Push((to, 0));
                    }
                    continue;
                }
                finished.Add(node);
            }
        }
        var component = Enumerable.Repeat(-1, n).ToArray();
        var pending = new Stack<int>();
        // Must run from the last finished to the first; otherwise the backward walk could spill
        // into a component not yet labelled.
        for (var k = n - 1; k >= 0; k--)
        {
            var s = finished[k];
            if (component[s] >= 0)
            {
                continue;
            }
            // A component is labelled with the index of the node that opened it; -1 marks nodes
            // without one.
            component[s] = s;
            pending.Push(s);
            while (pending.Count > 0)
            {
                foreach (var from in reverse[pending.Pop()])
                {
                    if (component[from] < 0)
                    {
                        component[from] = s;
                        pending.Push(from);
                    }
                }
            }
        }
        return component;
    }

    /// <summary>Equal within what float arithmetic over tens of thousands of levels keeps.</summary>
    private static bool Close(Vector3 expected, Vector3 actual) =>
        Vector3.Distance(expected, actual) <= 0.05f + 1e-5f * expected.Length();

    /// <summary>
    /// Breadth-first set of names reachable from the start. The start is left out even when a cycle
    /// leads back to it, while a missing name is included but not followed. With b0 needing
    /// missing0.zv and b1, and b1 needing b0, starting at b0 gives missing0.zv and b1.
    /// </summary>
    private static HashSet<string> Reachable(int start, List<string>[] dependencies)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>(dependencies[start]);
        while (queue.Count > 0)
        {
            var name = queue.Dequeue();
            if (name == Name(start) || !seen.Add(name) || Index(name) is not { } index)
            {
                continue;
            }
            foreach (var d in dependencies[index])
            {
                queue.Enqueue(d);
            }
        }
        return seen;
    }

    private static string Name(int i) => $"b{i}.zv";

    /// <summary>
    /// Reverses Name by cutting the first character and the last three: "b12.zv" has 6 characters,
    /// so 2 are read from position 1, giving 12. The "missing" names fail the first test and give
    /// null.
    /// </summary>
    private static int? Index(string name) =>
        name.StartsWith('b') && int.TryParse(name.AsSpan(1, name.Length - 4), out var i) ? i : null;
}
