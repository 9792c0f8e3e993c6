/*
 * Checks that binary glTF models and animator controllers are built into bundles whose meshes,
 * materials, clips and templates load back correctly, and that damaged input stops the build with
 * a message naming the place. Tests put source files under Content with Put, run Build, then reach
 * the bundles through Open and one shared catalog. Templates are instantiated in the headless
 * host's world to check the node tree and components. Two models serve as input: the hero kept in
 * the repository, and the tiny triangle from GlbFiles, whose exact values are known.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;
using EngineMesh = Zorva.Engine.Models.Mesh;

namespace Zorva.ContentBuilder.Tests;

/// <summary>
/// Catalog, host and folder belong to one test case, as xUnit makes a new instance for each.
/// </summary>
public sealed class ModelBuildTests : IDisposable
{
    private const string HeroPath = "Assets/ZVAssets/Models/Hero.glb";
    private const string TinyPath = "Assets/ZVAssets/Models/Tiny.glb";

    private readonly TempFolder temp = new();
    private readonly AssetCatalog catalog = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // Bundles are closed before the folder they were opened from is disposed.
        catalog.CloseAll(destroyLoadedObjects: true);
        temp.Dispose();
    }

    private string Content => Path.Combine(temp.Path, "Assets");

    private string Output => Path.Combine(Content, "StreamingAssets", "android");

    /// <summary>
    /// The compiler fills in the path of this source file, and two steps up from its folder is the
    /// repository root. The tests that read committed models therefore need the source tree to be
    /// present at run time.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", ".."));

    private static string CommittedHero => Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Models", "Hero.glb");

    /// <summary>
    /// Cuts off the leading "Assets/" by length without checking it, so the path must start with
    /// it. The pieces are joined again with the platform's separator:
    /// Assets/ZVAssets/Models/Tiny.glb becomes Assets, ZVAssets, Models and Tiny.glb.
    /// </summary>
    private void Put(string assetPath, byte[] bytes) => temp.Write(Path.Combine(assetPath["Assets/".Length..].Split('/').Prepend("Assets").ToArray()), bytes);

    private void Put(string assetPath, string text) => Put(assetPath, System.Text.Encoding.UTF8.GetBytes(text));

    private ContentBuildResult Build() => ContentBuilder.Build(new ContentBuildOptions(Content, Output));

    /// <summary>
    /// Works only after Build has written the bundle; its name is derived from the asset path just
    /// as the expected names elsewhere are.
    /// </summary>
    private Bundle Open(string assetPath) => catalog.OpenFile(Path.Combine(Output, BundleNaming.FromAssetPath(assetPath)))!;

    private static ContentBuildException BuildFails(string content, string output) =>
        Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions(content, output)));

    [Fact]
    public void The_committed_hero_imports_with_its_skinned_mesh_bones_clips_and_footsteps()
    {
        Put(HeroPath, File.ReadAllBytes(CommittedHero));
        Build();
        var bundle = Open(HeroPath);

        var mesh = bundle.LoadAsset<EngineMesh>("HeroBody.mesh")!;
        Assert.True(mesh.IsSkinned);
        Assert.Equal(13, mesh.BindPoses.Length);
        // Three indices make a triangle, so the sum over the submeshes divided by 3 is the
        // triangle count. A range leaves room for small changes to the model.
        Assert.InRange(mesh.SubMeshes.Sum(s => s.Length) / 3, 100, 400);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        Assert.Null(mesh.Problem());
        Assert.True(mesh.Bounds.Size.Y > 1.7f, "the hero stands about 1.8 units tall");

        var material = bundle.LoadAsset<Material>("HeroBody.mat")!;
        Assert.Null(material.Shader); // the game's shaders are not in this catalog's library
        // The same name loads as two types: the Material has no shader here, while the
        // MaterialAsset still tells which shader was asked for.
        Assert.Equal(ModelFileCompiler.SkinnedShader, bundle.LoadAsset<MaterialAsset>("HeroBody.mat")!.ShaderName);

        var walk = bundle.LoadAsset<AnimationClip>("Walk.anim")!;
        Assert.Equal(1f, walk.Length, 3);
        Assert.Equal(AnimationWrapMode.Loop, walk.WrapMode);
        // Both footsteps share one function name and carry the event's own name as the string
        // parameter.
        Assert.Equal([(0.25f, "onAnimationEvent", "OnFootstep"), (0.75f, "onAnimationEvent", "OnFootstep")],
            walk.Events.Select(e => (e.Time, e.FunctionName, e.StringParameter)));
        // Curve paths start below the model's root object, so "Hero" is not part of them.
        Assert.Contains(walk.Curves, c => c.Path == "Root_node/Hips/UpperLeg_L" && c.Property == AnimatedProperty.LocalRotation);
        var idle = bundle.LoadAsset<AnimationClip>("Idle.anim")!;
        Assert.Equal(2f, idle.Length, 3);
        Assert.Empty(idle.Events);

        var hero = host.World.Instantiate(bundle.LoadAsset<Template>("Hero.glb")!)!;
        Assert.Equal("Hero", hero.Name);
        var animator = hero.GetComponent<Animator>()!;
        Assert.Equal(["Idle.anim", "Walk.anim"], animator.Clips.Select(c => c!.Name));
        var rootNode = hero.Transform.Find("Root_node")!;
        Assert.Same(hero.Transform, rootNode.Parent);
        var skinned = hero.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Same, not Equal: the renderer must hold the very object the bundle gives out, not a
        // second copy of the mesh.
        Assert.Same(mesh, skinned.SharedMesh);
        Assert.Same(material, skinned.SharedMaterials.Single());
        Assert.Equal(13, skinned.Bones.Length);
        // Bones must keep the order of the bind poses, because both are read by the same index in
        // the loop below. The root comes first and the head fifth.
        Assert.Same(rootNode, skinned.Bones[0]);
        Assert.Same(hero.Transform.Find("Root_node/Hips/Spine/Chest/Head"), skinned.Bones[4]);
        Assert.Equal(new Vector3(0, 0.9f, 0), hero.Transform.Find("Root_node/Hips")!.LocalPosition);
        // The hero faces the engine's forward (+z, nose in front), its left arm on its left (−x in a left-handed space).
        Assert.True(hero.Transform.Find("Root_node/Hips/Spine/Chest/UpperArm_L")!.Position.X < 0);
        var feet = mesh.Vertices.Where(v => v.Y < 0.03f).ToArray();
        // The lowest vertices must reach more than half as far again to the front as to the back.
        // With a heel at z = −0.1, the toe has to pass 0.15.
        Assert.True(feet.Max(v => v.Z) > -1.5f * feet.Min(v => v.Z), "the shoes reach forward");
        // Each bind pose undoes its bone's place in the model.
        for (var j = 0; j < 13; j++)
        {
            // The hero stands at the world origin, so a bone's world matrix and its bind pose
            // cancel out and the product must leave a point where it was. The test point lies off
            // all three axes, so a slip on one of them shows.
            var bound = skinned.Bones[j]!.LocalToWorldMatrix * mesh.BindPoses[j];
            Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(0.3f, 1.2f, -0.4f), bound), new Vector3(0.3f, 1.2f, -0.4f)) < 1e-4f, skinned.Bones[j]!.Name);
        }
    }

    [Fact]
    public void The_committed_models_are_what_the_model_maker_writes()
    {
        // The comparison is byte for byte, so a change to either model's code must come with a
        // newly written .glb file, and the maker must give the same bytes on each run.
        Assert.Equal(Zorva.ModelMaker.HeroModel.Build(), File.ReadAllBytes(CommittedHero));
        Assert.Equal(Zorva.ModelMaker.HomeModel.Build(), File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(CommittedHero)!, "Home.glb")));
    }

    [Fact]
    public void A_hand_built_model_gives_its_exact_vertices_texture_material_values_and_clip()
    {
        Put(TinyPath, GlbFiles.Tiny());
        Build();
        var bundle = Open(TinyPath);

        var mesh = bundle.LoadAsset<EngineMesh>("Tri.mesh")!;
        // Mirrored into the engine's left-handed space, which keeps the triangle counter-clockwise seen from its front.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)], mesh.Vertices);
        // Texture coordinates pass through as they are; only positions are mirrored.
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0)], mesh.UV);
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)], mesh.Colors);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], mesh.Normals);
        // The index order stays 0, 1, 2 although x has changed sign.
        Assert.Equal([0, 1, 2], Assert.Single(mesh.SubMeshes));
        Assert.False(mesh.IsSkinned);
        Assert.Empty(mesh.UV2);

        var material = bundle.LoadAsset<Material>("Paint.mat")!;
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), material.Color);
        Assert.Equal(ModelFileCompiler.StaticShader, bundle.LoadAsset<MaterialAsset>("Paint.mat")!.ShaderName);
        var texture = material.MainTexture!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Loading the texture by its own name must give the object the material already holds.
        Assert.Same(bundle.LoadAsset<Texture>(texture.Name), texture);

        var clip = bundle.LoadAsset<AnimationClip>("Blink.anim")!;
        Assert.Equal((1f, AnimationWrapMode.Once), (clip.Length, clip.WrapMode));
        var move = clip.Curves.Single(c => c.Property == AnimatedProperty.LocalPosition);
        Assert.Equal(("Tri", CurveInterpolation.Step), (move.Path, move.Interpolation));
        // A stepped curve keeps its first key until the next one is reached: y is still 2 at 0.99
        // s and becomes 5 at 1 s. The x of 1 is mirrored to −1, and the unused fourth component is
        // 0.
        Assert.Equal(new Vector4(-1, 2, 3, 0), move.Evaluate(0.99f));
        Assert.Equal(new Vector4(-1, 5, 3, 0), move.Evaluate(1f));
        var grow = clip.Curves.Single(c => c.Property == AnimatedProperty.LocalScale);
        Assert.Equal(CurveInterpolation.Linear, grow.Interpolation);
        // Linear scale runs from 1 to 3 over one second, so halfway it is 2.
        Assert.Equal(2f, grow.Evaluate(0.5f).X, 5);
        // An event's function name may come from "name" or "function". A numeric "param" lands in
        // the float parameter and "int" in the integer one, and a parameter not given stays 0.
        Assert.Equal([("Hit", 2.5f, 0), ("Done", 0f, 3)], clip.Events.Select(e => (e.FunctionName, e.FloatParameter, e.IntParameter)));

        var model = host.World.Instantiate(bundle.LoadAsset<Template>("Tiny.glb")!)!;
        var tri = model.Transform.Find("Tri")!;
        // The node's place (1, 2, 3) is mirrored in x just like the vertices and the position
        // curve.
        Assert.Equal(new Vector3(-1, 2, 3), tri.LocalPosition);
        var renderer = tri.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, renderer.Mesh);
        Assert.Same(material, renderer.SharedMaterial);
    }

    [Fact]
    public void A_template_nests_a_model_and_names_its_sub_assets()
    {
        Put(TinyPath, GlbFiles.Tiny());
        // The prefab uses the model in two ways: its own renderer points at single parts through
        // "sub", and its child nests the whole model as a template.
        Put("Assets/ZVAssets/Prefabs/Stage.prefab", """
            { "name": "Stage", "id": 1,
              "components": [ { "type": "Zorva.Engine.Render.MeshRenderer", "fields": {
                  "mesh": { "asset": "Assets/ZVAssets/Models/Tiny.glb", "sub": "Tri.mesh" },
                  "sharedMaterials": [ { "asset": "Assets/ZVAssets/Models/Tiny.glb", "sub": "Paint.mat" } ] } } ],
              "children": [ { "template": "Assets/ZVAssets/Models/Tiny.glb", "id": 2 } ] }
            """);
        Build();
        // The stage only names the model's parts, so the model's bundle is opened in the same
        // catalog before the stage is loaded.
        Open(TinyPath);
        var stage = host.World.Instantiate(Open("Assets/ZVAssets/Prefabs/Stage.prefab").LoadAsset<Template>("Stage.prefab")!)!;

        Assert.Equal(3, stage.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length);
        Assert.NotNull(stage.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The nested model becomes a child named after its file, with its own nodes below it.
        Assert.NotNull(stage.Transform.Find("Tiny/Tri"));
    }

    /// <summary>
    /// A row holds a label, a function that damages a sound file, and part of the expected message.
    /// A binary glTF file has a 12 byte header with the total length, then the first chunk's length
    /// at byte 12 and its JSON from byte 20. Cutting 40 bytes off thus contradicts the header, and
    /// writing 1 &lt;&lt; 30 at byte 12 contradicts the chunk. Primitive mode 0 means points and
    /// mode 1 lines, where 3 indices do not make whole pairs. The event at 7 s lies beyond the 1 s
    /// clip.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadModels => new()
    {
        { "truncated", b => b[..(b.Length - 40)], "Tiny.glb: header: the header gives" },
        { "only a header", b => b[..12], "Tiny.glb: header: the header gives" },
        { "not glTF", b => [.. "PNG?"u8, .. b[4..]], "Tiny.glb: header: not a binary glTF file" },
        { "chunk longer than the file", b => { var c = (byte[])b.Clone(); BitConverter.TryWriteBytes(c.AsSpan(12), 1 << 30); return c; }, "Tiny.glb: chunk 0: the chunk says" },
        { "malformed JSON", b => GlbFiles.ReplaceJson(b, "{\"asset\": {\"version\": \"2.0\"}, \"nodes\": [ {"), "Tiny.glb: chunk 0: malformed glTF JSON" },
        { "texture missing from the model", b => GlbFiles.EditJson(b, j =>
            {
                // An image in glTF has either a buffer view or a URI, so the embedded data is
                // taken away before the URI of an absent file is set.
                var image = j["images"]![0]!.AsObject();
                image.Remove("bufferView");
                image.Remove("mimeType");
                image["uri"] = "missing.png";
            }), "Tiny.glb: images[0]: 'missing.png' is not in the model" },
        { "accessor past its buffer", b => GlbFiles.EditJson(b, j => j["accessors"]![0]!["count"] = 100000), "Tiny.glb: glTF:" },
        { "points, not triangles", b => GlbFiles.EditJson(b, j => j["meshes"]![0]!["primitives"]![0]!["mode"] = 0), "Tiny.glb: meshes[0].primitives[0]: POINTS primitives are not drawn" },
        { "indices not whole triangles", b => GlbFiles.EditJson(b, j => j["meshes"]![0]!["primitives"]![0]!["mode"] = 1), "Tiny.glb: glTF: MeshPrimitive[0] _indices: Mismatch between indices count and PrimitiveType" },
        { "event past the clip", b => GlbFiles.EditJson(b, j => j["animations"]![0]!["extras"]!["events"]![0]!["time"] = 7), "Tiny.glb: animations[0].extras.events[0]: time 7 is outside the clip" },
        { "event without a name", b => GlbFiles.EditJson(b, j => j["animations"]![0]!["extras"]!["events"]![0]!.AsObject().Remove("name")), "Tiny.glb: animations[0].extras.events[0]: needs a \"name\"" },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void A_bad_model_fails_the_build_naming_the_file_and_the_place(string what, Func<byte[], byte[]> damage, string message)
    {
        // Each row damages a newly built file, so edits do not add up from row to row.
        Put(TinyPath, damage(GlbFiles.Tiny()));

        var e = BuildFails(Content, Output);

        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.Contains(Path.Combine("Models", "Tiny.glb"), e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each limit is set just below what the tiny model needs: 3 vertices against 2, 1 node against
    /// 0, a 1 s clip against 0.5 s, and 2 translation plus 2 scale keys against 3.
    /// </summary>
    [Theory]
    [InlineData("MaxMeshVertices", "meshes[0].primitives[0]: more than 2 vertices in the mesh (MaxMeshVertices)")]
    [InlineData("MaxModelNodes", "nodes: 1 nodes is more than a model holds (MaxModelNodes 0)")]
    [InlineData("MaxAnimationClipLength", "animations[0]: 1 s is longer than a clip may be")]
    [InlineData("MaxAnimationKeys", "more than 3 keys in the clip (MaxAnimationKeys)")]
    public void A_model_over_a_limit_fails_naming_the_setting(string limit, string message)
    {
        Put(TinyPath, GlbFiles.Tiny());
        // The last arm takes any other name as MaxAnimationKeys, so a new row for another limit
        // needs its own arm here.
        var limits = limit switch
        {
            "MaxMeshVertices" => new EngineLimits { MaxMeshVertices = 2 },
            "MaxModelNodes" => new EngineLimits { MaxModelNodes = 0 },
            "MaxAnimationClipLength" => new EngineLimits { MaxAnimationClipLength = TimeSpan.FromSeconds(0.5) },
            _ => new EngineLimits { MaxAnimationKeys = 3 },
        };

        var file = Path.Combine(Content, "ZVAssets", "Models", "Tiny.glb");
        var source = new SourceItem(SourceKind.Asset, file, TinyPath, BundleNaming.FromAssetPath(TinyPath), "Tiny.glb", null);

        // The importer is called directly, with a hand-made source item, because the Build helper
        // passes no limits.
        var e = Assert.Throws<ContentBuildException>(() => ModelFileCompiler.Import(source, File.ReadAllBytes(file), limits));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two states that switch on one Bool parameter, with clips taken from the hero. Other tests
    /// change this text by exact replacement, so even its spacing matters to them.
    /// </summary>
    private const string Controller = """
        { "defaultState": "Idle",
          "parameters": [ { "name": "IsWalk", "type": "Bool" } ],
          "states": [ { "name": "Idle", "clip": { "asset": "Assets/ZVAssets/Models/Hero.glb", "sub": "Idle.anim" } },
                      { "name": "Walk", "clip": { "asset": "Assets/ZVAssets/Models/Hero.glb", "sub": "Walk.anim" } } ],
          "transitions": [ { "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "IsWalk", "mode": "If" } ] },
                           { "from": "Walk", "to": "Idle", "conditions": [ { "parameter": "IsWalk", "mode": "IfNot" } ] } ] }
        """;

    [Fact]
    public void A_controller_asset_builds_and_loads_with_the_models_clips()
    {
        Put(HeroPath, File.ReadAllBytes(CommittedHero));
        Put("Assets/ZVAssets/Models/Hero.controller", Controller);
        Build();
        // The controller's clips live in the hero's bundle, so that one is opened before the
        // controller is loaded.
        Open(HeroPath);

        var controller = Open("Assets/ZVAssets/Models/Hero.controller").LoadAsset<AnimatorController>("Hero.controller")!;

        Assert.Equal(["Idle", "Walk"], controller.States.Select(s => s.Name));
        Assert.Equal("Walk.anim", controller.States[1].Clip!.Name);
        Assert.Equal(2, controller.Transitions.Count);
    }

    [Fact]
    public void A_controller_beside_a_model_travels_in_its_bundle_and_drives_its_animator()
    {
        Put(HeroPath, File.ReadAllBytes(CommittedHero));
        Put("Assets/ZVAssets/Models/Hero.controller", Controller);
        Build();
        var hero = host.World.Instantiate(Open(HeroPath).LoadAsset<Template>("Hero.glb")!)!;
        var animator = hero.GetComponent<Animator>()!;
        // Nothing in the model file refers to the controller. Sharing the folder and base name,
        // Hero.controller beside Hero.glb, is enough to have it set on the animator.
        Assert.Equal("Hero.controller", animator.Controller!.Name);

        animator.Advance(0.1f);
        // With IsWalk still false no transition fits, so the animator stays in the default state.
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetBool("IsWalk", true);
        // Setting the parameter does not switch the state by itself; the next Advance evaluates
        // the transition.
        animator.Advance(0.1f);
        Assert.Equal("Walk", animator.CurrentStateName);

        // Changing only the controller builds the model again.
        Put("Assets/ZVAssets/Models/Hero.controller", Controller.Replace("\"Walk\"", "\"Stroll\"", StringComparison.Ordinal));
        // The replacement matches "Walk" only with both quotes, so the state and its two
        // transitions are renamed together while IsWalk and Walk.anim stay. The controller is
        // still valid and the build succeeds.
        Assert.Contains(BundleNaming.FromAssetPath(HeroPath), Build().Built);
    }

    [Fact]
    public void A_controller_beside_a_model_naming_clips_of_another_file_fails_naming_it()
    {
        Put(TinyPath, GlbFiles.Tiny());
        // The path is the model's own, but its only clip is Blink.anim, so the part name alone
        // makes the reference fail.
        Put("Assets/ZVAssets/Models/Tiny.controller", """{ "states": [ { "name": "A", "clip": { "asset": "Assets/ZVAssets/Models/Tiny.glb", "sub": "Wink.anim" } } ] }""");

        var e = BuildFails(Content, Output);

        Assert.Contains("Tiny.controller: the clip Assets/ZVAssets/Models/Tiny.glb:Wink.anim is not one of this model's clips (Blink.anim)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reference_to_a_part_a_model_lacks_fails_the_build()
    {
        Put(TinyPath, GlbFiles.Tiny());
        Put("Assets/ZVAssets/Prefabs/Stage.prefab", """
            { "name": "Stage", "id": 1,
              "components": [ { "type": "Zorva.Engine.Render.MeshRenderer", "fields": { "mesh": { "asset": "Assets/ZVAssets/Models/Tiny.glb", "sub": "Square.mesh" } } } ] }
            """);

        var e = BuildFails(Content, Output);

        // The message lists in name order what the model does offer, which includes the template
        // itself and the texture taken from the material.
        Assert.Contains("Stage.prefab: 'Assets/ZVAssets/Models/Tiny.glb' has no part named 'Square.mesh' (Blink.anim, Paint.mat, Paint_image.png, Tiny.glb, Tri.mesh)", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row swaps one piece of the sound controller. The second includes the closing quote
    /// after If, so the IfNot condition stays untouched and the error is for transition 0. The
    /// third drops one closing brace, which breaks the JSON itself.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"Walk\", \"conditions\"", "\"to\": \"Run\", \"conditions\"", "Hero.controller: transitions[0].to: no state named 'Run'")]
    [InlineData("\"mode\": \"If\"", "\"mode\": \"Greater\"", "Hero.controller: transition 0: condition Greater does not fit Bool parameter 'IsWalk'")]
    [InlineData("\"sub\": \"Idle.anim\" }", "\"sub\": \"Idle.anim\" ", "Hero.controller: malformed JSON")]
    [InlineData("Assets/ZVAssets/Models/Hero.glb\", \"sub\": \"Walk", "Assets/ZVAssets/Models/Gone.glb\", \"sub\": \"Walk", "Hero.controller: the clip Assets/ZVAssets/Models/Gone.glb:Walk.anim is not one of this model's clips (Idle.anim, Walk.anim)")]
    public void A_bad_controller_fails_the_build_naming_the_file_and_the_place(string from, string to, string message)
    {
        Put(HeroPath, File.ReadAllBytes(CommittedHero));
        // If a row's text no longer occurs in Controller, Replace changes nothing, the build
        // succeeds and BuildFails reports the missing exception. Rows must therefore follow edits
        // to that constant.
        Put("Assets/ZVAssets/Models/Hero.controller", Controller.Replace(from, to, StringComparison.Ordinal));

        var e = BuildFails(Content, Output);

        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), e.Message);
    }
}
