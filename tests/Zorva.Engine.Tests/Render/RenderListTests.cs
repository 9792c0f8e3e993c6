/*
 * Checks how sprite renderers and frame steps become the sorted list of draw items a frame
 * produces: their order, visibility, screen corners, texture coordinates, choice of camera and
 * memory use. A test builds a scene with AddCamera and AddSprite, runs frames on the headless
 * host, then reads host.DrawnItems or World.RenderList. The list is rebuilt by a frame, so a scene
 * change shows only after the next RunFrame. Expected pixels assume the host's default screen of
 * 540 x 960 and the default orthographic size of 5.
 */
using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Render;

public class RenderListTests
{
    private readonly HeadlessHost host = Engines.Host();
    /// <summary>
    /// Shared by the sprites of a test. At 64 pixels per unit the whole texture covers 1 x 1 world
    /// units.
    /// </summary>
    private readonly Texture texture = new("square", 64, 64);

    private World World => host.World;

    [Fact]
    public void Items_come_back_to_front_by_sorting_order_then_hierarchy()
    {
        AddCamera();
        // Hierarchy order: a, b (child of a), c, d. Orders: 5, 1, 1, -2.
        var a = AddSprite("a", 5);
        AddSprite("b", 1, a.SceneObject.Transform);
        AddSprite("c", 1);
        AddSprite("d", -2);

        host.RunFrame();

        // The sorting order outranks the hierarchy: child b, with order 1, comes before its parent
        // a, with order 5. The tie between b and c is settled by their place in the hierarchy.
        Assert.Equal(["d", "b", "c", "a"], host.DrawnItems.Select(i => i.Source!.Name));
        Assert.Equal([-2, 1, 1, 5], host.DrawnItems.Select(i => i.SortingOrder));
    }

    [Fact]
    public void Sibling_order_decides_between_equal_sorting_orders()
    {
        AddCamera();
        var first = AddSprite("first", 0);
        AddSprite("second", 0);
        host.RunFrame();
        Assert.Equal(["first", "second"], host.DrawnItems.Select(i => i.Source!.Name));

        // Only the sibling position changes, so the swapped result shows that the order is read
        // from the current hierarchy and not from when the objects were created.
        first.Transform.SetAsLastSibling();
        host.RunFrame();
        Assert.Equal(["second", "first"], host.DrawnItems.Select(i => i.Source!.Name));
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("renderer disabled")]
    [InlineData("no sprite")]
    [InlineData("transparent")]
    [InlineData("sprite destroyed")]
    [InlineData("no camera")]
    [InlineData("camera inactive")]
    public void Renderers_that_cannot_be_seen_add_nothing(string situation)
    {
        var camera = AddCamera();
        var parent = World.CreateObject("parent");
        var renderer = AddSprite("sprite", 0, parent.Transform);
        // The scene is visible until one case spoils it. A misspelt situation would match no case,
        // leave the sprite drawn and fail the assertion.
        switch (situation)
        {
            case "object inactive": renderer.SceneObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "renderer disabled": renderer.Enabled = false; break;
            case "no sprite": renderer.Sprite = null; break;
            case "transparent": renderer.Color = new Color(1, 1, 1, 0); break;
            case "sprite destroyed": renderer.Sprite!.Destroy(); break;
            // Destroy takes effect at the end of a frame, after the list is built, so the camera
            // has to go immediately to be missing in this one.
            case "no camera": World.DestroyImmediate(camera.SceneObject); break;
            case "camera inactive": camera.SceneObject.SetActive(false); break;
        }

        host.RunFrame();

        Assert.Empty(host.DrawnItems);
    }

