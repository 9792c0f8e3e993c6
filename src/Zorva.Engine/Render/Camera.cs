using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// A camera looking along its object's forward axis, with the screen's origin at the lower-left
/// corner. Orthographic (the default), the view is <see cref="OrthographicSize"/> world units from
/// the centre to the top edge; in perspective it opens <see cref="FieldOfView"/> degrees from the
/// bottom edge to the top. 3D renderers are drawn between the near and far clip planes, after
/// the camera cleared what <see cref="ClearFlags"/> says (only cameras that see a 3D renderer's
/// layer clear anything); flat renderers (sprites, tiles, canvases) are drawn after every
/// camera's 3D items. In perspective a flat renderer is mapped as on the plane at
/// <see cref="FlatDistance"/>, a camera-space canvas as on its own plane.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public bool Orthographic { get; set; } = true;

    /// <summary>The perspective view's vertical opening angle in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance in front of the camera where 3D drawing starts.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance in front of the camera where 3D drawing ends.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The colour a sky or solid colour clear fills with.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Screen width over height.</summary>
    public float Aspect => (float)Math.Max(1, World.Screen.Width) / Math.Max(1, World.Screen.Height);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public int Depth { get; set; }

    /// <summary>
    /// The render layers the camera draws, one bit per layer number (bit 5 is the "UI" layer);
    /// every layer by default. Renderers on other layers are not drawn through this camera.
    /// </summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>True when objects on <paramref name="layer"/> are drawn through this camera.</summary>
    public bool Sees(int layer) => layer is >= 0 and < RenderLayers.Count && (CullingMask & (1 << layer)) != 0;

    /// <summary>The tag that marks the camera the UI is seen through.</summary>
    public const string UICameraTag = "UICamera";

    /// <summary>The tag that marks the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The camera tagged "MainCamera" (see <see cref="FindWithTag"/>); null when none.</summary>
    public static Camera? Main(World world) => FindWithTag(world, MainCameraTag);

    /// <summary>The camera on the first active object with <paramref name="tag"/> in the loaded scenes (hierarchy order); null when none.</summary>
    public static Camera? FindWithTag(World world, string tag)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cameras = new List<Camera>();
        world.FindObjectsOfType(cameras);
        foreach (var camera in cameras)
        {
            if (camera.CompareTag(tag))
            {
                return camera;
            }
        }
        return null;
    }

    /// <summary>World units per screen pixel (in perspective, on the plane at <see cref="FlatDistance"/>).</summary>
    public float UnitsPerPixel => Orthographic ? 2f * OrthographicSize / Math.Max(1, World.Screen.Height) : UnitsPerPixelAt(FlatDistance);

    /// <summary>World units per screen pixel at a distance in front of the camera (the same everywhere when orthographic).</summary>
    public float UnitsPerPixelAt(float distance) =>
        Orthographic
            ? 2f * OrthographicSize / Math.Max(1, World.Screen.Height)
            : 2f * distance * MathF.Tan(FieldOfView * (MathF.PI / 360f)) / Math.Max(1, World.Screen.Height);

    /// <summary>
    /// Where flat renderers lie for a perspective camera: the distance along its forward axis to
    /// the plane through the world's origin (at least the near plane), so flat content at z 0
    /// lands where it would in 3D.
    /// </summary>
    public float FlatDistance
    {
        get
        {
            var t = Transform;
            var distance = Vector3.Dot(-t.Position, t.Forward);
            return float.IsFinite(distance) && distance > NearClipPlane ? distance : Math.Max(NearClipPlane, 1e-3f);
        }
    }

    /// <summary>World points to the camera's own space: x right, y up, z forward (row vectors: p × matrix).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var (right, up, forward) = (t.Right, t.Up, t.Forward);
            var axes = new Matrix4x4(
                right.X, up.X, forward.X, 0f,
                right.Y, up.Y, forward.Y, 0f,
                right.Z, up.Z, forward.Z, 0f,
                0f, 0f, 0f, 1f);
            return Matrix4x4.CreateTranslation(-t.Position) * axes;
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors): x and y −w…w across the screen, depth −w at the
    /// near plane to w at the far plane, w the distance in front for perspective and 1 otherwise.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = NearClipPlane;
            var far = FarClipPlane;
            var depth = far - near;
            if (MathF.Abs(depth) < 1e-6f)
            {
                depth = 1e-6f;
            }
            var aspect = Aspect;
            if (Orthographic)
            {
                var halfHeight = Math.Max(OrthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (halfHeight * aspect), 0f, 0f, 0f,
                    0f, 1f / halfHeight, 0f, 0f,
                    0f, 0f, 2f / depth, 0f,
                    0f, 0f, -(far + near) / depth, 1f);
            }
            var focal = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * (MathF.PI / 360f));
            return new Matrix4x4(
                focal / aspect, 0f, 0f, 0f,
                0f, focal, 0f, 0f,
                0f, 0f, (far + near) / depth, 1f,
                0f, 0f, -2f * far * near / depth, 0f);
        }
    }

    /// <summary>World points to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The planes around what the camera sees between its clip planes.</summary>
    public Frustum CalculateFrustum() => Frustum.FromViewProjection(WorldToClipMatrix);

    /// <summary>A screen point (pixels; z is the distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var screen = World.Screen;
        var unit = Orthographic ? UnitsPerPixel : UnitsPerPixelAt(screenPoint.Z);
        var t = Transform;
        return t.Position
            + t.Right * ((screenPoint.X - screen.Width * 0.5f) * unit)
            + t.Up * ((screenPoint.Y - screen.Height * 0.5f) * unit)
            + t.Forward * screenPoint.Z;
    }

    /// <summary>A world point in screen pixels; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var screen = World.Screen;
        var t = Transform;
        var offset = worldPoint - t.Position;
        var z = Vector3.Dot(offset, t.Forward);
        // In perspective the size of a pixel grows with the distance; a point on the camera plane goes to infinity.
        var unit = Orthographic ? UnitsPerPixel : UnitsPerPixelAt(z);
        return new Vector3(
            Vector3.Dot(offset, t.Right) / unit + screen.Width * 0.5f,
            Vector3.Dot(offset, t.Up) / unit + screen.Height * 0.5f,
            z);
    }

    /// <summary>
    /// The view ray through a screen point: orthographic, it starts on the camera plane and runs
    /// forward; in perspective it starts on the near plane and runs away from the camera.
    /// </summary>
    public void ScreenPointToRay(Vector2 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        if (Orthographic)
        {
            origin = ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            direction = Transform.Forward;
            return;
        }
        origin = ScreenToWorldPoint(new Vector3(screenPoint, NearClipPlane));
        direction = Vector3.Normalize(origin - Transform.Position);
    }
}
