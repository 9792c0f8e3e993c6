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
        camera.Transform.LocalPosition = new Vector3(1000f, -50f, -10f);
        var canvas = CameraCanvas(camera);
        var image = ui.Image(canvas.SceneObject, new Vector2(100, 50), new Vector2(20, 10));

        Host.RunFrame();

        var item = Assert.Single(Host.DrawnItems);
        var bounds = new DrawQuad(item.Mesh!.Positions[0], item.Mesh.Positions[1], item.Mesh.Positions[2], item.Mesh.Positions[3], default, default).Bounds;
        Assert.Equal(new Rect(170f, 135f, 100f, 50f), Round(bounds));
        var centre = image.Transform.Position;
        Assert.Equal(1000f + 20f * camera.UnitsPerPixel, centre.X, 3);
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

        ui.Click(new Vector2(230f, 160f));

        Assert.Same(camera, target.PressCamera);
        Assert.Equal(new Vector2(30f, 10f), Round(target.LocalPress));
    }

    [Fact]
    public void A_camera_space_canvas_without_its_camera_works_as_an_overlay()
    {
        var canvas = World.CreateLayoutObject("Canvas").AddComponent<Canvas>();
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
        uiCamera.Transform.LocalPosition = new Vector3(100f, 0f, -10f);
        var obj = World.CreateObject("sprite");
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("s", new Texture("t", 4, 4), new PixelRect(0, 0, 4, 4), Vector4.Zero, new Vector2(0.5f, 0.5f), 1f);

        Host.RunFrame();

        Assert.Same(uiCamera, World.RenderList.Camera); // the lowest depth overall
        Assert.Same(scene, World.RenderList.CameraFor(RenderLayers.Default));
        Assert.Equal(new Vector2(200f, 150f), Host.DrawnItems.Single().Quad.Bounds.Center);
        Assert.Null(World.RenderList.CameraFor(RenderLayers.OutUI));
    }

    [Fact]
    public void The_ui_camera_is_found_by_its_tag()
    {
        var other = UICamera();
        other.SceneObject.Tag = SceneObject.DefaultTag;
        var tagged = UICamera();

        Assert.Same(tagged, Camera.FindWithTag(World, Camera.UICameraTag));
        Assert.Null(Camera.FindWithTag(World, "MainCamera"));
    }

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

    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private sealed class PressRecorder : Behaviour, IPointerDownHandler
    {
        public Camera? PressCamera { get; private set; }

        public Vector2 LocalPress { get; private set; }

        public void OnPointerDown(PointerEventData eventData)
        {
            PressCamera = eventData.PressEventCamera;
            SceneObject.LayoutRect!.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local);
            LocalPress = local;
        }
    }
}
