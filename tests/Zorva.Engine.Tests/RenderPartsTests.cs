/*
 * Checks SceneObject.RenderParts and the matching scene total, which must equal the number of
 * cameras and renderers in a subtree after any change to the tree. The tests alter the tree step
 * by step, and after a step AssertCounts recounts the loaded scenes from their roots and compares
 * the result with the stored numbers.
 */
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests;

/// <summary>The counts of renderers and cameras per subtree, by which the render pass skips what draws nothing.</summary>
public class RenderPartsTests
{
    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    [Fact]
    public void Counts_follow_adding_moving_copying_keeping_and_destroying()
    {
        var a = World.CreateObject("A");
        var b = a.CreateChild("B");
        var c = b.CreateChild("C");
        c.AddComponent<Camera>();
        b.AddComponent<Camera>();
        b.AddComponent<SampleBehaviour>();
        var other = World.CreateObject("Other");
        AssertCounts();
        // The cameras on B and C both count towards their ancestor A; the SampleBehaviour does
        // not.
        Assert.Equal(2, a.RenderParts);

        // Moving B takes its whole subtree along, so A drops from 2 to 0 and Other gains 2.
        b.Transform.SetParent(other.Transform);
        AssertCounts();
        Assert.Equal(0, a.RenderParts);

        World.Instantiate(other, a.Transform);
        World.Instantiate(other);
        AssertCounts();

        World.KeepAcrossLoads(other);
        AssertCounts();

        World.Destroy(b.GetComponent<Camera>());
        // Destroy only queues the removal, so a frame has to run before the count is checked;
        // DestroyImmediate further down needs none.
        host.RunFrame();
        AssertCounts();

        World.Destroy(c);
        c.Transform.SetParent(null); // moving an object queued for destruction still counts right
        host.RunFrame();
        AssertCounts();

        World.DestroyImmediate(a);
        AssertCounts();
    }

    [Fact]
    public void Templates_carry_their_counts_into_the_copies()
    {
        var template = Template.Load("""
            { "name": "Root", "children": [ { "name": "Eye", "components": [ { "type": "Camera" } ] } ] }
            """, "Eye.prefab", World.ComponentTypes, World.Assets).Value!;
        Assert.Equal(1, template.Root.RenderParts);

        World.Instantiate(template);
        World.Instantiate(template, World.CreateObject("Holder").Transform);

        AssertCounts();
        // Two copies with one camera each; the empty Holder adds nothing.
        Assert.Equal(2, World.ActiveScene.RenderParts);
    }

    private void AssertCounts()
    {
        foreach (var scene in World.Scenes.LoadedScenes)
        {
            var total = 0;
            foreach (var root in scene.RootObjects)
            {
                total += Check(root);
            }
            Assert.Equal(total, scene.RenderParts);
        }
    }

    /// <summary>
    /// Recounts a subtree by recursion and checks every object on the way up, children before
    /// parents, so a wrong count fails at the deepest object that has it.
    /// </summary>
    private static int Check(SceneObject obj)
    {
        var count = obj.Components.Count(c => c is Camera or IRenderer);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            count += Check(obj.Transform.GetChild(i).SceneObject);
        }
        Assert.Equal(count, obj.RenderParts);
        return count;
    }
}
