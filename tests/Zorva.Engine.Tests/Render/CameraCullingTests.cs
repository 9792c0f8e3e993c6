/*
 * Checks which camera draws a canvas or sprite, where it lands on the screen, and which camera a
 * pointer press is converted through. UiScene supplies the world, the host and the clicks, while
 * UICamera and CameraCanvas build a matching camera and canvas for a test to alter. After a frame
 * or a click, the tests read Host.DrawnItems or what PressRecorder stored. Tests that compare
 * positions first resize the screen to 400 x 300, so its centre is (200, 150) and their expected
 * numbers depend on that size.
 */
using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Events;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Render;

public class CameraCullingTests
{
    private readonly UiScene ui = new();

    private HeadlessHost Host => ui.Host;

    private World World => ui.World;

    /// <summary>
    /// The canvas is drawn when bit 1 &lt;&lt; canvasLayer is set in cullingMask. ~0 has every bit
    /// set and 0 has none, so these two rows hold whatever the layer numbers are.
    /// </summary>
    [Theory]
    [InlineData(~0, RenderLayers.UI, true)]
    [InlineData(1 << RenderLayers.UI, RenderLayers.UI, true)]
    [InlineData(1 << RenderLayers.Default, RenderLayers.UI, false)] // a camera without the UI layer draws no UI
    [InlineData(~(1 << RenderLayers.OutUI), RenderLayers.OutUI, false)] // a screen moved to OutUI leaves the UI camera
    [InlineData(0, RenderLayers.Default, false)]
    public void A_camera_space_canvas_draws_only_when_its_camera_sees_its_layer(int cullingMask, int canvasLayer, bool drawn)
    {
        var camera = UICamera();
        camera.CullingMask = cullingMask;
        var canvas = CameraCanvas(camera);
        // Replaces the UI layer that CameraCanvas assigned, so this has to follow the helper call.
        canvas.SceneObject.Layer = canvasLayer;
        ui.Image(canvas.SceneObject, new Vector2(100, 50));

        Host.RunFrame();

        Assert.Equal(drawn ? 1 : 0, Host.DrawnItems.Count);
    }

    [Fact]
    public void A_camera_space_canvas_lands_on_the_same_pixels_as_an_overlay_and_sits_in_front_of_its_camera()
    {
        World.Screen.Resize(400, 300);
        var camera = UICamera();
        // The camera stands far from the origin so that a canvas that failed to follow it would
        // miss the expected pixels.
        camera.Transform.LocalPosition = new Vector3(1000f, -50f, -10f);
        var canvas = CameraCanvas(camera);
        var image = ui.Image(canvas.SceneObject, new Vector2(100, 50), new Vector2(20, 10));

        Host.RunFrame();

        var item = Assert.Single(Host.DrawnItems);
        // The first four mesh positions are the image's corners. They are wrapped in a DrawQuad
        // just to use its Bounds, so the texture coordinates can stay default.
        var bounds = new DrawQuad(item.Mesh!.Positions[0], item.Mesh.Positions[1], item.Mesh.Positions[2], item.Mesh.Positions[3], default, default).Bounds;
        // The image's centre is the screen centre plus its offset, (220, 160). Taking off half of
        // 100 x 50 gives the corner (170, 135).
        Assert.Equal(new Rect(170f, 135f, 100f, 50f), Round(bounds));
        var centre = image.Transform.Position;
        // An offset of 20 pixels at 0.02 units per pixel is 0.4 units, so the centre lies at x =
        // 1000.4.
        Assert.Equal(1000f + 20f * camera.UnitsPerPixel, centre.X, 3);
        // The camera's z of -10 plus the plane distance of 10 puts the canvas at z = 0.
        Assert.Equal(canvas.PlaneDistance - 10f, centre.Z, 3);
        Assert.Same(camera, canvas.EventCamera);
    }

    [Fact]
    public void A_mask_in_a_camera_space_canvas_clips_in_screen_pixels()
    {
        World.Screen.Resize(400, 300);
        var camera = UICamera();
        var canvas = CameraCanvas(camera);
        var maskObj = canvas.SceneObject.CreateChild("mask", true);
        maskObj.LayoutRect!.SizeDelta = new Vector2(80f, 60f);
        maskObj.AddComponent<Mask>().ShowMaskGraphic = false;
        // Larger than the mask on both axes, so the clip rectangle can only come from the mask: 80
        // x 60 around (200, 150) starts at (160, 120).
        ui.Image(maskObj, new Vector2(300, 300));

        Host.RunFrame();

        var item = Assert.Single(Host.DrawnItems);
        Assert.Equal(new Rect(160f, 120f, 80f, 60f), Round(item.Clip!.Value));
    }

