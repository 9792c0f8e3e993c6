using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// An orthographic camera looking along its object's forward axis. The view is
/// <see cref="OrthographicSize"/> world units from the centre to the top edge; the screen maps
/// onto it with the origin at the lower-left corner.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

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

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, World.Screen.Height);

    /// <summary>A screen point (pixels; z is the distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var screen = World.Screen;
        var unit = UnitsPerPixel;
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
        var unit = UnitsPerPixel;
        var t = Transform;
        var offset = worldPoint - t.Position;
        return new Vector3(
            Vector3.Dot(offset, t.Right) / unit + screen.Width * 0.5f,
            Vector3.Dot(offset, t.Up) / unit + screen.Height * 0.5f,
            Vector3.Dot(offset, t.Forward));
    }

    /// <summary>The view ray through a screen point: it starts on the camera plane and runs forward.</summary>
    public void ScreenPointToRay(Vector2 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        origin = ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        direction = Transform.Forward;
    }
}
