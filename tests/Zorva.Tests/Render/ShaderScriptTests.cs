/*
 * Drives the shader components from Lua and from a JSON scene, then reads the results back on the
 * C# side from global shader values, render settings, renderers and materials. The script tests
 * build objects in C#, hand the root to Lua as a global and run a chunk whose own globals are
 * evaluated afterwards. The scene test loads a template, instantiates it twice and checks that
 * references stay inside each copy. The controller's static Instance and ShaderGlobals are shared
 * by all of them and reset in Dispose.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Tests.Render;

/// <summary>The shader helpers as scripts and scene files see them, in the started framework with real Lua.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ShaderScriptTests : IDisposable
{
    private readonly ScriptWorld w = new();

    public void Dispose()
    {
        // Both statics outlive the world of a test, so they are reset before the next one can read
        // them.
        ZVSceneShaderController.Instance = null;
        ShaderGlobals.Clear();
        w.Dispose();
    }

    [Fact]
    public void Scripts_call_the_shader_helpers()
    {
        var root = w.World.CreateObject("SceneRoot");
        var renderer = root.CreateChild("House").AddComponent<MeshRenderer>();
        // The material is assigned before the ZVShadow is added, because the shadow sends its
        // values to the materials it has collected from the renderers below it.
        renderer.SharedMaterial = new Material((Shader?)null);
        var data = root.AddComponent<ZVSceneLightmapData>();
        data.lightmapColors = [new Texture("Color0", 1, 1)];
        data.rendererList = [new ZVSceneLightmapData.RendererInfo { renderer = renderer, lightmapIndex = 0 }];
        root.CreateChild("Lighting").AddComponent<ZVSceneShaderController>();
        var shadow = root.AddComponent<ZVShadow>();
        root.AddComponent<ZVSceneResetShader>();
        // Creating the controller below the data can already install the light map. Clearing the
        // list here means that the single entry found later comes from the script's own
        // InitLightMapData call.
        w.World.RenderSettings.ClearLightmaps();
        w.Env.SetGlobal("root", root);
        w.Host.RunFrame();

        // Names assigned without local, such as sunZ and defaultIndex, become Lua globals and can
        // be evaluated after the chunk ends. The local ones are gone by then.
        w.Do("""
            local scene = Zorva.ZVSceneShaderController.Instance
            scene.m_LightStrength = 0.5
            scene:SetOverrideLightStrength(true)
            scene.m_SunShaftAngelOffset = System.Numerics.Vector2(0, 0)
            sunZ = scene:GetSunShaftLightPos().Z
            root:GetComponent(Zorva.ZVSceneLightmapData):InitLightMapData()
            local shadow = root:GetComponent(Zorva.ZVShadow)
            shadow.lightForward = System.Numerics.Vector3(1, 1, 0)
            shadow:SetShaderValue("_ShadowAlpha", 0.25)
            root:GetComponent(Zorva.ZVSceneResetShader):ResetShader()
            local info = Zorva.ZVSceneLightmapData.RendererInfo()
            defaultIndex = info.lightmapIndex
            """);
        // The new lightForward only reaches the materials when the shadow sends its values, so a
        // frame must pass before _ShadowProjDir is checked.
        w.Host.RunFrame();

        Assert.Equal(0.5f, ShaderGlobals.GetFloat("_LightStrength"));
        // With both offsets at zero the sun is not turned, so Z is the stored 5058. Lua numbers
        // come back as double, hence the comparison to three decimals.
        Assert.Equal(5058.0, w.Eval<double>("sunZ"), 3);
        Assert.Single(w.World.RenderSettings.Lightmaps);
        Assert.Equal(0, renderer.LightmapIndex);
        Assert.Equal(new Vector3(1f, 1f, 0f), shadow.lightForward);
        Assert.Equal(0.25f, renderer.Material!.GetFloat("_ShadowAlpha"));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), renderer.Material.GetVector("_ShadowProjDir"));
        // A C# integer reaches Lua as an integer and is read back as long. A new entry starts at
        // −1, which means no light map.
        Assert.Equal(-1L, w.Eval<long>("defaultIndex"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_character_flashes_when_a_script_hits_it()
    {
        var hero = w.World.CreateObject("Hero");
        var body = hero.CreateChild("Body").AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = new Material((Shader?)null);
        hero.AddComponent<ZVShaderController>();
        w.Env.SetGlobal("hero", hero);
        w.Host.RunFrame();

        w.Do("""
            local c = hero:GetComponent(Zorva.ZVShaderController)
            c:HitLightOn()
            on = c.isHighLightOn
            length = c.m_highLightTime
            """);
        Assert.True(w.Eval<bool>("on"));
        // The float 0.2 is not exactly the double 0.2 once widened, so the comparison stops at
        // five decimals.
        Assert.Equal(0.2, w.Eval<double>("length"), 5);
        // No frame runs between the script and this check, so HitLightOn must set the keyword
        // itself rather than leave it to the next update.
        Assert.True(body.Materials[0].IsKeywordEnabled("_HITLIGHT_ON"));

        w.Do("hero:GetComponent(Zorva.ZVShaderController):HitLightOff()");
        // Switching off also takes effect without a frame, and the rim-light keyword must not be
        // left on in its place.
        Assert.False(body.Materials[0].IsKeywordEnabled("_HITLIGHT_ON"));
        Assert.False(body.Materials[0].IsKeywordEnabled("_RIMLIGHT_ON"));
    }

    /// <summary>
    /// A ref names the id of another object in the same text, so the first entry points at House
    /// and the second at Tree. Field names leave out the m_ prefix, as lightStrength does for
    /// m_LightStrength. Enums are given by name and vectors as arrays in component order. The Tree
    /// entry sets no index and must keep the default −1.
    /// </summary>
    private const string SceneJson = """
        {
          "name": "HomeScene", "id": 1,
          "components": [
            { "type": "Zorva.ZVSceneLightmapData", "fields": {
                "lightmapsMode": "CombinedDirectional",
                "rendererList": [
                  { "renderer": { "ref": 2 }, "lightmapIndex": 0, "lightmapScaleOffset": [0.5, 0.5, 0, 0.5], "shaderName": "Zorva/Scene" },
                  { "renderer": { "ref": 3 } } ] } }
          ],
          "children": [
            { "name": "House", "id": 2, "components": [ { "type": "Zorva.Engine.Render.MeshRenderer" } ] },
            { "name": "Tree", "id": 3, "components": [ { "type": "Zorva.Engine.Render.MeshRenderer" } ] },
            { "name": "Lighting", "components": [ { "type": "Zorva.ZVSceneShaderController", "fields": {
                "lightStrength": 0.75, "isOverrideLightStrength": true, "fog": true, "fogMode": "Exponential",
                "sunShaftAngelOffset": [1, 2] } } ] },
            { "name": "Shadow", "components": [ { "type": "Zorva.ZVShadow", "fields": { "lightForward": [0, 1, 0.5] } } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_holds_the_light_map_data_and_each_copy_points_at_its_own_renderers()
    {
        var loaded = Template.Load(SceneJson, "HomeScene.prefab", w.World.ComponentTypes, w.World.Assets);
        Assert.True(loaded.Succeeded, loaded.Error?.ToString());

        // The template's own tree is in no scene: it has no light maps to install, and says so.
        var authored = loaded.Value!.Root.GetComponent<ZVSceneLightmapData>()!;
        // The authored data gets a colour map so that there is something to install. The empty
        // list below is then due to the missing scene and not to missing maps.
        authored.lightmapColors = [new Texture("Color0", 1, 1)];
        w.World.RenderSettings.ClearLightmaps();
        authored.InitLightMapData();
        Assert.Empty(w.World.RenderSettings.Lightmaps);
        Assert.Contains(w.Log.Console, c => c.Line.Contains("'HomeScene' is not in a scene"));
        // The scene text gives no light maps, so the list is emptied again before the same
        // template is instantiated.
        authored.lightmapColors = [];

        var first = w.World.Instantiate(loaded.Value!)!;
        var second = w.World.Instantiate(loaded.Value!)!;
        w.Host.RunFrame();

        foreach (var scene in new[] { first, second })
        {
            var data = scene.GetComponent<ZVSceneLightmapData>()!;
            var house = scene.Transform.Find("House")!.SceneObject.GetComponent<MeshRenderer>()!;
            // Same compares references, so a copy still pointing at the template's House, or at
            // the House of the other copy, would fail here.
            Assert.Same(house, data.rendererList[0].renderer);
            Assert.Equal("Zorva/Scene", data.rendererList[0].shaderName);
            Assert.Equal(-1, data.rendererList[1].lightmapIndex);
            // The copies carry no light maps, yet the renderers still get their index and offset,
            // since those do not depend on any map being installed.
            Assert.Equal(0, house.LightmapIndex);
            Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0.5f), house.LightmapScaleOffset);
        }
        var lighting = second.Transform.Find("Lighting")!.SceneObject.GetComponent<ZVSceneShaderController>()!;
        // Both copies bring a controller, and the one created last is current.
        Assert.Same(lighting, ZVSceneShaderController.Instance);
        Assert.Equal(new Vector2(1f, 2f), lighting.m_SunShaftAngelOffset);
        Assert.Equal(Shader.PropertyToID("_LightStrength"), lighting.m_LightStrengthID); // resolved on creation
        // The file sets both the strength and the override flag. Without the flag the value sent
        // would be 1.
        Assert.Equal(0.75f, ShaderGlobals.GetFloat("_LightStrength"));
        Assert.True(w.World.RenderSettings.Fog);
        Assert.Equal(FogMode.Exponential, w.World.RenderSettings.FogMode);
        Assert.Equal(new Vector3(0f, 1f, 0.5f), second.Transform.Find("Shadow")!.SceneObject.GetComponent<ZVShadow>()!.lightForward);
    }
}