    [Fact]
    public void A_press_on_a_camera_space_canvas_carries_its_camera_and_converts_through_it()
    {
        World.Screen.Resize(400, 300);
        var camera = UICamera();
        camera.Transform.LocalPosition = new Vector3(-300f, 40f, -10f);
        var canvas = CameraCanvas(camera);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var target = ui.Image(canvas.SceneObject, new Vector2(100, 100)).SceneObject.AddComponent<PressRecorder>();

        // The press is 30 right of and 10 above the screen centre, where the target's own centre
        // is drawn. The camera's offset of (-300, 40) has to cancel out in the conversion to give
        // (30, 10).
        ui.Click(new Vector2(230f, 160f));

        Assert.Same(camera, target.PressCamera);
        Assert.Equal(new Vector2(30f, 10f), Round(target.LocalPress));
    }

    [Fact]
    public void A_camera_space_canvas_whose_camera_is_off_draws_nothing_until_it_is_on_again()
    {
        var camera = UICamera();
        var canvas = CameraCanvas(camera);
        ui.Image(canvas.SceneObject, new Vector2(100, 50));
        // An inactive camera is not the same as a missing one: here the canvas disappears, while a
        // canvas with no camera assigned falls back to drawing as an overlay.
        camera.SceneObject.SetActive(false);

        Host.RunFrame();
        Assert.Empty(Host.DrawnItems);

        camera.SceneObject.SetActive(true);
        Host.RunFrame();
        Assert.Single(Host.DrawnItems);
    }

    [Theory]
    [InlineData(RenderLayers.UI, true)]
    [InlineData(RenderLayers.OutUI, false)]
    public void Only_a_canvas_its_camera_draws_takes_presses(int layer, bool pressed)
    {
        World.Screen.Resize(400, 300);
        var camera = UICamera();
        camera.CullingMask = RenderLayers.GetMask("UI");
        var canvas = CameraCanvas(camera);
        canvas.SceneObject.Layer = layer;
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var target = ui.Image(canvas.SceneObject, new Vector2(100, 100)).SceneObject.AddComponent<PressRecorder>();

        // The screen centre lies on the image in both rows, so the layer alone decides whether the
        // press arrives.
        ui.Click(new Vector2(200f, 150f));

        // PressCamera starts as null and a press through this canvas carries its camera, so a
        // non-null value stands for a received press.
        Assert.Equal(pressed, target.PressCamera is not null);
    }

    [Fact]
    public void A_camera_space_canvas_without_its_camera_works_as_an_overlay()
    {
        var canvas = World.CreateLayoutObject("Canvas").AddComponent<Canvas>();
        // WorldCamera is left unset on purpose, which is why the CameraCanvas helper is not used
        // here.
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Image(canvas.SceneObject, new Vector2(100, 50));

        Host.RunFrame();

        Assert.Null(canvas.EventCamera);
        Assert.Single(Host.DrawnItems);
    }

    [Fact]
    public void Sprites_draw_through_the_lowest_camera_that_sees_their_layer()
    {
        World.Screen.Resize(400, 300);
        var scene = UICamera(depth: 0);
        scene.CullingMask = 1 << RenderLayers.Default;
        var uiCamera = UICamera(depth: -1);
        uiCamera.CullingMask = 1 << RenderLayers.UI;
        // Moved 100 units aside so the two cameras give different pixels: at 0.02 units per pixel,
        // this one would draw the sprite 5000 pixels further left than the scene camera does.
        uiCamera.Transform.LocalPosition = new Vector3(100f, 0f, -10f);
        var obj = World.CreateObject("sprite");
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("s", new Texture("t", 4, 4), new PixelRect(0, 0, 4, 4), Vector4.Zero, new Vector2(0.5f, 0.5f), 1f);

        Host.RunFrame();

        Assert.Same(uiCamera, World.RenderList.Camera); // the lowest depth overall
        Assert.Same(scene, World.RenderList.CameraFor(RenderLayers.Default));
        // The sprite stands at the origin, straight ahead of the scene camera, so it appears at
        // the screen centre although the other camera has the lower depth.
        Assert.Equal(new Vector2(200f, 150f), Host.DrawnItems.Single().Quad.Bounds.Center);
        Assert.Null(World.RenderList.CameraFor(RenderLayers.OutUI));
    }

