/*
 * Writes meshes, materials, clips and controllers into bundle files in a temporary folder, opens
 * them through an AssetCatalog and checks what loads. The tests cover round trips, references from
 * one asset to another within and across bundles, unloading of unused assets, and corrupt
 * payloads. Open does the packing and opening for most of them, and Skinned supplies a small mesh
 * with known contents. The static logger console is swapped for a recording one during each test,
 * so that logged problems can be counted.
 */
using Zorva.Engine.Tests.Render;
using System.Numerics;
using System.Text;
using Zorva.Engine.Animation;
using Zorva.Engine.Assets;
using Zorva.Engine.Models;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;

namespace Zorva.Engine.Tests.Animators;

[Collection(nameof(LoggerConsoleCollection))]
public sealed class ModelAssetTests : IDisposable
{
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();
    private readonly Assets.TempFolder folder = new();
    private readonly AssetCatalog catalog = new();

    public ModelAssetTests() => Logger.Console = console;

    /// <summary>
    /// The catalog closes first, because its bundles were opened from files in the temporary
    /// folder, which goes last.
    /// </summary>
    public void Dispose()
    {
        catalog.CloseAll(destroyLoadedObjects: true);
        Logger.Console = previousConsole;
        folder.Dispose();
    }

    /// <summary>
    /// Two triangles share the edge between vertices 1 and 2, each in its own submesh, and vertex 2
    /// is weighted half to each of two bones. Every call builds a new mesh with the same contents,
    /// so a test can compare a loaded mesh with a fresh one. UV is left unset, which lets the round
    /// trip cover an absent array.
    /// </summary>
    private static Mesh Skinned()
    {
        var mesh = new Mesh { Name = "Body.mesh" };
        mesh.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        mesh.UV2 = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Colors = [Color.White, new Color(1, 0, 0, 1), Color.White, new Color(0, 0, 1, 0.5f)];
        mesh.BoneWeights = [new(0, 0, 0, 0, 1, 0, 0, 0), new(1, 0, 0, 0, 1, 0, 0, 0), new(0, 1, 0, 0, 0.5f, 0.5f, 0, 0), new(1, 0, 0, 0, 1, 0, 0, 0)];
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        mesh.SubMeshes = [[0, 1, 2], [2, 1, 3]];
        return mesh;
    }

    /// <summary>
    /// Packs the entries into one bundle file and opens it. Source is the path by which assets in
    /// other bundles refer to it, as the controller test does.
    /// </summary>
    private Bundle Open(params (string Name, AssetKind Kind, byte[] Payload)[] entries)
    {
        var writer = new BundleWriter("zvassets_models_test.glb.zv") { Source = "Assets/ZVAssets/Models/Test.glb" };
        foreach (var (name, kind, payload) in entries)
        {
            writer.Add(name, kind, payload);
        }
        var path = folder.Write("zvassets_models_test.glb.zv", writer.ToArray());
        return catalog.OpenFile(path)!;
    }

    [Fact]
    public void A_mesh_asset_reads_back_every_array_it_was_written_with()
    {
        var bundle = Open(("Body.mesh", AssetKind.Mesh, MeshFormat.Write(Skinned())));

        var mesh = bundle.LoadAsset<Mesh>("Body.mesh")!;
        var original = Skinned();

        Assert.Equal(original.Vertices, mesh.Vertices);
        Assert.Equal(original.Normals, mesh.Normals);
        // An array that was never set comes back empty, not as an error or filled with zeros.
        Assert.Empty(mesh.UV);
        Assert.Equal(original.UV2, mesh.UV2);
        Assert.Equal(original.Colors, mesh.Colors);
        Assert.Equal(original.BoneWeights, mesh.BoneWeights);
        Assert.Equal(original.BindPoses, mesh.BindPoses);
        Assert.Equal(original.SubMeshes, mesh.SubMeshes);
        Assert.Equal(original.Bounds, mesh.Bounds);
        Assert.True(mesh.IsSkinned);
    }

