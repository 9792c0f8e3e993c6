/*
 * Checks which graphics canvases draw, in what order and at what scale. The tests build a tree of
 * canvases and graphics through UIScene, run a frame, and then read the draw items that the frame
 * produced, finding them by object name or comparing the whole list. Screen sizes, sorting,
 * switching off, copying and the scaler are covered this way. The test of the scale formula and
 * the one for component names need no frame. A change to the tree shows up in the draw items only
 * after the next frame.
 */
using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// A new scene for each test case, since xUnit constructs the class again. The expected numbers
    /// rest on its screen of 400 x 300 pixels.
    /// </summary>
    private readonly UIScene ui = new();

    [Fact]
    public void Root_canvas_covers_the_screen_with_world_space_in_screen_pixels()
    {
        var canvas = ui.Canvas("root");
        canvas.ScaleFactor = 2f;
        var image = ui.Add<Image>("img", canvas.Transform, new Rect(-10, -20, 30, 40));
        ui.Host.RunFrame();

        // This canvas is made after the frame and measured at once, so a root canvas must have its
        // size without waiting for a frame. Half of 400 x 300 is (200, 150).
        Assert.Equal(new Vector2(200, 150), ui.Canvas("unused").SceneObject.LayoutRect!.Size / 2f);
        // Size is in canvas units: at two pixels per unit the 400 x 300 screen is 200 x 150 units.
        Assert.Equal(new Vector2(200, 150), canvas.SceneObject.LayoutRect!.Size);
        // Centre of the screen (200, 150) plus the rectangle at two pixels per unit.
        Assert.Equal(new Rect(180, 110, 60, 80), UIScene.Bounds(ui.ItemOf("img")));
        Assert.Same(canvas, image.Canvas);
    }

    [Fact]
    public void Nested_canvases_sort_by_their_own_order_only_with_the_override()
    {
        var root = ui.Canvas("root", order: 0);
        ui.Add<Image>("a", root.Transform, new Rect(0, 0, 10, 10));
        var over = ui.Canvas("over", order: 10, parent: root.Transform, overrideSorting: true);
        ui.Add<Image>("b", over.Transform, new Rect(0, 0, 10, 10));
        // Without the override the order 50 is ignored: the canvas draws as part of root, so "c"
        // stays between "a" and "d" at order 0.
        var plain = ui.Canvas("plain", order: 50, parent: root.Transform);
        ui.Add<Image>("c", plain.Transform, new Rect(0, 0, 10, 10));
        ui.Add<Image>("d", root.Transform, new Rect(0, 0, 10, 10));
        var same = ui.Canvas("same", order: 0, parent: root.Transform, overrideSorting: true);
        ui.Add<Image>("e", same.Transform, new Rect(0, 0, 10, 10));
        // An overriding order counts for the whole screen and not relative to the canvas around
        // it, so "f" draws before everything at order 0 although its parent canvas has that order.
        var below = ui.Canvas("below", order: -5, parent: same.Transform, overrideSorting: true);
        ui.Add<Image>("f", below.Transform, new Rect(0, 0, 10, 10));
        var other = ui.Canvas("other", order: -5);
        ui.Add<Image>("g", other.Transform, new Rect(0, 0, 10, 10));

        ui.Host.RunFrame();

        // Equal orders keep the hierarchy walk: "below" comes before "other", "same" after "root".
        Assert.Equal(["f", "g", "a", "c", "d", "e", "b"], ui.DrawnNames);
        Assert.Equal([-5, -5, 0, 0, 0, 0, 10], ui.Items.Select(i => i.SortingOrder));
        Assert.Equal(0, plain.EffectiveSortingOrder);
        Assert.Same(root, plain.DrawingCanvas);

        // Changing the order later must be picked up by the next frame: "b" goes from last to
        // first.
        over.SortingOrder = -10;
        ui.Host.RunFrame();
        Assert.Equal(["b", "f", "g", "a", "c", "d", "e"], ui.DrawnNames);
    }

    /// <summary>
    /// A disabled root also silences the nested canvas, while a nested one takes only its own
    /// graphics with it. "none" matches no case in the switch and shows the full list for
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData("root disabled", "")]
    [InlineData("nested disabled", "a,d")]
    [InlineData("nested inactive", "a,d")]
    [InlineData("graphic disabled", "a,c")]
    [InlineData("none", "a,c,d")]
    public void Disabled_canvases_and_graphics_draw_nothing(string change, string expected)
    {
        var root = ui.Canvas("root");
        ui.Add<Image>("a", root.Transform, new Rect(0, 0, 10, 10));
        var nested = ui.Canvas("nested", parent: root.Transform);
        ui.Add<Image>("c", nested.Transform, new Rect(0, 0, 10, 10));
        var d = ui.Add<Image>("d", root.Transform, new Rect(0, 0, 10, 10));
        switch (change)
        {
            case "root disabled": root.Enabled = false; break;
            case "nested disabled": nested.Enabled = false; break;
            case "nested inactive": nested.SceneObject.SetActive(false); break;
            case "graphic disabled": d.Enabled = false; break;
        }
        ui.Host.RunFrame();
        Assert.Equal(expected, string.Join(",", ui.DrawnNames));
    }

    [Fact]
    public void Graphics_come_in_draw_order_with_their_depth()
    {
        var root = ui.Canvas("root");
        var a = ui.Add<Image>("a", root.Transform, new Rect(0, 0, 10, 10));
        var b = ui.Add<Image>("b", a.Transform, new Rect(0, 0, 10, 10));
        var over = ui.Canvas("over", 3, root.Transform, true);
        var c = ui.Add<Image>("c", over.Transform, new Rect(0, 0, 10, 10));
        var d = ui.Add<RawImage>("d", root.Transform, new Rect(0, 0, 10, 10));

        var graphics = new List<Graphic>();
        // This runs before a frame, so the list must come from the hierarchy and not from the last
        // drawing. Graphics below an overriding canvas belong to that canvas and are left out
        // here.
        root.GetGraphics(graphics);
        Assert.Equal([a, b, d], graphics);
        graphics.Clear();
        over.GetGraphics(graphics);
        Assert.Equal([c], graphics);

        ui.Host.RunFrame();
        // Depth counts from 0 within each drawing canvas, in the order of the hierarchy walk, so c
        // starts again at 0 under "over". It is read after a frame has run.
        Assert.Equal([0, 1, 2, 0], new[] { a.Depth, b.Depth, d.Depth, c.Depth });
        Assert.Same(over, c.Canvas);
        Assert.True(a.RaycastTarget);
    }

    [Fact]
    public void A_copied_canvas_draws_like_the_original()
    {
        var root = ui.Canvas("root");
        var image = ui.Add<Image>("img", root.Transform, new Rect(0, 0, 10, 10));
        image.Sprite = UIScene.Sprite(new System.Numerics.Vector4(2, 2, 2, 2));
        image.Type = ImageType.Sliced;
        image.Color = new Color(0, 1, 0);
        ui.Host.RunFrame();
        var original = ui.ItemOf("img");

        // The source is switched off so that only the copy's "img" is drawn; both share the name
        // by which ItemOf looks. The copy is then switched on explicitly, as it was made from an
        // inactive object.
        root.SceneObject.SetActive(false);
        var copy = ui.World.Instantiate(root.SceneObject)!;
        copy.SetActive(true);
        ui.Host.RunFrame();

        var item = ui.ItemOf("img");
        // A different source proves that the item comes from the copy. The mesh data must be equal
        // in value, while the texture is the same shared object.
        Assert.NotSame(original.Source, item.Source);
        Assert.Equal(original.Mesh!.Positions, item.Mesh!.Positions);
        Assert.Equal(original.Mesh.Colors, item.Mesh.Colors);
        Assert.Same(original.Texture, item.Texture);
    }

    [Theory]
    [InlineData("Canvas", typeof(Canvas))]
    [InlineData("CanvasScaler", typeof(CanvasScaler))]
    [InlineData("Image", typeof(Image))]
    [InlineData("RawImage", typeof(RawImage))]
    [InlineData("Text", typeof(Zorva.Engine.UI.Text))]
    [InlineData("Mask", typeof(Mask))]
    public void Templates_may_name_the_ui_components(string name, Type type)
    {
        // Names are resolved without a namespace, so each string must lead to exactly the type
        // given beside it.
        Assert.True(ui.World.ComponentTypes.TryResolve(name, out var found));
        Assert.Equal(type, found);
    }

    /// <summary>
    /// The factor blends the two ratios as logarithms. For 2560 x 1280 against 1280 x 1280 the
    /// ratios are 2 and 1, and halfway gives 2^0.5 = 1.414, where a plain average would give 1.5.
    /// Expand takes the smaller ratio, 1080 / 720 = 1.5, and Shrink the larger, 2340 / 1280 =
    /// 1.828.
    /// </summary>
    [Theory]
    // screen, reference, mode, match, expected scale factor
    [InlineData(720, 1280, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1440, 2560, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f)]
    [InlineData(1080, 2340, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1080, 2340, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.828125f)]
    [InlineData(2560, 1280, 1280, 1280, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(1080, 2340, 720, 1280, ScreenMatchMode.Expand, 0f, 1.5f)]
    [InlineData(1080, 2340, 720, 1280, ScreenMatchMode.Shrink, 0f, 1.828125f)]
    [InlineData(1080, 2340, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 7f, 1.828125f)] // match clamped to 1
    [InlineData(0, 2340, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)] // no screen: no scaling
    public void Scaler_matches_width_or_height_in_log_space(int width, int height, float refW, float refH, ScreenMatchMode mode, float match, float expected)
    {
        var scaler = ui.World.CreateLayoutObject("root").AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(width, height), 4);
    }

    [Fact]
    public void Scaler_sets_the_root_canvas_scale_and_follows_the_screen()
    {
        var canvas = ui.Canvas("root");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(200, 100);
        // A match of 1 uses the height alone: 300 / 100 gives a factor of 3, and the width becomes
        // 400 / 3 units.
        scaler.MatchWidthOrHeight = 1f;
        ui.Host.RunFrame();
        Assert.Equal(3f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(400 / 3f, 100), canvas.SceneObject.LayoutRect!.Size);

        // Only the screen changes here; the scaler has to notice it during the next frame, where
        // 200 / 100 gives 2.
        ui.World.Screen.Resize(400, 200);
        ui.Host.RunFrame();
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(200, 100), canvas.SceneObject.LayoutRect!.Size);
    }
}
