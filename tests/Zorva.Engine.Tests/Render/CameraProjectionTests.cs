/*
 * Checks camera mathematics against points worked out by hand: world to screen and back, rays,
 * clip planes and the frustum, for both projections. AddCamera builds a camera in a headless
 * world, and the expected pixels follow from the screen size a test sets first. Camera methods are
 * also checked against WorldToClipMatrix, so that the two ways of projecting a point cannot drift
 * apart. A second class loads a camera from a JSON template and compares the fields of the
 * resulting component.
 */
using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Render;

/// <summary>Screen mapping and projection of orthographic and perspective cameras, as tables of known points.</summary>
public class CameraProjectionTests
{
    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    /// <summary>
    /// Sets both the orthographic size and the field of view, although a projection is shaped by
    /// one of them. The unturned camera looks along +z.
    /// </summary>
    private Camera AddCamera(Vector3 position, bool orthographic, float size = 5f, float fov = 60f)
    {
        var camera = World.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = position;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = size;
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// The z of a screen point is its distance along the view. Seen from z = -10, world z 0 gives
    /// 10, z 5 gives 15, and a point level with the camera gives 0.
    /// </summary>
    [Theory]
    // Orthographic size 4.8 on 960 pixels: 100 pixels per world unit around the centre (270, 480).
    [InlineData(0f, 0f, 0f, 270f, 480f, 10f)]
    [InlineData(1f, 2f, 0f, 370f, 680f, 10f)]
    [InlineData(-2.7f, -4.8f, 5f, 0f, 0f, 15f)]
    [InlineData(2.7f, 4.8f, -10f, 540f, 960f, 0f)]
    public void Orthographic_size_4_8_maps_a_hundred_pixels_per_unit(float x, float y, float z, float sx, float sy, float sz)
    {
        World.Screen.Resize(540, 960);
        var camera = AddCamera(new Vector3(0f, 0f, -10f), orthographic: true, size: 4.8f);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        AssertClose(new Vector3(sx, sy, sz), screen);
        // The way back needs the z of the screen point as well as its pixel, since a pixel alone
        // fits a whole line of world points.
        AssertClose(new Vector3(x, y, z), camera.ScreenToWorldPoint(screen));
        // The view is 2 x 4.8 = 9.6 units high over 960 pixels, which makes 0.01 units per pixel.
        Assert.Equal(0.01f, camera.UnitsPerPixel, 6);
        // An orthographic ray starts level with the camera at z = -10, beside it by the pixel's
        // offset, and runs straight ahead. The perspective ray further down starts on the near
        // plane instead.
        camera.ScreenPointToRay(new Vector2(sx, sy), out var origin, out var direction);
        AssertClose(new Vector3(x, y, -10f), origin);
        AssertClose(Vector3.UnitZ, direction);
    }

    /// <summary>
    /// The offset from the centre is 300 times the sideways distance over z. For (1, 0, 2) that is
    /// 400 + 300 / 2 = 550, and for (-2, 1, 10) it is 400 - 60 = 340 and 300 + 30 = 330.
    /// </summary>
    [Theory]
    // 90 degrees on 800 x 600: 300 pixels per unit of height over distance, centre (400, 300).
    [InlineData(0f, 0f, 5f, 400f, 300f)]
    [InlineData(1f, 0f, 2f, 550f, 300f)]
    [InlineData(0f, -3f, 3f, 400f, 0f)]
    [InlineData(4f, 3f, 3f, 800f, 600f)]
    [InlineData(-2f, 1f, 10f, 340f, 330f)]
    public void Perspective_projects_known_points_by_their_distance(float x, float y, float z, float sx, float sy)
    {
        World.Screen.Resize(800, 600);
        var camera = AddCamera(Vector3.Zero, orthographic: false, fov: 90f);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        AssertClose(new Vector3(sx, sy, z), screen);
        AssertClose(new Vector3(x, y, z), camera.ScreenToWorldPoint(screen));
        // The GPU's matrices put the point on the same pixel.
        var clip = Vector4.Transform(new Vector4(x, y, z, 1f), camera.WorldToClipMatrix);
        // W carries the distance. Dividing by it gives -1 to 1 across the screen, and adding 1 and
        // multiplying by half the screen size (400 and 300) turns that into pixels.
        Assert.Equal(z, clip.W, 4);
        Assert.Equal(sx, (clip.X / clip.W + 1f) * 400f, 2);
        Assert.Equal(sy, (clip.Y / clip.W + 1f) * 300f, 2);
    }

    [Fact]
    public void A_turned_and_moved_perspective_camera_sees_points_in_its_own_frame()
    {
        World.Screen.Resize(800, 600);
        var camera = AddCamera(new Vector3(10f, 2f, 0f), orthographic: false, fov: 90f);
        // Turned to look along −x: its right is +z.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

        // The point is offset from the camera by (-5, 0, 1). That is 5 ahead and 1 to the right,
        // so x = 400 + 300 / 5 = 460, while the equal heights keep y at 300.
        var screen = camera.WorldToScreenPoint(new Vector3(5f, 2f, 1f));

        AssertClose(new Vector3(460f, 300f, 5f), screen);
        AssertClose(new Vector3(5f, 2f, 1f), camera.ScreenToWorldPoint(screen));
    }

    [Theory]
    [InlineData(0.3f, 1000f)]
    [InlineData(1f, 50f)]
    [InlineData(10f, 20f)]
    public void Clip_planes_map_to_the_ends_of_the_depth_range(float near, float far)
    {
        World.Screen.Resize(800, 600);
        foreach (var orthographic in new[] { true, false })
        {
            var camera = AddCamera(new Vector3(0f, 0f, -5f), orthographic);
            camera.NearClipPlane = near;
            camera.FarClipPlane = far;

            Assert.Equal(-1f, Depth(camera, near), 3);
            Assert.Equal(1f, Depth(camera, far), 3);
            // Only the range is checked, because perspective depth is not linear and the middle
            // distance does not map to 0.
            Assert.InRange(Depth(camera, (near + far) / 2f), -1f, 1f);
            var frustum = camera.CalculateFrustum();
            // The camera stands at z = -5, so a distance d ahead is world z = -5 + d. Half the
            // near distance and 1.01 times the far distance fall just outside the two planes.
            Assert.True(frustum.Contains(new Vector3(0f, 0f, -5f + (near + far) / 2f)));
            Assert.False(frustum.Contains(new Vector3(0f, 0f, -5f + near * 0.5f)), "nearer than the near plane");
            Assert.False(frustum.Contains(new Vector3(0f, 0f, -5f + far * 1.01f)), "beyond the far plane");
        }
    }

    [Fact]
    public void A_perspective_ray_starts_on_the_near_plane_and_runs_through_the_pixel()
    {
        World.Screen.Resize(800, 600);
        var camera = AddCamera(new Vector3(0f, 1f, 0f), orthographic: false, fov: 90f);
        camera.NearClipPlane = 0.5f;

        camera.ScreenPointToRay(new Vector2(400f, 300f), out var origin, out var direction);
        AssertClose(new Vector3(0f, 1f, 0.5f), origin);
        AssertClose(Vector3.UnitZ, direction);

        // The right edge is 400 pixels from the centre, or 400 / 300 = 4/3 units sideways per unit
        // ahead. The ray starts at z = 0.5, so advancing it by 5.5 in z reaches the depth of 6
        // expected below.
        camera.ScreenPointToRay(new Vector2(800f, 300f), out origin, out direction);
        AssertClose(Vector3.Normalize(new Vector3(4f / 3f, 0f, 1f)), direction);
        // A point the ray passes projects back onto the pixel it came from.
        AssertClose(new Vector3(800f, 300f, 6f), camera.WorldToScreenPoint(origin + direction * (5.5f / direction.Z)));
    }

    /// <summary>
    /// At 90 degrees on 800 x 600 the view reaches 4/3 of the distance sideways and once the
    /// distance upwards. No clip planes are set here, so the near and far rows depend on the
    /// camera's default planes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)] // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)] // behind the camera
    [InlineData(30f, 0f, 10f, 1f, false)] // far off to the right
    [InlineData(11.5f, 0f, 10f, 2f, true)] // straddles the right edge (x = 13.3 at 10 units)
    [InlineData(0f, 0f, 1200f, 1f, false)] // beyond the far plane
    [InlineData(0f, 0f, 0.1f, 0.1f, false)] // wholly nearer than the near plane
    [InlineData(0f, 13f, 10f, 1f, false)] // above the top edge (y = 11 at 11 units)
    public void The_frustum_keeps_boxes_the_camera_may_see(float x, float y, float z, float extent, bool seen)
    {
        World.Screen.Resize(800, 600);
        var camera = AddCamera(Vector3.Zero, orthographic: false, fov: 90f);

        Assert.Equal(seen, camera.CalculateFrustum().Intersects(new Bounds(new Vector3(x, y, z), new Vector3(extent))));
    }

    /// <summary>
    /// Gives the depth after the divide by W for a point straight ahead: -1 on the near plane and 1
    /// on the far plane. Following Forward keeps it right for a camera that is moved or turned.
    /// </summary>
    private static float Depth(Camera camera, float distance)
    {
        var p = camera.Transform.Position + camera.Transform.Forward * distance;
        var clip = Vector4.Transform(new Vector4(p, 1f), camera.WorldToClipMatrix);
        return clip.Z / clip.W;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}

/// <summary>A 3D camera as a scene file authors it.</summary>
public class AuthoredCameraTests
{
    [Fact]
    public void A_template_sets_projection_clip_planes_and_clearing()
    {
        const string json = """
            { "name": "Main Camera", "tag": "MainCamera",
              "components": [ { "type": "Camera", "fields": {
                  "orthographic": false, "fieldOfView": 35, "nearClipPlane": 0.5, "farClipPlane": 200,
                  "clearFlags": "SolidColor", "backgroundColor": "#336699", "depth": -1 } } ] }
            """;
        var host = Engines.Host();
        var result = Template.Load(json, "Assets/ZVAssets/Scenes/Camera.prefab", host.World.ComponentTypes, new AssetTable());
        Assert.True(result.Succeeded, result.Error?.ToString());

        var camera = host.World.Instantiate(result.Value!)!.GetComponent<Camera>()!;

        // Comparing tuples checks the six fields in one assertion, and a failure prints them
        // together.
        Assert.Equal((false, 35f, 0.5f, 200f, CameraClearFlags.SolidColor, -1),
            (camera.Orthographic, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.ClearFlags, camera.Depth));
        // The two-digit hex channels are scaled to 0 to 1: 0x33 is 51 / 255 = 0.2 and 0x99 is 153
        // / 255 = 0.6.
        Assert.Equal(0x33 / 255f, camera.BackgroundColor.R, 3);
        Assert.Equal(0x99 / 255f, camera.BackgroundColor.B, 3);
    }
}
