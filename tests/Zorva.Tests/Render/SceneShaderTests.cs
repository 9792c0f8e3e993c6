/*
 * Steps a headless world frame by frame and checks what three components write: the scene shader
 * controller to the global shader values and the world's render settings, the light-map data to
 * renderers and the light-map list, and the projected shadow to material instances. ShaderGlobals
 * and ZVSceneShaderController.Instance are static, so they outlive a test and are reset around
 * each one. Where creation code must see authored fields, a test builds its object inactive, fills
 * in the fields, then activates it and runs frames. Checks made before the first frame cover what
 * creation does, and later ones cover the per-frame work.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Tests.Render;

/// <summary>Scene lighting values sent as global shader values, fog, light maps and the projected shadow, in a stepped headless world.</summary>
[Collection(nameof(FrameworkState))]
public sealed class SceneShaderTests : IDisposable
{
    private const float Dt = 0.02f;

    private readonly HeadlessHost host = new(new WorldOptions { Profile = DeviceProfile.Desktop, DataFolder = Path.Combine(Path.GetTempPath(), "zorva-shader-unused") });
    private readonly LogCapture log = new(level: 1, hookCallbacks: false);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs before every one
    /// and drops global values left by an earlier test.
    /// </summary>
    public SceneShaderTests() => ShaderGlobals.Clear();

    /// <summary>
    /// The static Instance would otherwise still point at a controller of this test's world when
    /// the next test starts.
    /// </summary>
    public void Dispose()
    {
        ZVSceneShaderController.Instance = null;
        ShaderGlobals.Clear();
        log.Dispose();
    }

    private World World => host.World;

    /// <summary>
    /// The time prefix differs from run to run, so it is stripped to let the tests compare whole
    /// lines. The query runs again on each use and sees lines logged since.
    /// </summary>
    private IEnumerable<string> Logged => log.Console.Select(c => LogCapture.StripTime(c.Line));

    private static Texture Tex(string name) => new(name, 1, 1);

    [Fact]
    public void A_scene_without_light_map_data_sends_every_value_each_frame_and_leaves_the_light_maps_alone()
    {
        // A recognisable map and a mode other than NonDirectional are set first, so the checks at
        // the end can tell settings left alone from settings reset to a default.
        var earlier = new LightmapData(Tex("Earlier"), null);
        World.RenderSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        World.RenderSettings.SetLightmaps([earlier]);
        var shadowMask = Tex("Mask");
        var lightColor = Tex("LightColor");

        var obj = World.CreateObject("Scene");
        // Adding the component to an inactive object holds back its creation code until
        // SetActive(true), so that code sees the fields assigned in between. On an active object
        // it would run with the defaults.
        obj.SetActive(false);
        var scene = obj.AddComponent<ZVSceneShaderController>();
        scene.m_AmbientColor = new Color(1f, 0f, 0f, 1f);
        scene.m_DefaultAmbientColor = new Color(0f, 0f, 1f, 1f);
        scene.m_lightMapTexture = shadowMask;
        scene.m_lightColorTexture = lightColor;
        scene.m_GlobalLightColor = new Color(0.9f, 0.8f, 0.7f, 1f);
        scene.m_NormalOnly = 1f;
        scene.m_SpecularOnly = 0.5f;
        obj.SetActive(true);

        // On creation the authored ambient colour goes out, then the default takes its place.
        Assert.Same(scene, ZVSceneShaderController.Instance);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), ShaderGlobals.GetColor("_AmbientColor"));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), scene.m_AmbientColor);
        Assert.DoesNotContain("InitLightMapData .. ", Logged);

        host.RunFrame(Dt);
        // Creation replaced the red field value with the blue default, so the first frame sends
        // blue over the red that went out at creation.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), ShaderGlobals.GetColor("_AmbientColor"));
        // The shadow colour, light-map weight and light position were not assigned above, so these
        // checks also pin the component's defaults.
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), ShaderGlobals.GetColor("_ShadowColor"));
        Assert.Equal(Vector4.One, ShaderGlobals.GetVector("_LightMapWeight"));
        Assert.Same(shadowMask, ShaderGlobals.GetTexture("_ShadowMaskMap"));
        Assert.Same(lightColor, ShaderGlobals.GetTexture("_LightColorMap"));
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), ShaderGlobals.GetColor("_GlobalLightColor"));
        Assert.Equal(new Vector4(1000f, 1000f, 0f, 0f), ShaderGlobals.GetVector("_GlobalLightPos"));
        Assert.Equal(1f, ShaderGlobals.GetFloat("_NormalOnly"));
        // TryGet shows that a zero was really stored. Reading the float alone would not tell a
        // sent zero from a missing name if both read as zero. A float is held in the X part of the
        // stored vector.
        Assert.True(ShaderGlobals.TryGet("_LambertOnly", out var lambert) && lambert.X == 0f);
        Assert.Equal(0.5f, ShaderGlobals.GetFloat("_SpecularOnly"));
        Assert.Equal(1f, ShaderGlobals.GetFloat("_LightStrength"));

        // Anyone may overwrite a global; the next frame sends the scene's values again, changes included.
        ShaderGlobals.SetColor("_ShadowColor", Color.White);
        ShaderGlobals.SetFloat("_NormalOnly", 7f);
        scene.m_GlobalLightPos = new Vector4(1f, 2f, 3f, 4f);
        scene.m_lightMapTexture = null;
        host.RunFrame(Dt);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), ShaderGlobals.GetColor("_ShadowColor"));
        Assert.Equal(1f, ShaderGlobals.GetFloat("_NormalOnly"));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), ShaderGlobals.GetVector("_GlobalLightPos"));
        // A null texture is sent like any other value and replaces the mask, rather than being
        // skipped and leaving the old one in place.
        Assert.Null(ShaderGlobals.GetTexture("_ShadowMaskMap"));

        // Unchanged values leave the globals' version alone, so an idle scene redraws nothing.
        var version = ShaderGlobals.Version;
        // The frame before this one already sent the current values, so this frame sends the same
        // ones again. The version may therefore move only when a value differs, not on every set.
        host.RunFrame(Dt);
        Assert.Equal(version, ShaderGlobals.Version);

        Assert.Equal(LightmapsMode.CombinedDirectional, World.RenderSettings.LightmapsMode);
        // Assert.Single fails unless there is exactly one entry and then returns it, so this
        // checks both the count and the identity of the map.
        Assert.Same(earlier, Assert.Single(World.RenderSettings.Lightmaps));

        World.Destroy(obj);
        // Instance is checked only after a frame has followed Destroy. Where an object must be
        // gone at once, MakeLitScene uses DestroyImmediate instead.
        host.RunFrame(Dt);
        Assert.Null(ZVSceneShaderController.Instance);
    }

    [Fact]
    public void The_first_frame_applies_the_fog_and_a_newer_scene_stays_current_when_an_older_one_goes()
    {
        // This object is active, so its controller is created at once and becomes current before
        // the newer one takes over.
        var first = World.CreateObject("Old").AddComponent<ZVSceneShaderController>();
        var obj = World.CreateObject("New");
        obj.SetActive(false);
        var scene = obj.AddComponent<ZVSceneShaderController>();
        scene.m_Fog = true;
        scene.m_FogColor = new Color(0.5f, 0.6f, 0.7f, 1f);
        scene.m_FogDensity = 0.03f;
        scene.m_FogMode = FogMode.ExponentialSquared;
        scene.m_FogStartDistance = 4f;
        scene.m_FogEndDistance = 40f;
        obj.SetActive(true);
        Assert.False(World.RenderSettings.Fog); // not before the first frame
        // The older controller goes after the newer one has registered. Its teardown must clear
        // Instance only if it is still the current one, or the newer scene would be lost.
        World.Destroy(first.SceneObject);
        host.RunFrame(Dt);

        var fog = World.RenderSettings;
        Assert.True(fog.Fog);
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1f), fog.FogColor);
        Assert.Equal(0.03f, fog.FogDensity);
        Assert.Equal(FogMode.ExponentialSquared, fog.FogMode);
        Assert.Equal(4f, fog.FogStartDistance);
        Assert.Equal(40f, fog.FogEndDistance);
        Assert.Same(scene, ZVSceneShaderController.Instance);
    }

    [Theory]
    [InlineData(false, 0.5f, 1f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 2f, 2f)]
    [InlineData(false, 2f, 1f)]
    public void The_light_strength_goes_out_only_while_overridden(bool overriding, float strength, float sent)
    {
        var scene = World.CreateObject("Scene").AddComponent<ZVSceneShaderController>();
        scene.m_LightStrength = strength;
        // Starting from the opposite state makes the later call a real switch. In the row (false,
        // 2, 1) the first frame runs with the override on, and turning it off must bring the
        // global back to 1.
        scene.SetOverrideLightStrength(!overriding);
        host.RunFrame(Dt);

        scene.SetOverrideLightStrength(overriding);
        Assert.Equal(overriding, scene.m_IsOverrideLightStrength);
        // No frame has run since the switch, so the setter itself must send the value. The two
        // frames after it show that the per-frame send agrees.
        Assert.Equal(sent, ShaderGlobals.GetFloat("_LightStrength"));
        host.RunFrames(2, Dt);
        Assert.Equal(sent, ShaderGlobals.GetFloat("_LightStrength"));
    }

    /// <summary>The sun turned about the vertical by x / 6.283185 radians, then towards the vertical by y / 6.283185.</summary>
    [Theory]
    [InlineData(0f, 0f, 1224f, 2399f, 5058f)]
    [InlineData(9.869604f, 0f, 5058f, 2399f, -1224f)] // a = π/2
    [InlineData(-9.869604f, 0f, -5058f, 2399f, 1224f)]
    [InlineData(19.739208f, 0f, -1224f, 2399f, -5058f)] // a = π
    [InlineData(0f, 9.869604f, 1224f, 5058f, -2399f)] // b = π/2
    [InlineData(9.869604f, 9.869604f, 5058f, -1224f, -2399f)]
    [InlineData(4.934802f, 0f, 4442.0448f, 2399f, 2711.0474f)] // a = π/4
    public void The_sun_position_turns_by_the_angle_offsets(float ax, float ay, float x, float y, float z)
    {
        var scene = World.CreateObject("Scene").AddComponent<ZVSceneShaderController>();
        // The offset is divided by 2π to give radians: 9.869604 / 6.283185 = 1.5708, a quarter
        // turn. The first turn gives x' = x·cos a + z·sin a and z' = z·cos a − x·sin a, so (1224,
        // 2399, 5058) becomes (5058, 2399, −1224). The second gives y' = y·cos b + z·sin b and z'
        // = z·cos b − y·sin b, ending at (5058, −1224, −2399). Swapping the two turns would give
        // another point, which the row with both offsets catches.
        scene.m_SunShaftAngelOffset = new Vector2(ax, ay);

        var sun = scene.GetSunShaftLightPos();

        // The tolerance absorbs float rounding in the sines and cosines, which grows with
        // coordinates in the thousands.
        Assert.Equal(x, sun.X, 0.05f);
        Assert.Equal(y, sun.Y, 0.05f);
        Assert.Equal(z, sun.Z, 0.05f);
        Assert.Equal(new Vector3(1224f, 2399f, 5058f).Length(), sun.Length(), 0.05f); // a turn: the distance stays
        // The turned position is only returned. The stored one stays as it was, so repeated calls
        // do not add up their turns.
        Assert.Equal(new Vector4(1224f, 2399f, 5058f, 0f), scene.m_SunShaftsLightPos);
    }

    private sealed record LitScene(ZVSceneLightmapData Data, MeshRenderer Baked, MeshRenderer Unbaked, Texture[] Colors, Texture[] Dirs);

    /// <summary>
    /// Builds the tree but leaves its root inactive, so the caller decides when creation runs. The
    /// first infos entries are taken from a fixed list of four, while colors and dirs set how many
    /// textures each array gets and may differ.
    /// </summary>
    private LitScene MakeLitScene(int infos, int colors, int dirs)
    {
        var root = World.CreateObject("SceneRoot");
        root.SetActive(false);
        var data = root.AddComponent<ZVSceneLightmapData>();
        var baked = root.CreateChild("House").AddComponent<MeshRenderer>();
        var unbaked = root.CreateChild("Tree").AddComponent<MeshRenderer>();
        var gone = root.CreateChild("Gone").AddComponent<MeshRenderer>();
        // The renderer is destroyed now but still listed below, which gives the data an entry
        // whose target no longer exists.
        World.DestroyImmediate(gone.SceneObject);
        // The four entries cover a baked renderer, one without an index, a destroyed one and one
        // with no renderer. The second keeps the default index −1, so its scale and offset of
        // nines must not reach the renderer. The last two must be passed over without an
        // exception.
        var list = new List<ZVSceneLightmapData.RendererInfo>
        {
            new() { renderer = baked, lightmapIndex = 1, lightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f), shaderName = "Test/Baked" },
            new() { renderer = unbaked, lightmapScaleOffset = new Vector4(9f, 9f, 9f, 9f) },
            new() { renderer = gone, lightmapIndex = 0 },
            new() { lightmapIndex = 0 },
        };
        data.rendererList = [.. list.Take(infos)];
        data.lightmapColors = [.. Enumerable.Range(0, colors).Select(i => Tex("Color" + i))];
        data.lightmapDirs = [.. Enumerable.Range(0, dirs).Select(i => Tex("Dir" + i))];
        data.lightmapsMode = LightmapsMode.CombinedDirectional;
        // The controller sits on a child while the data is on the root, so it has to look up
        // through its parents to find it.
        root.CreateChild("Lighting").AddComponent<ZVSceneShaderController>();
        return new LitScene(data, baked, unbaked, data.lightmapColors, data.lightmapDirs);
    }

    /// <summary>The scene's shader controller, below the light-map data, installs it on creation.</summary>
    [Theory]
    [InlineData(4, 2, 2, 2, true)]
    [InlineData(4, 3, 1, 3, true)] // direction maps missing for the last two: none, and one warning
    [InlineData(4, 0, 0, -1, true)] // no light maps: the renderers get their indices, the scene's maps stay
    [InlineData(0, 2, 2, -1, false)] // no renderers: nothing changes
    public void Creating_the_scene_installs_its_light_maps_and_the_renderers_indices(int infos, int colors, int dirs, int installed, bool indices)
    {
        var earlier = new LightmapData(Tex("Earlier"), null);
        World.RenderSettings.SetLightmaps([earlier]);
        var scene = MakeLitScene(infos, colors, dirs);

        scene.Data.SceneObject.SetActive(true);

        Assert.Contains("InitLightMapData .. ", Logged);
        Assert.Equal(indices ? 1 : -1, scene.Baked.LightmapIndex);
        Assert.Equal(indices ? new Vector4(0.5f, 0.25f, 0.1f, 0.2f) : new Vector4(1f, 1f, 0f, 0f), scene.Baked.LightmapScaleOffset);
        Assert.Equal(-1, scene.Unbaked.LightmapIndex);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), scene.Unbaked.LightmapScaleOffset);
        var maps = World.RenderSettings.Lightmaps;
        // An installed count of −1 marks the rows where the scene's own map must survive. The mode
        // must stay too, although the data asks for CombinedDirectional.
        if (installed < 0)
        {
            Assert.Same(earlier, Assert.Single(maps));
            Assert.Equal(LightmapsMode.NonDirectional, World.RenderSettings.LightmapsMode);
            return;
        }
        Assert.Equal(LightmapsMode.CombinedDirectional, World.RenderSettings.LightmapsMode);
        Assert.Equal(installed, maps.Count);
        for (var i = 0; i < installed; i++)
        {
            Assert.Same(scene.Colors[i], maps[i].LightmapColor);
            // With three colours and one direction map, entry 0 gets Dir0 and entries 1 and 2 get
            // null, so a short direction array does not shorten the list.
            Assert.Same(i < dirs ? scene.Dirs[i] : null, maps[i].LightmapDir);
        }
        // The warning is given once for the whole set, not once for each missing map: three
        // colours and one direction map still give one line.
        Assert.Equal(dirs < colors ? 1 : 0, log.Console.Count(c => c.Severity == LogSeverity.Warning && c.Line.Contains("direction maps")));
    }

    [Fact]
    public void The_shadow_sends_its_values_to_every_mesh_material_below_it_each_frame()
    {
        // One material is shared by several renderers, so a write to the shared asset instead of
        // to each renderer's own instance would show up in the checks below.
        var shared = new Material((Shader?)null);
        var obj = World.CreateObject("Hero");
        obj.SetActive(false);
        var mesh = obj.CreateChild("Weapon").AddComponent<MeshRenderer>();
        mesh.SharedMaterial = shared;
        var hidden = obj.CreateChild("Cape");
        // The inactive child's renderer must be collected as well, since its object may be
        // switched on after the list has been built.
        hidden.SetActive(false);
        var skinned = hidden.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMaterial = shared;
        obj.CreateChild("Bare").AddComponent<MeshRenderer>(); // no material
        var body = obj.CreateChild("Body").AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterials = [shared, new Material((Shader?)null) { Name = "flat shadow" }];
        var shadow = obj.AddComponent<ZVShadow>();
        obj.SetActive(true);

        // The expected order follows the order in which the children were created, and both of the
        // body's materials are included. The renderer without a material adds no entry.
        Assert.Equal([mesh.Material!, skinned.Material!, body.Materials[0], body.Materials[1]], shadow.mMatList);
        Assert.DoesNotContain(shared, shadow.mMatList);

        obj.Transform.Position = new Vector3(3f, 0f, -2f);
        host.RunFrame(Dt);
        foreach (var material in shadow.mMatList)
        {
            // The position fills X, Y and Z, and W stays 0.
            Assert.Equal(new Vector4(3f, 0f, -2f, 0f), material.GetVector("_WorldPos"));
            Assert.Equal(new Vector4(0f, 1f, 0f, 0f), material.GetVector("_ShadowProjDir"));
            Assert.Equal(new Vector4(0f, 1f, 0f, 0.1f), material.GetVector("_ShadowPlane"));
            Assert.Equal(new Vector4(0f, 1.5f, 0.7f, 0f), material.GetVector("_ShadowFadeParams"));
            Assert.Equal(1.35f, material.GetFloat("_ShadowFalloff"));
        }
        // The values went to the instances only, so other users of the shared material do not pick
        // up this character's position.
        Assert.False(shared.TryGetValue("_WorldPos", out _, out _));

        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        shadow.lightForward = new Vector3(0.5f, 1f, 0f);
        // The name is passed by the caller and is not one of the values checked in the first pass.
        // It has to reach every collected material and still be there after the next frame.
        shadow.SetShaderValue("_ShadowAlpha", 0.4f);
        host.RunFrame(Dt);
        foreach (var material in shadow.mMatList)
        {
            Assert.Equal(new Vector4(1f, 2f, 3f, 0f), material.GetVector("_WorldPos"));
            Assert.Equal(new Vector4(0.5f, 1f, 0f, 0f), material.GetVector("_ShadowProjDir"));
            Assert.Equal(0.4f, material.GetFloat("_ShadowAlpha"));
        }
    }
}