    [Fact]
    public void A_sprite_quad_lands_where_the_camera_sees_it()
    {
        // Screen 540 x 960, orthographic size 5: 96 pixels per world unit, centre (270, 480).
        AddCamera();
        // 64 x 32 pixels at 32 pixels per unit make 2 x 1 units, which is 192 x 96 pixels on
        // screen.
        var sprite = new Sprite("half", texture, new PixelRect(0, 0, 64, 32), Vector4.Zero, new Vector2(0f, 0f), 32f);
        var renderer = AddSprite("r", 0, sprite: sprite);
        renderer.Transform.LocalPosition = new Vector3(1f, -1f, 0f);
        renderer.Color = new Color(1f, 0f, 0f, 0.5f);

        host.RunFrame();

        var item = Assert.Single(host.DrawnItems);
        Assert.Equal(DrawItemKind.Quad, item.Kind);
        Assert.Same(texture, item.Texture);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), item.Color);
        // Pivot at the bottom-left: the quad starts at the object's position and is 2 x 1 units.
        AssertClose(new Vector2(366f, 384f), item.Quad.BottomLeft);
        // The bottom-left corner is (270 + 96, 480 - 96) = (366, 384), and adding 192 x 96 gives
        // (558, 480).
        AssertClose(new Vector2(558f, 480f), item.Quad.TopRight);
        AssertClose(new Vector2(366f, 480f), item.Quad.TopLeft);
        // The top half of the texture, v measured from its top.
        AssertClose(new Vector2(0f, 0.5f), item.Quad.UVBottomLeft);
        AssertClose(new Vector2(1f, 0f), item.Quad.UVTopRight);
    }

    /// <summary>
    /// Without flipping, the bottom-left corner has v = 1 because v grows downwards from the top of
    /// the texture. FlipX swaps the two u values and FlipY the two v values, independently of each
    /// other.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 1f, 1f, 0f)]
    [InlineData(true, false, 1f, 1f, 0f, 0f)]
    [InlineData(false, true, 0f, 0f, 1f, 1f)]
    [InlineData(true, true, 1f, 0f, 0f, 1f)]
    public void Flipping_swaps_texture_coordinates(bool flipX, bool flipY, float u0, float v0, float u1, float v1)
    {
        AddCamera();
        var renderer = AddSprite("r", 0);
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;

        host.RunFrame();

        var quad = Assert.Single(host.DrawnItems).Quad;
        Assert.Equal(new Vector2(u0, v0), quad.UVBottomLeft);
        Assert.Equal(new Vector2(u1, v1), quad.UVTopRight);
    }

    [Fact]
    public void Rotation_and_scale_of_the_parents_reach_the_corners()
    {
        AddCamera();
        var parent = World.CreateObject("parent").Transform;
        parent.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        // A 1 x 1 unit sprite centred on its pivot.
        AddSprite("r", 0, parent, new Sprite("unit", texture, new PixelRect(0, 0, 64, 64), Vector4.Zero, new Vector2(0.5f, 0.5f), 64f));

        host.RunFrame();

        var quad = Assert.Single(host.DrawnItems).Quad;
        // Local bottom-left (-0.5, -0.5) scaled to (-1, -1) and turned a quarter left: (1, -1).
        AssertClose(new Vector2(270f + 96f, 480f - 96f), quad.BottomLeft);
        // Local top-right (0.5, 0.5) scales to (1, 1) and turns to (-1, 1), one unit left of and
        // above the centre.
        AssertClose(new Vector2(270f - 96f, 480f + 96f), quad.TopRight);
        // After the turn, the corner named BottomLeft is at the lower right on screen. Bounds
        // therefore has to take the smallest and largest value per axis and cannot just read two
        // fixed corners.
        AssertClose(new Vector2(174f, 384f), quad.Bounds.Min);
        AssertClose(new Vector2(366f, 576f), quad.Bounds.Max);
    }

    [Fact]
    public void The_frame_matrix_projects_like_the_camera_itself()
    {
        var camera = AddCamera();
        // Position, roll and zoom are all changed at once, so a wrong order of the matrix factors
        // would show up in the result.
        camera.Transform.LocalPosition = new Vector3(3f, -2f, -10f);
        camera.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        camera.OrthographicSize = 7f;

        host.RunFrame();

        foreach (var point in new[] { Vector3.Zero, new Vector3(1.5f, -4f, 2f), new Vector3(-7f, 3f, 0f) })
        {
            var expected = camera.WorldToScreenPoint(point);
            // Vector3.Transform does not divide by W, which is enough because this camera is
            // orthographic.
            var actual = Vector3.Transform(point, World.RenderList.WorldToScreen);
            Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"{point}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void The_camera_with_the_lowest_depth_is_used()
    {
        // The camera with the higher depth is created first, so taking the first one found would
        // fail. Its size of 10 would also show the sprite 48 pixels wide instead of 96.
        var far = AddCamera("far", depth: 1);
        far.OrthographicSize = 10f;
        var near = AddCamera("near", depth: -1);
        AddSprite("r", 0);

        host.RunFrame();

        Assert.Same(near, World.RenderList.Camera);
        var bounds = Assert.Single(host.DrawnItems).Quad.Bounds;
        Assert.Equal(96f, bounds.Width, 3); // one unit at orthographic size 5
    }

    [Fact]
    public void Frame_steps_add_items_that_sort_in_with_the_renderers()
    {
        AddCamera();
        AddSprite("low", 0);
        AddSprite("high", 10);
        var mesh = new DrawMesh(
            [new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10)],
            [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            [0, 1, 2]);
        // Order 5 lies between the sprites' 0 and 10, so the mesh has to be sorted in among them
        // although no renderer component added it. That is also why its Source is null.
        World.AddFrameStep(FrameStage.Render, () => World.RenderList.AddMesh(null, mesh, Color.Black, 5, "ui", new Rect(0, 0, 5, 5)));

        host.RunFrame();

        var items = host.DrawnItems;
        Assert.Equal(3, items.Count);
        Assert.Equal(["low", null, "high"], items.Select(i => i.Source?.Name));
        var added = items[1];
        Assert.Equal(DrawItemKind.Mesh, added.Kind);
        Assert.Same(mesh, added.Mesh);
        Assert.Equal("ui", added.Material);
        Assert.Equal(new Rect(0, 0, 5, 5), added.Clip);
    }

    [Fact]
    public void Each_frame_starts_a_fresh_list()
    {
        AddCamera();
        var renderer = AddSprite("r", 0);
        host.RunFrame();
        Assert.Single(host.DrawnItems);

        World.Destroy(renderer.SceneObject);
        host.RunFrame(); // destroyed at the end of this frame, after the list was built
        Assert.Single(host.DrawnItems);
        host.RunFrame();
        Assert.Empty(host.DrawnItems);
        // An empty list could also be a stale or unbuilt one. The frame number shows that it was
        // built in the frame just run.
        Assert.Equal(World.Time.FrameCount, World.RenderList.Frame);
    }

    [Fact]
    public void Sprite_renderers_are_authored_in_templates_by_their_short_name()
    {
        AddCamera();
        var sprite = new Sprite("dot", texture, new PixelRect(0, 0, 64, 64), Vector4.Zero, new Vector2(0.5f, 0.5f), 64f);
        // The path must be the same as the one in the JSON below, since the table resolves the
        // sprite reference by it.
        var assets = new AssetTable().Add("Assets/ZVAssets/Sprites/dot.png", sprite);
        const string json = """
            { "name": "Dot", "components": [ { "type": "SpriteRenderer", "fields": {
                "sprite": { "asset": "Assets/ZVAssets/Sprites/dot.png" },
                "color": "#00ff0080", "sortingOrder": 7, "flipX": true, "material": "additive" } } ] }
            """;
        var template = Template.Load(json, "Assets/ZVAssets/Dot.prefab", World.ComponentTypes, assets);
        Assert.True(template.Succeeded, template.Error?.ToString());

        World.Instantiate(template.Value!);
        host.RunFrame();

        var item = Assert.Single(host.DrawnItems);
        Assert.Same(texture, item.Texture);
        Assert.Equal(7, item.SortingOrder);
        Assert.Equal("additive", item.Material);
        // The colour has to survive the trip from hex to floats and back, including the alpha of
        // 0x80.
        Assert.Equal("#00ff0080", item.Color.ToHex());
        // A u of 1 at the bottom-left corner shows that flipX was applied; unflipped it would be
        // 0.
        Assert.Equal(1f, item.Quad.UVBottomLeft.X);
    }

    [Fact]
    public void Building_the_list_of_a_steady_scene_allocates_nothing()
    {
        AddCamera();
        for (var i = 0; i < 200; i++)
        {
            // Orders run from 0 to 6 and repeat, so sorting has both values to reorder and ties to
            // settle.
            AddSprite("s" + i, i % 7);
        }
        // Warm-up frames let buffers grow to their final size before anything is measured.
        host.RunFrames(5);

        // A per-frame allocation shows in every window; a one-off from the runtime under a busy
        // parallel test run does not, so the quietest window is the steady state.
        var quietest = long.MaxValue;
        for (var window = 0; window < 4; window++)
        {
            // Counts allocations made by this thread only, so work moved to another thread would
            // go unnoticed here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(50);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // Guards against a false pass: a list that had drawn nothing would allocate nothing
        // either.
        Assert.Equal(200, host.DrawnItems.Count);
    }

    /// <summary>
    /// Puts the camera at z = -10, so that sprites at z = 0 are in front of it. It leaves the
    /// orthographic size at its default, on which the 96 pixels per unit used in these tests
    /// depend.
    /// </summary>
    private Camera AddCamera(string name = "camera", int depth = 0)
    {
        var obj = World.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Without a parent, the object becomes a root. Objects are appended in call order, which the
    /// tests on sorting ties rely on. The default sprite is 1 x 1 unit with its pivot in the
    /// centre.
    /// </summary>
    private SpriteRenderer AddSprite(string name, int order, Transform? parent = null, Sprite? sprite = null)
    {
        var obj = parent is null ? World.CreateObject(name) : parent.SceneObject.CreateChild(name);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite ?? new Sprite(name, texture, new PixelRect(0, 0, 64, 64), Vector4.Zero, new Vector2(0.5f, 0.5f), 64f);
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// The tolerance of 0.001 serves for pixels and texture coordinates alike.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
