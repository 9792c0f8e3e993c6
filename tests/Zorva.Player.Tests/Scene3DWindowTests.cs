/*
 * Draws small 3D scenes in a real window and judges them by the colours of chosen pixels. Each
 * test sets up camera, meshes, materials and shader globals, opens the window, runs a frame and
 * then takes a screenshot with Shot; a change of state needs another frame before the next one.
 * Points are mostly given in world space and projected through the camera by Pixel, which also
 * turns y over. The checks use ranges and comparisons between pixels more than exact colours, so
 * that small differences in shading do not fail them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;
using Zorva.TestModels;

namespace Zorva.Player.Tests;

/// <summary>
/// A low-poly figure made in code, drawn in a real window by the game's character shader in the
/// middle of a scene-shaded ground, with its planar shadow cast down and to the right of it; then
/// the hit flash (rim light and flash keywords) changes its edges.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class Scene3DWindowTests : IDisposable
{
    /// <summary>
    /// Shared by the figure's materials as _ShadowProjDir; the shadow's sample point in the test
    /// depends on it, so the two have to change together.
    /// </summary>
    private static readonly Vector3 ShadowDirection = new(-0.25f, 1f, 0.35f);
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;

    public Scene3DWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        // The fixed sample points below assume this size: (270, 480) is the middle of the screen
        // and (30, 900) is near its upper left corner.
        world.Screen.Resize(540, 960);
        window = new WindowHost(world, new WindowOptions { Audio = false });
    }

    public void Dispose()
    {
        window.Dispose();
        // Shader globals are static, so colours and lights set by one test would otherwise carry
        // over into the next.
        ShaderGlobals.Clear();
        folder.Dispose();
    }

    [WindowFact]
    public void A_lit_figure_stands_in_the_middle_over_its_darker_shadow_and_its_edges_flash_when_hit()
    {
        var character = Load("Character.shader");
        var shadow = Load("PlanarShadow.shader");
        var scenery = Load("Scene.shader");
        Assert.Equal(["Zorva/Character", "Zorva/PlanarShadow", "Zorva/Scene"], new[] { character.Name, shadow.Name, scenery.Name });

        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 40f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.2f, 0.35f, 0.6f);
        // From 1.6 up to a target 0.8 up, the camera looks slightly down, so the ground in front
        // of the figure is in view and its shadow can be sampled.
        LookAt(camera.Transform, new Vector3(0f, 1.6f, -4.4f), new Vector3(0f, 0.8f, 0f));

        var ground = world.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = TestModels.TestModels.Ground(6f);
        ground.SharedMaterial = new Material(scenery) { Color = new Color(0.8f, 0.8f, 0.8f) };

        // Red, green and blue fall in that order by clear steps, which is what the chest check
        // looks for after lighting.
        var body = new Material(character) { Color = new Color(0.95f, 0.55f, 0.3f) };
        var flat = new Material(shadow);
        var figure = TestModels.TestModels.AddFigure(world, TestModels.TestModels.Figure(segments: 2), Vector3.Zero, body, flat);
        foreach (var material in figure.Materials)
        {
            // As the projected-shadow component sends them each frame.
            material.SetVector("_WorldPos", new Vector4(figure.Transform.Position, 0f));
            material.SetVector("_ShadowProjDir", new Vector4(ShadowDirection, 0f));
            material.SetVector("_ShadowPlane", new Vector4(0f, 1f, 0f, 0.1f));
            material.SetVector("_ShadowFadeParams", new Vector4(0f, 1.5f, 0.7f, 0f));
            material.SetFloat("_ShadowFalloff", 1.35f);
        }
        // One local point light in front of the figure's left shoulder, as the character controller places it.
        figure.Materials[0].SetVector("_PointLightInfo1", new Vector4(-0.6f, 1.2f, -0.8f, 0f));
        figure.Materials[0].SetVector("_LocalPointLightDistance", new Vector4(1f, 0f, 0f, 0f));
        // These reach the shaders as globals and not through a material, and they must be set
        // before the frame that is to show them.
        ShaderGlobals.SetColor("_AmbientColor", new Color(0.8f, 0.8f, 0.8f));
        ShaderGlobals.SetColor("_GlobalLightColor", Color.White);
        ShaderGlobals.SetVector("_GlobalLightPos", new Vector4(1000f, 1000f, -1000f, 0f));
        ShaderGlobals.SetColor("_ShadowColor", new Color(0.1f, 0.1f, 0.1f));

        Assert.True(window.Open());
        Assert.True(window.RunFrame());
        // Checked before any pixel, so an object that was not drawn is reported as such and not as
        // a wrong colour.
        Assert.Equal(3, window.SceneItemsDrawn); // ground, figure, its shadow
        var plain = Shot("figure.png");

        // The figure: the body's front in the middle of the screen is lit in its own warm colour.
        var chest = Pixel(plain, camera, new Vector3(0f, 1.2f, -0.19f));
        // The point lies on the side of the body that faces the camera, which stands at negative
        // z. The margins of 40 and 20 hold the hue without fixing the brightness.
        Assert.True(chest.R > 150 && chest.R > chest.G + 40 && chest.G > chest.B + 20, $"chest {chest}");
        // The point light brightens the left of the chest more than the right.
        var left = Pixel(plain, camera, new Vector3(-0.22f, 1.2f, -0.19f));
        var right = Pixel(plain, camera, new Vector3(0.22f, 1.2f, -0.19f));
        Assert.True(left.G > right.G + 8, $"chest left {left}, right {right}");
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 1.2f, -0.19f));
        // Allows 40 pixels either side of the middle column, 270, and a wide band in height, so it
        // catches a wrong projection and not a small shift.
        Assert.True(centre.X is > 230f and < 310f && centre.Y is > 380f and < 620f, $"chest at {centre}");
        // Its shadow falls on the ground to the right of its feet, darker than the ground beside it.
        var shade = Pixel(plain, camera, new Vector3(0.3f, 0f, -0.45f));
        var ground2 = Pixel(plain, camera, new Vector3(-0.6f, 0f, -0.45f));
        Assert.True(Grey(ground2) > 120, $"ground {ground2}");
        // Measured against the lit ground beside it, so the check holds whatever the overall
        // brightness is.
        Assert.True(Grey(shade) < Grey(ground2) * 0.8f, $"shadow {shade} against ground {ground2}");
        Assert.True(Math.Abs(ground2.R - ground2.G) < 12, $"ground stays grey: {ground2}");
        // Beside the figure's head, the camera's background.
        var sky = Pixel(plain, 30, 900);
        // The background is about (51, 89, 153) in bytes, so blue exceeds red by about 102, well
        // over the 60 asked for.
        Assert.True(sky.B > 130 && sky.B > sky.R + 60, $"sky {sky}");

        // Hit: the flash keywords and the rim values the character controller sets.
        var own = figure.Materials[0];
        own.EnableKeyword("_RIMLIGHT_ON");
        own.EnableKeyword("_HITLIGHT_ON");
        own.SetColor("_RimLightColor", new Color(1f, 0.82f, 0.57f));
        own.SetFloat("_RimLightPower", 3f);
        own.SetFloat("_RimLightScale", 3f);
        // Only the figure's own material has changed since the first picture, so any difference
        // between the two comes from the flash.
        Assert.True(window.RunFrame());
        var hit = Shot("figure-hit.png");

        // The body's sides face the camera edge-on: along the chest's row, its left edge turns to the flash colour.
        var edge = camera.WorldToScreenPoint(new Vector3(-0.31f, 1.2f, -0.19f));
        // The outline may fall a few pixels to either side of the projected point, so the
        // brightest of 25 columns is taken in both pictures.
        var before = Brightest(plain, (int)edge.X - 12, (int)edge.X + 12, (int)edge.Y);
        var after = Brightest(hit, (int)edge.X - 12, (int)edge.X + 12, (int)edge.Y);
        Assert.True(after.R > 240 && after.G > 200 && after.R >= after.G && after.G >= after.B, $"edge {after}");
        // The sum of the three channels has to rise by more than 120, so an edge that was bright
        // already would not pass.
        Assert.True(after.R + after.G + after.B > before.R + before.G + before.B + 120, $"edge {before} -> {after}");
        // The whole figure brightens, the ground does not change.
        var chestHit = Pixel(hit, camera, new Vector3(0f, 1.2f, -0.19f));
        Assert.True(Grey(chestHit) > Grey(chest) + 15, $"chest {chest} -> {chestHit}");
        // Exact equality works here because neither the camera nor the ground's material has
        // changed between the two frames.
        Assert.Equal(ground2, Pixel(hit, camera, new Vector3(-0.6f, 0f, -0.45f)));
    }

    [WindowFact]
    public void A_mesh_beyond_sixteen_bit_indices_and_without_a_shader_draws_in_its_colour_under_the_UI()
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        var box = world.CreateObject("Box").AddComponent<MeshRenderer>();
        box.Mesh = TestModels.TestModels.Box(Vector3.Zero, new Vector3(2f, 2f, 2f), segments: 110);
        // Sixteen bits can number 65,536 vertices, 0 to 65,535. This makes sure the box really
        // goes past that, or the test would pass without touching the case it is for.
        Assert.True(box.Mesh.Vertices.Length > 65536);
        // The cast picks the constructor that takes a shader; a material with none must still draw
        // in its Color.
        box.SharedMaterial = new Material((Shader?)null) { Color = new Color(0.2f, 0.9f, 0.3f) };
        // An overlay canvas with a red square in the middle of the screen.
        var canvas = world.CreateLayoutObject("Canvas").AddComponent<Zorva.Engine.UI.Canvas>();
        var square = canvas.SceneObject.CreateChild("square", true);
        // Centred, the square covers 250 to 290 across and 460 to 500 up, so the middle pixel
        // tests the UI and the one at (270, 580) the box behind it.
        square.LayoutRect!.SizeDelta = new Vector2(40f, 40f);
        square.AddComponent<Zorva.Engine.UI.Image>().Color = new Color(1f, 0f, 0f);

        Assert.True(window.Open());
        Assert.True(window.RunFrame());
        var shot = Shot("big-box.png");

        var middle = Pixel(shot, 270, 480);
        Assert.True(middle.R > 240 && middle.G < 20 && middle.B < 20, $"the UI square over the box: {middle}");
        var face = Pixel(shot, 270, 580);
        Assert.True(face.G > 150 && face.G > face.R + 80 && face.G > face.B + 60, $"box {face}");
        // No background colour is set on this camera, so the corner shows the default, which is
        // expected to be black.
        Assert.Equal((0, 0, 0), ((int)Pixel(shot, 10, 10).R, (int)Pixel(shot, 10, 10).G, (int)Pixel(shot, 10, 10).B));
    }

    [WindowFact]
    public void Scenery_takes_its_light_from_the_light_map_and_fades_into_the_fog()
    {
        var scenery = Load("Scene.shader");
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        // A white wall whose light map is red on its left half and green on its right.
        var wall = world.CreateObject("Wall").AddComponent<MeshRenderer>();
        wall.Mesh = TestModels.TestModels.Box(Vector3.Zero, new Vector3(2f, 2f, 0.1f));
        // The light map is placed by the second set of coordinates; copying the first spreads it
        // over the wall's face from edge to edge.
        wall.Mesh.UV2 = wall.Mesh.UV;
        wall.SharedMaterial = new Material(scenery);
        // Columns 0 and 1 are red, 2 and 3 green. The samples at x -0.6 and 0.6 on a wall 2 wide
        // lie at 0.2 and 0.8 of the map, clear of the blend in the middle.
        var lightmap = Texture.Decode("lightmap", TestImages.Png(4, 1, (x, _) => x < 2 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255)));
        world.RenderSettings.SetLightmaps([new LightmapData(lightmap, null)]);
        wall.LightmapIndex = 0;
        ShaderGlobals.SetColor("_AmbientColor", new Color(0.5f, 0.5f, 0.5f));

        Assert.True(window.Open());
        Assert.True(window.RunFrame());
        var lit = Shot("lightmapped.png");
        var leftSide = camera.WorldToScreenPoint(new Vector3(-0.6f, 0f, -0.05f));
        var rightSide = camera.WorldToScreenPoint(new Vector3(0.6f, 0f, -0.05f));
        var left = Pixel(lit, (int)leftSide.X, (int)leftSide.Y);
        var right = Pixel(lit, (int)rightSide.X, (int)rightSide.Y);
        // Green and blue must stay below 30 although the ambient colour is half grey, so the light
        // map has to replace the ambient light and not add to it.
        Assert.True(left.R > 230 && left.G < 30 && left.B < 30, $"left {left}");
        Assert.True(right.G > 230 && right.R < 30 && right.B < 30, $"right {right}");

        // Without its light map the wall takes the ambient colour; in thick fog, the fog's.
        wall.LightmapIndex = -1;
        Assert.True(window.RunFrame());
        var ambient = Pixel(Shot("ambient.png"), (int)leftSide.X, (int)leftSide.Y);
        // 0.5 of 255 is 127.5, so each channel should be close to 128.
        Assert.True(Math.Abs(ambient.R - 128) < 6 && Math.Abs(ambient.G - 128) < 6 && Math.Abs(ambient.B - 128) < 6, $"ambient {ambient}");
        world.RenderSettings.Fog = true;
        world.RenderSettings.FogMode = FogMode.Linear;
        world.RenderSettings.FogStartDistance = 1f;
        // The wall's front is 4.95 from the camera, beyond the fog's end at 3, so nothing of its
        // own colour should be left.
        world.RenderSettings.FogEndDistance = 3f;
        world.RenderSettings.FogColor = new Color(0f, 0f, 1f);
        Assert.True(window.RunFrame());
        var fogged = Pixel(Shot("fog.png"), (int)leftSide.X, (int)leftSide.Y);
        Assert.True(fogged.B > 240 && fogged.R < 15 && fogged.G < 15, $"fog {fogged}");
    }

    /// <summary>
    /// Saves what the last frame drew and does not run one itself, so callers run a frame first. If
    /// ZORVA_KEEP_SHOTS names a folder, the picture is also copied there, where it outlives the
    /// temporary folder; that folder must already exist, or the copy throws.
    /// </summary>
    private Texture Shot(string name)
    {
        var path = Path.Combine(folder.Path, name);
        Assert.True(window.SaveScreenshot(path));
        var keep = Environment.GetEnvironmentVariable("ZORVA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return Texture.Decode(name, File.ReadAllBytes(path));
    }

    private static (byte R, byte G, byte B) Pixel(Texture image, Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        return Pixel(image, (int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));
    }

    /// <summary>
    /// Takes y up from the bottom, as the camera gives it, and turns it into a row from the top.
    /// The bounds are checked first because an x past the right edge would otherwise quietly read a
    /// pixel of the next row.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(Texture image, int x, int yUp)
    {
        var row = image.Height - 1 - yUp;
        Assert.True(x >= 0 && x < image.Width && row >= 0 && row < image.Height, $"pixel ({x}, {yUp}) is off the {image.Width} x {image.Height} picture");
        var at = (row * image.Width + x) * 4;
        return (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
    }

    /// <summary>The brightest pixel of a row between two columns.</summary>
    private static (byte R, byte G, byte B) Brightest(Texture image, int x0, int x1, int yUp)
    {
        // Both end columns are included, and on a tie the leftmost pixel stays. Both ends must lie
        // inside the picture, or Pixel fails the test.
        var best = Pixel(image, x0, yUp);
        for (var x = x0 + 1; x <= x1; x++)
        {
            var p = Pixel(image, x, yUp);
            if (p.R + p.G + p.B > best.R + best.G + best.B)
            {
                best = p;
            }
        }
        return best;
    }

    private static float Grey((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3f;

    /// <summary>Turns the transform at <paramref name="position"/> so its forward axis runs to the target, up kept up.</summary>
    private static void LookAt(Transform transform, Vector3 position, Vector3 target)
    {
        // Builds the three axes by cross products and sets them as the matrix's rows, as
        // System.Numerics expects. From (0, 0, -5) to the origin, forward is +Z, right is Y x Z =
        // +X and up is Z x X = +Y, which is no rotation. The target must differ from the position
        // and not lie straight above or below it, or a zero vector is normalised and the result is
        // not a number.
        var forward = Vector3.Normalize(target - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var rotation = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        transform.Position = position;
        transform.Rotation = Quaternion.CreateFromRotationMatrix(rotation);
    }

    /// <summary>
    /// Finds the shader from this source file's path, which the compiler supplies, so the test
    /// reads the game's own shader from the source tree. A parse that gives no shader fails the
    /// test with the file name and the parser's error.
    /// </summary>
    private static Shader Load(string file, [CallerFilePath] string source = "")
    {
        var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "game", "Assets", "ZVAssets", "Shaders", file));
        var shader = ShaderSource.Parse(File.ReadAllText(path), out var error);
        Assert.True(shader is not null, $"{file}: {error}");
        return shader;
    }
}
