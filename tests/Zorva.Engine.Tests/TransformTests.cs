/*
 * Checks how a transform turns local placement into world placement and back, how parent links and
 * sibling order change, and how Euler angles in degrees map to quaternions. The hierarchy tests
 * build small trees in the world held by the field, change a transform and read the result
 * straight back, without running a frame. The angle tests use EulerAngles alone. Float vectors go
 * through AssertClose, while links and order are compared exactly.
 */
using System.Numerics;

namespace Zorva.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so Engines.Host() is called again each
    /// time. The sibling test needs this: it compares the scene's whole root list with just the
    /// objects it made.
    /// </summary>
    private readonly World world = Engines.Host().World;

    [Fact]
    public void World_placement_combines_the_parents_scale_rotation_and_position()
    {
        var parent = world.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.SceneObject.CreateChild("Child").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // The local offset (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Z to (0,
        // 2, 0), then moved by (10, 0, 0).
        AssertClose(new Vector3(10, 2, 0), child.Position);
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);
        AssertClose(new Vector3(0, 0, 90), child.EulerAnglesWorld);
        AssertClose(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        parent.LocalPosition = new Vector3(0, 0, 0);
        AssertClose(new Vector3(0, 2, 0), child.Position); // cached world values follow the parent

        // Setting the world position solves for the local one: (0, 4, 0) turned back by 90 degrees
        // is (4, 0, 0), and divided by the scale 2 gives (2, 0, 0).
        child.Position = new Vector3(0, 4, 0);
        AssertClose(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var oldParent = world.CreateObject("Old").Transform;
        oldParent.LocalPosition = new Vector3(5, 5, 0);
        var newParent = world.CreateObject("New").Transform;
        newParent.LocalPosition = new Vector3(-3, 0, 0);
        newParent.LocalScale = new Vector3(2, 2, 1);
        newParent.LocalEulerAngles = new Vector3(0, 0, 30);
        var child = oldParent.SceneObject.CreateChild("Child").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        var worldBefore = child.Position;

        Assert.True(child.SetParent(newParent, worldPositionStays));

        Assert.Same(newParent, child.Parent);
        if (worldPositionStays)
        {
            AssertClose(worldBefore, child.Position);
            // To stay put under a parent scaled (2, 2, 1) and turned 30 degrees, the child takes
            // the inverse scale and -30 degrees, read back as 330.
            AssertClose(new Vector3(0.5f, 0.5f, 1f), child.LocalScale);
            AssertClose(new Vector3(0, 0, 330), child.LocalEulerAngles);
        }
        else
        {
            AssertClose(new Vector3(1, 0, 0), child.LocalPosition);
        }
        Assert.Equal(0, oldParent.ChildCount);
    }

    [Fact]
    public void A_transform_cannot_go_under_its_own_subtree()
    {
        var root = world.CreateObject("Root");
        var child = root.CreateChild("Child");
        Assert.False(root.Transform.SetParent(child.Transform));
        Assert.False(root.Transform.SetParent(root.Transform));
        Assert.Null(root.Transform.Parent);
        Assert.Same(root.Transform, child.Transform.Parent);
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed_for_children_and_roots()
    {
        var root = world.CreateObject("Root");
        var a = root.CreateChild("A").Transform;
        var b = root.CreateChild("B").Transform;
        var c = root.CreateChild("C").Transform;

        c.SetAsFirstSibling();
        Assert.Equal([c, a, b], root.Transform.Children);
        // An index past the end is clamped, so 99 puts a last among the three children instead of
        // failing.
        a.SetSiblingIndex(99);
        Assert.Equal([c, b, a], root.Transform.Children);
        Assert.Equal(1, b.GetSiblingIndex());

        var other = world.CreateObject("Other");
        other.Transform.SetAsFirstSibling();
        Assert.Equal([other, root], world.ActiveScene.RootObjects);

        a.SetParent(null);
        Assert.Equal([other, root, a.SceneObject], world.ActiveScene.RootObjects);
    }

    [Fact]
    public void Finding_below_a_transform_follows_a_path_and_includes_inactive_objects()
    {
        var panel = world.CreateObject("Panel");
        var buttons = panel.CreateChild("Buttons");
        var ok = buttons.CreateChild("btnOk");
        buttons.SetActive(false);

        Assert.Same(ok.Transform, panel.Transform.Find("Buttons/btnOk"));
        Assert.Same(buttons.Transform, panel.Transform.Find("Buttons"));
        Assert.Null(panel.Transform.Find("Buttons/btnCancel"));
        // A name without a slash matches direct children only, so the grandchild is not found.
        Assert.Null(panel.Transform.Find("btnOk"));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(45f, 300f, 90f)]
    [InlineData(350f, 10f, 180f)]
    public void Angles_in_degrees_round_trip_through_rotations(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        var rotation = EulerAngles.ToQuaternion(angles);
        AssertClose(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitX, EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(rotation))));
        // Angles must come back in the form they went in: 350 may not return as -10, though both
        // mean the same turn.
        AssertClose(angles, EulerAngles.FromQuaternion(rotation));
    }

    [Fact]
    public void Rotations_apply_around_z_then_x_then_y()
    {
        // The order decides the result: with Y first, +Y would stay put and X would then take it
        // to +Z.
        var rotation = EulerAngles.ToQuaternion(new Vector3(90, 90, 0));
        // X by 90 takes +Y to +Z, then Y by 90 takes +Z to +X.
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, rotation));
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // A NaN component fails as well, since a NaN distance is not below the tolerance.
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