    [Theory]
    [InlineData(new[] { "UI" }, 1 << RenderLayers.UI)]
    [InlineData(new[] { "Default", "OutUI" }, 1 << RenderLayers.Default | 1 << RenderLayers.OutUI)]
    [InlineData(new[] { "Water", "UI" }, 1 << RenderLayers.UI)] // no such layer: nothing added
    [InlineData(new string[0], 0)]
    public void A_mask_is_made_from_layer_names(string[] names, int expected)
    {
        Assert.Equal(expected, RenderLayers.GetMask(names));
        var camera = UICamera();
        camera.CullingMask = expected;
        foreach (var name in names)
        {
            var layer = RenderLayers.NameToLayer(name);
            // An unknown name such as "Water" gives a negative layer, which the camera must report
            // as unseen.
            Assert.Equal(layer >= 0, camera.Sees(layer));
        }
        // Indices outside the layer range must count as unseen. C# takes an int shift count modulo
        // 32, so a bare 1 << -1 would reach bit 31 instead of failing.
        Assert.False(camera.Sees(-1));
        Assert.False(camera.Sees(RenderLayers.Count));
    }

    [Fact]
    public void The_ui_camera_is_found_by_its_tag()
    {
        var other = UICamera();
        // UICamera tags what it creates, so the tag is reset here. This leaves an earlier camera
        // that a search ignoring tags could return by mistake.
        other.SceneObject.Tag = SceneObject.DefaultTag;
        var tagged = UICamera();

        Assert.Same(tagged, Camera.FindWithTag(World, Camera.UICameraTag));
        Assert.Null(Camera.FindWithTag(World, "MainCamera"));
    }

    [Fact]
    public void Through_a_perspective_camera_a_camera_space_canvas_draws_as_an_overlay_and_takes_presses_where_drawn()
    {
        World.Screen.Resize(400, 300);
        var camera = UICamera();
        camera.Orthographic = false;
        camera.FieldOfView = 50f;
        camera.Transform.LocalPosition = new Vector3(-300f, 40f, -10f);
        var canvas = CameraCanvas(camera);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var target = ui.Image(canvas.SceneObject, new Vector2(100, 100)).SceneObject.AddComponent<PressRecorder>();

        Host.RunFrame();
        var item = Assert.Single(Host.DrawnItems);
        var bounds = new DrawQuad(item.Mesh!.Positions[0], item.Mesh.Positions[1], item.Mesh.Positions[2], item.Mesh.Positions[3], default, default).Bounds;
        // The same pixels as an overlay would give, whatever the field of view: 100 x 100 around
        // (200, 150) starts at (150, 100).
        Assert.Equal(new Rect(150f, 100f, 100f, 100f), Round(bounds));
        ui.Click(new Vector2(230f, 160f));

        Assert.Same(camera, target.PressCamera);
        // Allows an error of 0.05, where the orthographic press test rounds to two decimals and
        // compares exactly.
        Assert.True(Vector2.Distance(new Vector2(30f, 10f), target.LocalPress) < 0.05f, $"pressed at {target.LocalPress}");
        // The canvas fills the view at its plane distance.
        Assert.Equal(canvas.PlaneDistance - 10f, canvas.Transform.Position.Z, 3);
    }

    /// <summary>
    /// Creates an orthographic camera at z = -10 that carries the UI camera tag. Tests change its
    /// mask, position or projection afterwards.
    /// </summary>
    private Camera UICamera(int depth = 0)
    {
        var obj = World.CreateObject("UICamera");
        obj.Tag = Camera.UICameraTag;
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 3f; // world units are far from pixels: 0.02 per pixel at 300 high
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Creates a camera-space canvas on the UI layer. Its plane distance of 10 matches the z of -10
    /// from UICamera, so the canvas lies at z = 0 unless a test moves the camera along z.
    /// </summary>
    private Canvas CameraCanvas(Camera camera)
    {
        var obj = World.CreateLayoutObject("UIRoot");
        obj.Layer = RenderLayers.UI;
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        return canvas;
    }

    /// <summary>
    /// Rounding to two decimals removes float noise, so results can be compared with exact
    /// equality.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private sealed class PressRecorder : Behaviour, IPointerDownHandler
    {
        public Camera? PressCamera { get; private set; }

        public Vector2 LocalPress { get; private set; }

        public void OnPointerDown(PointerEventData eventData)
        {
            PressCamera = eventData.PressEventCamera;
            // The conversion uses the camera the event carries, so a wrong camera shows in
            // LocalPress as well as in PressCamera.
            SceneObject.LayoutRect!.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local);
            LocalPress = local;
        }
    }
}
