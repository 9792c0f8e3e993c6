/*
 * Checks how masks clip drawing and hit testing on a headless 400 x 300 screen. Each test builds a
 * small hierarchy through UIScene, runs a frame so that layout and the drawn items exist, then
 * reads those items or queries the mask and the graphic directly. Rectangles passed in are
 * relative to the parent's centre, while clips, corners and raycast points are screen pixels, so
 * the expected numbers start from the screen's centre, (200, 150).
 */
using System.Numerics;
using Zorva.Engine.UI;
using UIText = Zorva.Engine.UI.Text;

namespace Zorva.Engine.Tests.UI;

public class MaskTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so names may repeat between tests. Within one
    /// scene a name passed to ItemOf must be unique, because it uses Single.
    /// </summary>
    private readonly UIScene ui = new();

    [Fact]
    public void A_mask_clips_what_is_below_it_but_not_its_own_graphic()
    {
        var root = ui.Canvas("root");
        var mask = ui.Mask("mask", root.Transform, new Rect(-50, -50, 100, 100));
        mask.SceneObject.AddComponent<Image>();
        // On screen the child covers (140, 150)-(340, 170) and sticks out of the mask on both
        // sides. Its Clip is still the mask's whole rectangle, not the overlap of the two.
        ui.Add<Image>("child", mask.Transform, new Rect(-60, 0, 200, 20));
        ui.Add<Image>("outside", root.Transform, new Rect(0, 0, 10, 10));
        ui.Host.RunFrame();

        Assert.Equal(["mask", "child", "outside"], ui.DrawnNames);
        Assert.Null(ui.ItemOf("mask").Clip);
        Assert.Equal(new Rect(150, 100, 100, 100), ui.ItemOf("child").Clip);
        Assert.Null(ui.ItemOf("outside").Clip);

        mask.ShowMaskGraphic = false;
        ui.Host.RunFrame();
        Assert.Equal(["child", "outside"], ui.DrawnNames);

        mask.Enabled = false;
        ui.Host.RunFrame();
        Assert.Null(ui.ItemOf("child").Clip);
    }

    [Fact]
    public void Nested_masks_intersect()
    {
        var root = ui.Canvas("root");
        var outer = ui.Mask("outer", root.Transform, new Rect(-100, -100, 150, 150));
        var inner = ui.Mask("inner", outer.Transform, new Rect(50, 50, 200, 200));
        ui.Add<Image>("child", inner.Transform, new Rect(-100, -100, 10, 10));
        ui.Host.RunFrame();

        // outer: (100, 50)-(250, 200); inner sits at the outer's centre (175, 125) + 50: (225, 175)-(425, 375).
        Assert.Equal(new Rect(225, 175, 25, 25), ui.ItemOf("child").Clip);
        Assert.Equal(new Rect(225, 175, 25, 25), Mask.ClipAbove(inner.Transform));
    }

    [Fact]
    public void Nested_masks_that_do_not_overlap_clip_everything()
    {
        var root = ui.Canvas("root");
        var outer = ui.Mask("outer", root.Transform, new Rect(-100, -100, 50, 50));
        outer.SceneObject.AddComponent<Image>();
        var inner = ui.Mask("inner", outer.Transform, new Rect(100, 100, 50, 50));
        inner.SceneObject.AddComponent<Image>();
        var child = ui.Add<Image>("child", inner.Transform, new Rect(0, 0, 500, 500));
        ui.Add<UIText>("words", child.Transform, new Rect(0, 0, 100, 100));
        // This canvas overrides sorting, yet the masks above it still have to hide its image.
        var nested = ui.Canvas("nested", 5, inner.Transform, true);
        ui.Add<Image>("in nested", nested.Transform, new Rect(0, 0, 10, 10));
        ui.Host.RunFrame();

        // Only the outer mask's own graphic shows; the inner one is clipped away by the outer.
        Assert.Equal(["outer"], ui.DrawnNames);
        // Outer is (100, 50)-(150, 100) and inner (225, 175)-(275, 225). Their empty overlap is a
        // zero rectangle, which differs from the null Clip of an unmasked item.
        Assert.Equal(default(Rect), Mask.ClipAbove(inner.Transform));
        Assert.False(child.Raycast(new Vector2(200, 150), null));
    }

    [Fact]
    public void Raycasts_respect_the_target_flag_and_the_masks()
    {
        var root = ui.Canvas("root");
        var mask = ui.Mask("mask", root.Transform, new Rect(0, 0, 50, 50));
        // The child covers (175, 125)-(375, 325) and the mask only (200, 150)-(250, 200).
        var child = ui.Add<Image>("child", mask.Transform, new Rect(-50, -50, 200, 200));
        ui.Host.RunFrame();

        Assert.True(child.Raycast(new Vector2(210, 160), null));
        Assert.False(child.Raycast(new Vector2(190, 140), null)); // on the child, outside the mask
        Assert.False(child.Raycast(new Vector2(500, 500), null));
        // No frame runs after this, so the flag has to act on the next raycast at once.
        child.Maskable = false;
        Assert.True(child.Raycast(new Vector2(190, 140), null));
        child.RaycastTarget = false;
        Assert.False(child.Raycast(new Vector2(210, 160), null));
    }

    [Fact]
    public void World_corners_give_the_clip_rectangle_for_effects()
    {
        var root = ui.Canvas("root");
        root.ScaleFactor = 2f;
        var mask = ui.Mask("mask", root.Transform, new Rect(10, 20, 30, 40));
        ui.Host.RunFrame();
        Span<Vector3> corners = stackalloc Vector3[4];
        mask.SceneObject.LayoutRect!.GetWorldCorners(corners);
        // At scale 2 the lower-left corner is 200 + 2 x 10 by 150 + 2 x 20.
        Assert.Equal(new Vector3(220, 190, 0), corners[0]);
        Assert.Equal(new Vector3(280, 270, 0), corners[2]);
        Assert.Equal(new Rect(220, 190, 60, 80), mask.GetClipRect());
    }
}
