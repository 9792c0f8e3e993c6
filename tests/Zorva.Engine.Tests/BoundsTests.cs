/*
 * Pins down the arithmetic of Bounds: construction from centre and size, from two corners or
 * around points, then containment, growth and intersection, with faces counted as inside.
 * Encapsulate returns the grown box, so its result is assigned back. The last test checks the box
 * of a LayoutRect in an ancestor's space and in world space.
 */
using System.Numerics;

namespace Zorva.Engine.Tests;

public class BoundsTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(2f, 1f, 0.5f, true)] // on the corner: faces count as inside
    [InlineData(2.01f, 0f, 0f, false)]
    [InlineData(0f, -1.01f, 0f, false)]
    [InlineData(0f, 0f, 0.6f, false)]
    public void Contains_counts_faces_as_inside(float x, float y, float z, bool inside)
    {
        // Size 4, 2, 1 reaches 2, 1 and 0.5 from the centre, so (2, 1, 0.5) is still inside and
        // 2.01 on x is just out.
        var box = Bounds.FromCenterSize(Vector3.Zero, new Vector3(4f, 2f, 1f));

        Assert.Equal(inside, box.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void The_zero_box_holds_only_its_centre()
    {
        var zero = Bounds.FromCenterSize(Vector3.Zero, Vector3.Zero);

        Assert.True(zero.Contains(Vector3.Zero));
        Assert.False(zero.Contains(new Vector3(0.001f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, zero.Size);
    }

    [Fact]
    public void Centre_extents_min_max_and_size_agree()
    {
        // The corners are out of order on x and y, and each axis is sorted by itself: x 3 and -1
        // become min -1 and max 3, hence centre 1 and extent 2.
        var box = Bounds.FromMinMax(new Vector3(3f, 4f, 0f), new Vector3(-1f, 0f, 2f));

        Assert.Equal(new Vector3(1f, 2f, 1f), box.Center);
        Assert.Equal(new Vector3(2f, 2f, 1f), box.Extents);
        Assert.Equal(new Vector3(-1f, 0f, 0f), box.Min);
        Assert.Equal(new Vector3(3f, 4f, 2f), box.Max);
        Assert.Equal(new Vector3(4f, 4f, 2f), box.Size);
    }

    [Fact]
    public void Encapsulate_grows_to_hold_points_and_boxes_and_never_shrinks()
    {
        var box = Bounds.FromCenterSize(Vector3.Zero, new Vector3(2f));
        box = box.Encapsulate(new Vector3(5f, 0f, 0f));
        Assert.Equal(new Vector3(-1f, -1f, -1f), box.Min);
        Assert.Equal(new Vector3(5f, 1f, 1f), box.Max);

        box = box.Encapsulate(new Vector3(0f, 0f, 0f)); // inside: unchanged
        Assert.Equal(new Vector3(5f, 1f, 1f), box.Max);

        box = box.Encapsulate(Bounds.FromMinMax(new Vector3(-3f, 0f, 0f), new Vector3(0f, 7f, 0f)));
        Assert.Equal(new Vector3(-3f, -1f, -1f), box.Min);
        Assert.Equal(new Vector3(5f, 7f, 1f), box.Max);
    }

    [Fact]
    public void Around_points_and_intersection()
    {
        var box = Bounds.Around([new Vector3(1f, 5f, 0f), new Vector3(-2f, 3f, 0f), new Vector3(0f, 4f, 1f)]);

        Assert.Equal(new Vector3(-2f, 3f, 0f), box.Min);
        Assert.Equal(new Vector3(1f, 5f, 1f), box.Max);
        // The two boxes share just the corner (1, 5, 1), which counts as intersecting; the next
        // box starts at x 1.5, past this one's maximum of 1.
        Assert.True(box.Intersects(Bounds.FromMinMax(new Vector3(1f, 5f, 1f), new Vector3(9f))));
        Assert.False(box.Intersects(Bounds.FromMinMax(new Vector3(1.5f, 0f, 0f), new Vector3(9f))));
        Assert.Equal(default, Bounds.Around([]));
    }

    [Fact]
    public void A_rectangles_box_relative_to_an_ancestor_uses_its_local_space()
    {
        var host = Engines.Host();
        var root = (LayoutRect)host.World.CreateLayoutObject("screen").Transform;
        root.SizeDelta = new Vector2(720f, 1280f);
        root.LocalPosition = new Vector3(360f, 640f, 0f);
        root.LocalScale = new Vector3(2f, 2f, 1f);
        var button = (LayoutRect)host.World.ActiveScene.CreateLayoutObject("btnOk").Transform;
        button.SetParent(root, false);
        button.SizeDelta = new Vector2(100f, 40f);
        button.AnchoredPosition = new Vector2(50f, -20f);

        // Seen from root, the button keeps its own numbers. In world space root's position and its
        // scale of 2 apply: 360 + 2 * 50 = 460, 640 - 2 * 20 = 600, and the extents 50 and 20
        // double to 100 and 40.
        var local = button.GetBoundsIn(root);
        var world = button.GetBoundsIn(null);

        Assert.Equal(new Vector3(50f, -20f, 0f), local.Center);
        Assert.Equal(new Vector3(50f, 20f, 0f), local.Extents);
        Assert.Equal(new Vector3(460f, 600f, 0f), world.Center);
        Assert.Equal(new Vector3(100f, 40f, 0f), world.Extents);
    }
}
