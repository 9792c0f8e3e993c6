/*
 * Checks the meshes that images build: plain, sliced, filled and aspect-preserving sprites, raw
 * textures, and a derived class that makes its own. A test adds one graphic named "img" under the
 * shared root canvas, sets its properties, and then runs a frame to obtain the draw item whose
 * positions, texture coordinates and colours it compares. Two more tests follow the dirty mark,
 * from the property change through the event to the rebuild in the next frame. Positions are in
 * screen pixels, with the canvas centre at (200, 150).
 */
using System.Numerics;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.UI;

public class ImageTests
{
    private readonly UIScene ui = new();
    private readonly Canvas root;

    public ImageTests()
    {
        // Set here because a C# field initializer cannot use another instance field such as ui.
        root = ui.Canvas("root");
    }

    /// <summary>
    /// Makes the sprite image used by nearly all tests here. The sprite is 64 x 32 pixels, and the
    /// border runs left, bottom, right, top. The name "img" is the one Draw looks for, so a test
    /// should add just one.
    /// </summary>
    private Image Image(Rect rect, Vector4 border = default)
    {
        var image = ui.Add<Image>("img", root.Transform, rect);
        image.Sprite = UIScene.Sprite(border);
        return image;
    }

    /// <summary>
    /// Properties have to be set before this call, since the mesh is built during the frame it
    /// runs.
    /// </summary>
    private DrawItem Draw()
    {
        ui.Host.RunFrame();
        return ui.ItemOf("img");
    }

