/*
 * Checks the geometry of LayoutRect: how anchors, pivot, anchored position and size delta become a
 * rectangle and a local position, and how that rectangle maps to world and screen points. Most
 * tests set a few properties and read the derived values back. A parent of 200 x 100 with a
 * centred pivot serves the anchor tests, so its corners lie at (-100, -50) and (100, 50). The
 * screen tests cover both a null camera and an orthographic one.
 */
using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests;

public class LayoutRectTests
{
    private readonly World world = Engines.Host().World;

    /// <summary>
    /// The size is the anchor span times the parent's size plus the size delta, and the rectangle
    /// starts at minus pivot times size. In the second case the anchors span the whole parent,
    /// giving 200 - 20 by 100 - 10. In the third both anchors sit at the corner (100, 50), so a
    /// position of (-5, -5) puts the pivot at (95, 45).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> local position, rect (parent 200 x 100, pivot centred)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, 0f, 0f, -20f, -10f, 40f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 0f, 0f, -90f, -45f, 180f, 90f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 20f, 95f, 45f, -50f, -20f, 50f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 10f, 30f, 30f, -90f, -40f, 0f, 0f, 30f, 30f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 30f, 0f, -50f, -100f, 0f, 200f, 30f)]
    public void Anchors_pivot_position_and_size_give_the_rectangle_and_its_place_in_the_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float localX, float localY, float rectX, float rectY, float rectW, float rectH)
    {
        var parent = world.CreateLayoutObject("Parent").LayoutRect!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = parent.SceneObject.CreateChild("Child", layout: true).LayoutRect!;
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sizeX, sizeY);

        TransformTests.AssertClose(new Vector3(localX, localY, 0), child.LocalPosition);
        Assert.Equal(new Rect(rectX, rectY, rectW, rectH), child.Rect);
    }

    /// <summary>
    /// Changing the size of the top rectangle has to reach two levels down, past values that were
    /// already read.
    /// </summary>
    [Fact]
    public void A_stretched_child_follows_its_parents_size()
    {
        var parent = world.CreateLayoutObject("Parent").LayoutRect!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = parent.SceneObject.CreateChild("Child", layout: true).LayoutRect!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        var grandchild = child.SceneObject.CreateChild("Grandchild", layout: true).LayoutRect!;
        grandchild.AnchorMin = grandchild.AnchorMax = Vector2.One;
        grandchild.SizeDelta = new Vector2(10, 10);
        // Without this read the position would be computed for the first time after the change,
        // and a stale cache would go unnoticed.
        _ = grandchild.Position; // cache the world values

        parent.SizeDelta = new Vector2(400, 300);

        // Anchors from zero to one with no size delta make the child exactly as large as its
        // parent.
        Assert.Equal(new Vector2(400, 300), child.Size);
        // The grandchild hangs on the upper right corner, which moves from (100, 50) to half of
        // 400 x 300.
        TransformTests.AssertClose(new Vector3(200, 150, 0), grandchild.Position);
    }

    /// <summary>
    /// Offsets are distances from the anchored corners to the rectangle's corners. With stretched
    /// anchors the width is 200 - 10 - 30 = 160 and the height 100 - 20 - 5 = 75.
    /// </summary>
    [Fact]
    public void Offsets_move_the_corners_and_setting_a_size_keeps_the_anchors()
    {
        var parent = world.CreateLayoutObject("Parent").LayoutRect!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = parent.SceneObject.CreateChild("Child", layout: true).LayoutRect!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -5);

        // The rectangle is relative to the centred pivot, so it starts at minus half its size even
        // though the child sits off the parent's centre.
        Assert.Equal(new Rect(-80, -37.5f, 160, 75), child.Rect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), child.OffsetMax);

        // The anchors still span 200, so a width of 50 has to come from a size delta of 50 - 200 =
        // -150.
        child.SetSizeWithCurrentAnchors(LayoutAxis.Horizontal, 50);
        Assert.Equal(50, child.Size.X);
        Assert.Equal(Vector2.Zero, child.AnchorMin);
    }

    [Fact]
    public void World_corners_run_from_lower_left_clockwise()
    {
        var rect = world.CreateLayoutObject("Rect").LayoutRect!;
        rect.SizeDelta = new Vector2(100, 50);
        rect.LocalPosition = new Vector3(10, 20, 0);
        rect.LocalScale = new Vector3(2, 2, 1);
        Span<Vector3> corners = stackalloc Vector3[4];

        rect.GetWorldCorners(corners);

        // Scale doubles the half size of 50 x 25 to 100 x 50, and the centre is (10, 20): x runs
        // from -90 to 110 and y from -30 to 70.
        TransformTests.AssertClose(new Vector3(-90, -30, 0), corners[0]);
        TransformTests.AssertClose(new Vector3(-90, 70, 0), corners[1]);
        TransformTests.AssertClose(new Vector3(110, 70, 0), corners[2]);
        TransformTests.AssertClose(new Vector3(110, -30, 0), corners[3]);
        // The inverse has to undo both scale and position, which gives the unscaled corner again.
        Assert.Equal(new Vector2(-50, -25), rect.WorldToLocal(corners[0]));
    }

    [Fact]
    public void A_screen_point_maps_to_local_coordinates_without_a_camera()
    {
        var rect = world.CreateLayoutObject("Button").LayoutRect!;
        rect.SizeDelta = new Vector2(40, 20);
        rect.LocalPosition = new Vector3(100, 200, 0);

        // With no camera, screen coordinates are used as world coordinates, so the result is the
        // point less the rectangle's position.
        Assert.True(rect.ScreenPointToLocal(new Vector2(110, 205), null, out var local));
        Assert.Equal(new Vector2(10, 5), local);
        // The rectangle covers x 80..120 and y 190..210. Both test points lie one unit from the
        // right edge, one inside and one outside.
        Assert.True(rect.ContainsScreenPoint(new Vector2(119, 209), null));
        Assert.False(rect.ContainsScreenPoint(new Vector2(121, 200), null));
    }

    [Fact]
    public void A_screen_point_maps_to_local_coordinates_through_an_orthographic_camera()
    {
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // The value is half the visible height, so the screen shows 10 units from bottom to top.
        camera.OrthographicSize = 5f;
        camera.Transform.LocalPosition = new Vector3(1, 1, -10);
        var rect = world.CreateLayoutObject("Panel").LayoutRect!;
        rect.SizeDelta = new Vector2(4, 2);
        rect.LocalPosition = new Vector3(2, 1, 0);
        // A quarter turn swaps the axes, so a conversion that ignored rotation would not return
        // the starting point.
        rect.LocalEulerAngles = new Vector3(0, 0, 90);

        // The screen centre sees the camera's position; a pixel is 10 / 960 units on the desktop profile.
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        TransformTests.AssertClose(new Vector3(1, 1, -10), camera.ScreenToWorldPoint(new Vector3(centre, 0)));

        // A round trip from local to world to screen and back. Starting from an off-centre point
        // with unequal coordinates makes swapped axes or a lost sign show up.
        var target = rect.TransformPoint(new Vector3(1.5f, -0.5f, 0));
        var screen = camera.WorldToScreenPoint(target);
        Assert.True(rect.ScreenPointToLocal(new Vector2(screen.X, screen.Y), camera, out var local));
        Assert.True(Vector2.Distance(new Vector2(1.5f, -0.5f), local) < 1e-3f, local.ToString());
        // Z of a screen point is the distance in front of the camera: from -10 to the rectangle's
        // plane at 0.
        Assert.Equal(10f, screen.Z, 3);
    }

    /// <summary>
    /// Turned 90 degrees about Y, the rectangle is seen edge-on. The ray runs along its plane and
    /// never crosses it at one point, so the method must return false and not divide by zero.
    /// </summary>
    [Fact]
    public void A_view_ray_parallel_to_the_rectangle_does_not_hit_it()
    {
        var rect = world.CreateLayoutObject("Edge").LayoutRect!;
        rect.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(rect.ScreenPointToLocal(new Vector2(1, 1), null, out _));
    }
}