    [Fact]
    public void A_material_asset_takes_its_colour_and_its_bundles_texture_and_a_missing_texture_is_logged()
    {
        var png = TestImages.Png(4, 2, (_, _) => (0, 255, 0, 255));
        var bundle = Open(
            ("Skin.png", AssetKind.Texture, png),
            ("Paint.mat", AssetKind.Material, MaterialAsset.ToJson("Zorva/Scene", new Dictionary<string, Color> { ["_Color"] = new(0.5f, 0.5f, 1, 1) },
                new Dictionary<string, float> { ["_Gloss"] = 0.25f }, new Dictionary<string, string> { ["_MainTex"] = "Skin.png" })),
            ("Lost.mat", AssetKind.Material, MaterialAsset.ToJson("Zorva/Scene", new Dictionary<string, Color>(), new Dictionary<string, float>(), new Dictionary<string, string> { ["_MainTex"] = "Gone.png" })));

        var paint = bundle.LoadAsset<Material>("Paint.mat")!;
        var lost = bundle.LoadAsset<Material>("Lost.mat")!;

        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), paint.Color);
        Assert.Equal(0.25f, paint.GetFloat("_Gloss"));
        // The material holds the very texture instance the bundle hands out, so loading it through
        // either route gives one object.
        Assert.Same(bundle.LoadAsset<Texture>("Skin.png"), paint.MainTexture);
        Assert.Same(paint, bundle.LoadAsset<Material>("Paint.mat"));
        // A missing texture does not fail the material: it loads without one, and a single line
        // names the texture and the property.
        Assert.Null(lost.MainTexture);
        Assert.Single(console.Naming("texture Gone.png for _MainTex not found"));
    }

    [Fact]
    public void Unloading_spares_the_material_a_live_renderer_draws_with_and_its_texture()
    {
        var bundle = Open(
            ("Skin.png", AssetKind.Texture, TestImages.Png(2, 2, (_, _) => (9, 9, 9, 255))),
            ("Paint.mat", AssetKind.Material, MaterialAsset.ToJson("Zorva/Scene", new Dictionary<string, Color>(), new Dictionary<string, float>(), new Dictionary<string, string> { ["_MainTex"] = "Skin.png" })),
            ("Body.mesh", AssetKind.Mesh, MeshFormat.Write(Skinned())));
        var host = new HeadlessHost();
        var renderer = host.World.CreateObject("Body").AddComponent<MeshRenderer>();
        renderer.Mesh = bundle.LoadAsset<Mesh>("Body.mesh");
        renderer.SharedMaterials = [bundle.LoadAsset<Material>("Paint.mat")];
        // The catalog learns what is in use from its reference sources. This one reports what the
        // world's renderers hold; the texture is reachable only through the material, so it
        // survives only if references are followed that far.
        catalog.AddReferenceSource(new WorldAssetReferences(host.World));

        catalog.UnloadUnusedAssets();

        Assert.True(EngineObject.IsAlive(renderer.SharedMaterial));
        Assert.NotNull(renderer.SharedMaterial!.MainTexture);
        Assert.True(EngineObject.IsAlive(renderer.Mesh));

        // With the renderer gone nothing in the world refers to the assets, so the same call now
        // unloads all three.
        renderer.SceneObject.DestroyNow();
        catalog.UnloadUnusedAssets();
        Assert.Empty(bundle.LoadedAssets);
    }

    public static TheoryData<string, AssetKind, byte[]> Corrupt
    {
        get
        {
            var mesh = MeshFormat.Write(Skinned());
            // Each case damages its own copy, so one kind of damage cannot hide another.
            var badIndex = (byte[])mesh.Clone();
            // The last four bytes of the payload are the final triangle index. Setting it to 99
            // points past the mesh's 4 vertices.
            BitConverter.TryWriteBytes(badIndex.AsSpan(badIndex.Length - 4), 99);
            var hugeCount = (byte[])mesh.Clone();
            // The vertex count is stored at byte 8. A count this large must be refused by the
            // limit, before the reader relies on it.
            BitConverter.TryWriteBytes(hugeCount.AsSpan(8), int.MaxValue);
            // Each row gives a fragment of the expected log line, the asset kind and the payload.
            return new()
            {
                { "the mesh is cut short", AssetKind.Mesh, mesh[..(mesh.Length / 2)] },
                { "names vertex 99 of 4", AssetKind.Mesh, badIndex },
                { "MaxMeshVertices", AssetKind.Mesh, hugeCount },
                { "not a mesh asset", AssetKind.Mesh, "ZVMX...................."u8.ToArray() },
                { "malformed clip JSON", AssetKind.AnimationClip, "{\"length\": 1, \"curves\": ["u8.ToArray() },
                { "needs a number \"length\"", AssetKind.AnimationClip, "{}"u8.ToArray() },
                { "malformed material JSON", AssetKind.Material, "{\"shader\": "u8.ToArray() },
                { "a material needs a \"shader\" name", AssetKind.Material, "{}"u8.ToArray() },
                { "transitions[0].to: no state named 'B'", AssetKind.AnimatorController, "{\"states\": [{\"name\": \"A\"}], \"transitions\": [{\"to\": \"B\"}]}"u8.ToArray() },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void A_corrupt_asset_loads_as_nothing_with_one_line_logged(string problem, AssetKind kind, byte[] payload)
    {
        var bundle = Open(("Bad", kind, payload));

        // Loading as the base type lets one test serve every kind. A bad payload must give null
        // and not throw.
        var loaded = bundle.LoadAsset<Asset>("Bad");

        Assert.Null(loaded);
        // This looks at all recorded lines, so opening the bundle must log nothing either.
        var line = Assert.Single(console.Lines);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.Contains("'Bad'", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_controller_asset_finds_its_clips_in_their_open_bundle()
    {
        var clip = new AnimationClip("Walk.anim", 1f, AnimationWrapMode.Loop, [], [new AnimationEvent(0.5f, "onAnimationEvent", "OnFootstep")]);
        // The clip's bundle has to be open before the controller loads, because the controller's
        // clip reference is resolved among the catalog's open bundles. The returned bundle is not
        // needed here; the catalog keeps it open.
        Open(("Walk.anim", AssetKind.AnimationClip, clip.ToJson()));
        var writer = new BundleWriter("zvassets_models_hero.controller.zv");
        writer.Add("Hero.controller", AssetKind.AnimatorController, Encoding.UTF8.GetBytes("""
            { "defaultState": "Walk", "parameters": [ { "name": "Speed", "type": "Float", "default": 1.5 } ],
              "states": [ { "name": "Idle" }, { "name": "Walk", "speed": 2, "clip": { "asset": "Assets/ZVAssets/Models/Test.glb", "sub": "Walk.anim" } } ],
              "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "Less", "threshold": 0.1 } ], "duration": 0.25 } ] }
            """));
        var controller = catalog.OpenFile(folder.Write("zvassets_models_hero.controller.zv", writer.ToArray()))!.LoadAsset<AnimatorController>("Hero.controller")!;

        // Names in the JSON become indices: "Walk" is the second state, so the default is 1.
        Assert.Equal(1, controller.DefaultState);
        Assert.Equal("Walk.anim", controller.States[1].Clip!.Name);
        Assert.Equal(2f, controller.States[1].Speed);
        Assert.Null(controller.States[0].Clip);
        var t = Assert.Single(controller.Transitions);
        // A transition without "from" applies to any state and gets -1, the same meaning as in the
        // animator's own transitions. "Idle" resolves to 0.
        Assert.Equal((-1, 0, 0.25f), (t.From, t.To, t.Duration));
        // The condition's parameter name likewise becomes its index in the parameter list.
        Assert.Equal(new AnimatorCondition(0, AnimatorConditionMode.Less, 0.1f), Assert.Single(t.Conditions));
        Assert.Equal(1.5f, controller.Parameters[0].DefaultValue);
    }
}