    [Fact]
    public void Simple_image_stretches_the_sprite_over_its_rectangle()
    {
        var image = Image(new Rect(0, 0, 100, 50));
        image.Color = new Color(1, 0, 0);
        var item = Draw();
        Assert.Equal(new Rect(200, 150, 100, 50), UIScene.Bounds(item));
        Assert.Same(image.Sprite!.Texture, item.Texture);
        // The corners run lower-left, upper-left, upper-right, lower-right. V counts down from the
        // top of the texture, so the lower corners have v = 1.
        Assert.Equal([new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)], item.Mesh!.UVs);
        Assert.All(item.Mesh.Colors!, c => Assert.Equal(new Color(1, 0, 0), c));
        Assert.Equal(2, item.Mesh.TriangleCount);
    }

    [Theory]
    [InlineData(64, 32)]
    [InlineData(300, 40)]
    [InlineData(40, 300)]
    public void Sliced_image_keeps_its_corners_at_any_size(float width, float height)
    {
        // Border 10 px left, 4 bottom, 6 right, 8 top; one sprite pixel per canvas unit.
        Image(new Rect(0, 0, width, height), new Vector4(10, 4, 6, 8)).Type = ImageType.Sliced;
        var mesh = Draw().Mesh!;
        // Nine cells with four vertices each: neighbouring cells do not share vertices, which is
        // why the positions below are reduced with Distinct.
        Assert.Equal(9 * 4, mesh.Positions.Length);
        var xs = mesh.Positions.Select(p => p.X - 200).Distinct().Order().ToArray();
        var ys = mesh.Positions.Select(p => p.Y - 150).Distinct().Order().ToArray();
        Assert.Equal([0, 10, width - 6, width], xs);
        Assert.Equal([0, 4, height - 8, height], ys);
        // The corner quads show exactly the border texels: u of the left border 10/64, v of the top 8/32.
        var us = mesh.UVs.Select(uv => uv.X).Distinct().Order().ToArray();
        var vs = mesh.UVs.Select(uv => uv.Y).Distinct().Order().ToArray();
        // The inner lines sit at the border pixels over the sprite size: 58 is 64 - 6 for the
        // right border, and 28 is 32 - 4 for the bottom one. They do not depend on the image's
        // size.
        Assert.Equal([0, 10 / 64f, 58 / 64f, 1], us);
        Assert.Equal([0, 8 / 32f, 28 / 32f, 1], vs);
    }

    [Fact]
    public void Sliced_image_smaller_than_its_border_shrinks_the_border()
    {
        Image(new Rect(0, 0, 8, 40), new Vector4(10, 0, 6, 0)).Type = ImageType.Sliced;
        var mesh = Draw().Mesh!;
        // The borders 10 and 6 need 16 units but only 8 are there, so both are halved to 5 and 3.
        // The two inner edges then meet at 5, and three distinct positions remain.
        var xs = mesh.Positions.Select(p => p.X - 200).Distinct().Order().ToArray();
        Assert.Equal([0, 5, 8], xs);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter
    /// from the right of 100 units therefore starts at 200 + 75 = 275.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 200f, 150f, 50f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 275f, 150f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 200f, 150f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 200f, 175f, 100f, 25f)]
    public void Filled_image_covers_the_fill_amount(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = Image(new Rect(0, 0, 100, 50));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var item = Draw();
        Assert.Equal(new Rect(x, y, w, h), UIScene.Bounds(item));
        // The texture is cut like the rectangle.
        var uMin = item.Mesh!.UVs.Min(uv => uv.X);
        var uMax = item.Mesh.UVs.Max(uv => uv.X);
        // In the vertical cases w is 100, so the u range must stay the full 0 to 1.
        Assert.Equal(w / 100f, uMax - uMin, 4);
    }

    [Fact]
    public void Radial_fill_of_a_quarter_sweeps_a_quarter_of_the_rectangle()
    {
        var image = Image(new Rect(0, 0, 100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2; // from the top
        image.FillAmount = 0.25f;
        var item = Draw();
        var area = 0f;
        var p = item.Mesh!.Positions;
        var idx = item.Mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            // Half the cross product of two edges is the triangle's area; Abs makes the sum
            // independent of the winding. A quarter of 100 x 100 is 2500, but the sum alone would
            // not tell which quarter is covered, hence the check on the corners after it.
            area += MathF.Abs((p[idx[i + 1]].X - p[idx[i]].X) * (p[idx[i + 2]].Y - p[idx[i]].Y) - (p[idx[i + 2]].X - p[idx[i]].X) * (p[idx[i + 1]].Y - p[idx[i]].Y)) / 2f;
        }
        Assert.Equal(2500f, area, 0);
        // Clockwise from the top: the upper-right quarter.
        Assert.All(p, v => Assert.True(v.X >= 250f - 0.01f && v.Y >= 200f - 0.01f));
    }

    [Fact]
    public void Empty_fill_draws_nothing()
    {
        var image = Image(new Rect(0, 0, 100, 50));
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        // Draw is not used here because it would look up an item that does not exist. An empty
        // fill yields no item at all, not one with an empty mesh.
        ui.Host.RunFrame();
        Assert.Empty(ui.Items);
    }

    [Theory]
    [InlineData(0f, 0f, 200f, 150f, 100f, 50f)] // sprite 2:1 in a 100 x 100 box, pivot lower-left
    [InlineData(0.5f, 0.5f, 150f, 125f, 100f, 50f)] // pivot centred: the box is centred on the pivot
    public void Preserve_aspect_shrinks_about_the_pivot(float pivotX, float pivotY, float x, float y, float w, float h)
    {
        var image = Image(new Rect(0, 0, 100, 100));
        // Moving the pivot also moves the box, as its anchored position stays: with a centred
        // pivot it spans 150 to 250 by 100 to 200. The height then shrinks from 100 to 50 about y
        // = 150, so the picture starts at 125.
        image.LayoutRect!.Pivot = new Vector2(pivotX, pivotY);
        image.PreserveAspect = true;
        var item = Draw();
        Assert.Equal(new Rect(x, y, w, h), UIScene.Bounds(item));
    }

    [Fact]
    public void Native_size_is_the_sprite_in_canvas_units()
    {
        var image = ui.Add<Image>("img", root.Transform, new Rect(0, 0, 1, 1));
        image.Sprite = UIScene.Sprite(pixelsPerUnit: 200f);
        image.SetNativeSize();
        // 200 sprite pixels per unit against the canvas's 100: two sprite pixels make one canvas unit.
        Assert.Equal(new Vector2(32, 16), image.LayoutRect!.Size);
    }

    [Fact]
    public void Mesh_is_rebuilt_only_when_marked_dirty_or_resized_and_each_mark_is_told()
    {
        var image = Image(new Rect(0, 0, 100, 50));
        var told = 0;
        // Subscribed after the sprite is set, so the marks made during setup are not counted.
        image.VerticesDirtied += _ => told++;
        ui.Host.RunFrames(3);
        Assert.Equal(1, image.RebuildCount);

        image.Color = new Color(0, 1, 0);
        image.Color = new Color(0, 1, 0); // no change, no mark
        image.FillAmount = 0.5f; // a simple image redraws the same, but the mark is still told
        Assert.Equal(2, told);
        ui.Host.RunFrame();
        // Two marks before the same frame lead to a single rebuild.
        Assert.Equal(2, image.RebuildCount);

        // A new size needs no mark from the test: the next frame notices it and builds the mesh
        // again.
        image.LayoutRect!.SizeDelta = new Vector2(10, 10);
        ui.Host.RunFrame();
        Assert.Equal(3, image.RebuildCount);
        Assert.Equal(new Rect(200, 150, 10, 10), UIScene.Bounds(ui.ItemOf("img")));

        image.Transform.LocalPosition += new Vector3(5, 0, 0);
        ui.Host.RunFrame();
        Assert.Equal(3, image.RebuildCount); // moving needs no new mesh
        Assert.Equal(new Rect(205, 150, 10, 10), UIScene.Bounds(ui.ItemOf("img")));
    }

    [Fact]
    public void A_failing_listener_does_not_undo_the_change()
    {
        var image = Image(new Rect(0, 0, 100, 50));
        image.VerticesDirtied += _ => throw new InvalidOperationException("listener broke");
        // The exception must stay inside the setter. The colour is kept and the image stays
        // marked, so the next frame still draws the new colour.
        image.Color = new Color(0, 0, 1);
        Assert.Equal(new Color(0, 0, 1), image.Color);
        Assert.True(image.IsVerticesDirty);
        ui.Host.RunFrame();
        Assert.All(ui.ItemOf("img").Mesh!.Colors!, c => Assert.Equal(new Color(0, 0, 1), c));
    }

    [Fact]
    public void A_derived_image_can_replace_the_mesh()
    {
        // With d from (0, 0) to (100, 20) the slant is 10 and the filled end lies at 50. The local
        // corners (0, 0), (10, 20), (50, 20) and (40, 0) are then moved by (200, 150).
        var image = ui.Add<SlantedImage>("img", root.Transform, new Rect(0, 0, 100, 20));
        image.Sprite = UIScene.Sprite();
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        var item = Draw();
        Assert.Equal(
            [new Vector2(200, 150), new Vector2(210, 170), new Vector2(250, 170), new Vector2(240, 150)],
            item.Mesh!.Positions);
    }

    [Fact]
    public void Raw_image_shows_its_uv_rectangle()
    {
        var raw = ui.Add<RawImage>("img", root.Transform, new Rect(0, 0, 10, 10));
        raw.Texture = new Zorva.Engine.Assets.Texture("t", 4, 4);
        raw.UVRect = new Rect(0.5f, 0f, 0.5f, 0.25f);
        var item = Draw();
        Assert.Same(raw.Texture, item.Texture);
        // Lower-left corner: u 0.5, 0.0 up from the bottom (v 1 from the top); upper-right: u 1, 0.25 up.
        Assert.Equal(new Vector2(0.5f, 1f), item.Mesh!.UVs[0]);
        Assert.Equal(new Vector2(1f, 0.75f), item.Mesh.UVs[2]);
    }

    /// <summary>A horizontal fill drawn as a band with slanted ends, from the standard drawing rectangle.</summary>
    private sealed class SlantedImage : Image
    {
        /// <summary>
        /// Replaces the base mesh entirely, as the base method is not called. The triangles use the
        /// fixed indices 0 to 3, so vh has to arrive empty.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // X and Y hold the lower-left corner of the drawing rectangle, Z and W the upper-right
            // one.
            var d = GetDrawingDimensions(PreserveAspect);
            var h = (d.Z - d.X) * 0.1f;
            var xe = d.X + FillAmount * (d.Z - d.X);
            vh.AddVert(new Vector3(d.X, d.Y, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(d.X + h, d.W, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(xe, d.W, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(xe - h, d.Y, 0), Color, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }
}
