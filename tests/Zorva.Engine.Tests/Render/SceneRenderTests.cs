/*
 * Checks what a frame leaves in World.RenderList for mesh and skinned renderers. Tests place
 * cameras and boxes with AddCamera and AddBox, run a frame and read Items3D, the draws in order,
 * and Passes, where a pass marks its camera's run of items by First, Count and OpaqueCount.
 * Copying a renderer and blending two bones are checked directly, without a frame. An unmoved
 * camera looks along +z, so z = 5 is in view and z = -5 behind it. ShaderGlobals is static and
 * outlives a world, so Dispose clears it after each test.
 */
using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Models;
using Zorva.Engine.Render;
using Zorva.TestModels;

namespace Zorva.Engine.Tests.Render;

/// <summary>3D items of mesh and skinned renderers: cameras, culling, order, skinning and the values their programs get.</summary>
[Collection(UI.ShaderLibraryCollection.Name)]
public sealed class SceneRenderTests : IDisposable
{
    /// <summary>
    /// Shared by the tests, so per-box changes such as a render queue belong on the material, never
    /// on these shaders.
    /// </summary>
    private static readonly Shader Opaque = new("Test/Opaque", [new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One)], [], null, null) { Blend = ShaderBlend.Opaque };
    private static readonly Shader Blended = new("Test/Blended", [], [], null, null) { Blend = ShaderBlend.Alpha };

    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    public void Dispose() => ShaderGlobals.Clear();

    /// <summary>
    /// The default mask ~0 has every bit set, so such a camera sees any layer; a narrower mask is
    /// built as 1 &lt;&lt; layer.
    /// </summary>
    private Camera AddCamera(string name = "camera", int depth = 0, int mask = ~0)
    {
        var camera = World.CreateObject(name).AddComponent<Camera>();
        camera.Orthographic = false;
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    /// <summary>
    /// Gives the box a material of its own, so a test can change one box's queue without touching
    /// the others that use the same shader.
    /// </summary>
    private MeshRenderer AddBox(string name, Vector3 position, Shader? shader = null, int layer = RenderLayers.Default)
    {
        var obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = TestModels.TestModels.Box(Vector3.Zero, Vector3.One);
        renderer.SharedMaterial = new Material(shader ?? Opaque);
        return renderer;
    }

    [Fact]
    public void A_copy_of_a_renderer_keeps_every_sub_mesh_material()
    {
        var renderer = AddBox("house", Vector3.Zero);
        Material[] three = [new Material(Opaque) { Name = "wall" }, new Material(Opaque) { Name = "roof" }, new Material(Opaque) { Name = "door" }];
        renderer.SharedMaterials = three;

        var copy = World.Instantiate(renderer.SceneObject)!.GetComponent<MeshRenderer>()!;

        // Assert.Equal compares arrays element by element and in order, so a copy that kept only
        // the first material, or mixed up the slots, fails here.
        Assert.Equal(three, copy.SharedMaterials);
    }

    [Fact]
    public void Boxes_in_view_become_3D_items_and_leave_the_flat_list_alone()
    {
        AddCamera();
        AddBox("seen", new Vector3(0f, 0f, 5f));
        AddBox("behind", new Vector3(0f, 0f, -5f));
        AddBox("aside", new Vector3(40f, 0f, 5f));

        host.RunFrame();

        var item = Assert.Single(World.RenderList.Items3D);
        Assert.Equal("seen", item.Source.SceneObject.Name);
        Assert.Equal(0, item.SubMesh);
        Assert.Equal(new Vector3(0f, 0f, 5f), item.LocalToWorld.Translation);
        Assert.Empty(World.RenderList.Items);
        var pass = Assert.Single(World.RenderList.Passes);
        // One box survived culling, so the pass starts at item 0, holds 1 item, and that item is
        // opaque.
        Assert.Equal((0, 1, 1), (pass.First, pass.Count, pass.OpaqueCount));
    }

    [Fact]
    public void Each_camera_that_sees_the_layer_draws_its_own_pass_in_depth_order()
    {
        // The camera of depth 2 is created before the one of depth -1, so creation order alone
        // would give the wrong sequence. The third camera's mask holds just the UI bit while the
        // box is on the default layer, so it gets no pass.
        var late = AddCamera("late", depth: 2);
        var early = AddCamera("early", depth: -1);
        AddCamera("ui only", depth: 5, mask: 1 << RenderLayers.UI);
        AddBox("box", new Vector3(0f, 0f, 5f));

        host.RunFrame();

        var passes = World.RenderList.Passes;
        Assert.Equal([early, late], passes.Select(p => p.Camera));
        // The single box yields one item per camera, and Pass is the index of the owning entry in
        // Passes.
        Assert.Equal([0, 1], World.RenderList.Items3D.Select(i => i.Pass));
        Assert.Equal(early.WorldToCameraMatrix, passes[0].View);
        Assert.Equal(early.ProjectionMatrix, passes[0].Projection);
    }

    [Fact]
    public void A_camera_that_sees_the_layer_clears_even_when_culling_left_it_nothing()
    {
        var camera = AddCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        AddBox("behind", new Vector3(0f, 0f, -5f));

        host.RunFrame();

        // The pass exists although its only candidate was culled. Were it dropped with its last
        // item, the background would not be cleared in a frame where nothing is in view.
        var pass = Assert.Single(World.RenderList.Passes);
        Assert.Empty(World.RenderList.Items3D);
        Assert.Equal(CameraClearFlags.SolidColor, pass.ClearFlags);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), pass.BackgroundColor);
    }

    [Fact]
    public void Opaque_items_draw_nearest_first_then_transparent_ones_farthest_first()
    {
        AddCamera();
        AddBox("opaque 5", new Vector3(0f, 0f, 5f));
        AddBox("glass 4", new Vector3(0f, 0f, 4f), Blended);
        AddBox("opaque 10", new Vector3(0f, 0f, 10f));
        AddBox("glass 8", new Vector3(0f, 0f, 8f), Blended);
        AddBox("opaque 3", new Vector3(0f, 0f, 3f));
        var late = AddBox("opaque 2, late queue", new Vector3(0f, 0f, 2f));
        // This box is the nearest of the opaque ones, yet queue 2450 puts it behind those at the
        // opaque default of 2000: queue is compared before distance.
        late.SharedMaterial!.RenderQueue = 2450;

        host.RunFrame();

        Assert.Equal(["opaque 3", "opaque 5", "opaque 10", "opaque 2, late queue", "glass 8", "glass 4"],
            World.RenderList.Items3D.Select(i => i.Source.SceneObject.Name));
        Assert.Equal([false, false, false, false, true, true], World.RenderList.Items3D.Select(i => i.Transparent));
        // The late box still counts as opaque, so the boundary falls after four items and the two
        // glass boxes follow, z = 8 before z = 4, so that nearer glass blends over farther glass.
        Assert.Equal(4, World.RenderList.Passes[0].OpaqueCount);
    }

    [Fact]
    public void Materials_beyond_the_sub_meshes_draw_the_last_one_again()
    {
        AddCamera();
        var renderer = AddBox("two passes", new Vector3(0f, 0f, 5f));
        var shadow = new Material(new Shader("Test/Shadow", [], [], null, null) { Blend = ShaderBlend.Alpha, RenderQueue = 2900 });
        // The box has one sub-mesh but two materials, so the second one has no sub-mesh of its own
        // and falls back to the last, index 0.
        renderer.SharedMaterials = [renderer.SharedMaterial, shadow];

        host.RunFrame();

        Assert.Equal([(0, "Test/Opaque"), (0, "Test/Shadow")], World.RenderList.Items3D.Select(i => (i.SubMesh, i.Material.Shader!.Name)));
        Assert.False(World.RenderList.Items3D[1].Transparent); // queue 2900 still belongs to the opaque pass
    }

    [Fact]
    public void Two_bones_move_their_vertices_to_known_places()
    {
        // Three vertices up a strip: the bottom one on bone 0, the top one on bone 1, the middle one half on each.
        var mesh = new Mesh
        {
            Vertices = [new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 0f)],
            Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            SubMeshes = [[0, 1, 2]],
            BoneWeights =
            [
                new BoneWeight(0, 0, 0, 0, 1f, 0f, 0f, 0f),
                new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0f, 0f),
                new BoneWeight(1, 0, 0, 0, 1f, 0f, 0f, 0f),
            ],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1f, 0f)],
        };
        // An offset of 10 in x that must not appear in any expected position below; it shows that
        // the result is relative to the renderer.
        var root = World.CreateObject("root");
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        var lower = root.CreateChild("lower").Transform;
        var upper = lower.SceneObject.CreateChild("upper").Transform;
        // At rest the upper bone stands at y = 1, and its bind pose moves vertices by -1, so the
        // two cancel and the unbent strip keeps its shape.
        upper.LocalPosition = new Vector3(0f, 1f, 0f);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [lower, upper];

        // Bent: the upper bone turns a quarter about z, so the top vertex swings from above it to its left.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // The whole strip lifts by the lower bone; the renderer's own position is left out (local space).
        lower.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // Skins at once from the current bone transforms, so the bones must be posed before this
        // call.
        var skinned = renderer.Skin()!;

        // Vertex 0 hangs wholly on the lower bone and just takes its lift: 0 + 0.5 = 0.5.
        AssertClose(new Vector3(0f, 0.5f, 0f), skinned.Positions[0]);
        // The lower bone takes (0, 1, 0) to y = 1.5. For the upper bone the bind pose brings it to
        // the origin, where the turn has no effect, and 1 + 0.5 puts it at 1.5 too, so the
        // half-and-half blend agrees.
        AssertClose(new Vector3(0f, 1.5f, 0f), skinned.Positions[1]);
        // The bind pose takes (0, 2, 0) to (0, 1, 0), the quarter turn makes that (-1, 0, 0), and
        // the upper bone's place at y = 1 + 0.5 gives (-1, 1.5, 0).
        AssertClose(new Vector3(-1f, 1.5f, 0f), skinned.Positions[2]);
        AssertClose(Vector3.UnitY, skinned.Normals[2]);
        // Half of the unturned X plus half of the turned Y is (0.5, 0.5, 0), about 0.71 long, so
        // blended normals have to be normalised again.
        AssertClose(Vector3.Normalize(new Vector3(1f, 1f, 0f)), skinned.Normals[1]);
    }

    [Fact]
    public void A_skinned_renderer_is_skinned_once_a_frame_only_when_seen_into_buffers_it_keeps()
    {
        AddCamera();
        var mesh = TestModels.TestModels.Figure();
        var figure = TestModels.TestModels.AddFigure(World, mesh, new Vector3(0f, -1f, 5f), new Material(Opaque));
        AddCamera("second", depth: 1);

        host.RunFrame();
        var skinned = figure.Skinned!;
        // Version rises by one per skinning. Two cameras draw the figure in this frame, yet it
        // stands at 1, and both items share the same buffers.
        Assert.Equal(1, skinned.Version);
        Assert.Equal(2, World.RenderList.Items3D.Count);
        Assert.All(World.RenderList.Items3D, i => Assert.Same(skinned, i.Skin));
        // The head follows its bone.
        var head = figure.Bones[2]!;
        head.LocalPosition += new Vector3(0f, 1f, 0f);
        host.RunFrame();
        // The same object comes back with new contents, so a holder of Skinned sees later poses in
        // place and has to compare Version to notice a change.
        Assert.Same(skinned, figure.Skinned);
        Assert.Equal(2, skinned.Version);
        // Finds the index of the highest vertex in the bind pose. The assertion needs that vertex
        // to follow bone 2 alone, since it expects the full move of 1.
        var top = mesh.Vertices.Select((v, i) => (v, i)).MaxBy(p => p.v.Y).i;
        AssertClose(mesh.Vertices[top] + new Vector3(0f, 1f, 0f), skinned.Positions[top]);

        // Puts the figure far behind both cameras. With no item drawn, Version must stay at 2,
        // which shows that culling comes before skinning.
        figure.Transform.Parent!.Position = new Vector3(0f, 0f, -50f);
        host.RunFrame();
        Assert.Empty(World.RenderList.Items3D);
        Assert.Equal(2, skinned.Version);
    }

    [Fact]
    public void Items_record_the_values_their_program_gets()
    {
        // Declares one property or keyword per source of values: material, globals, shader
        // default, light map, fog and camera. Names left out of it, such as _NotDeclared, give no
        // value at all.
        var shader = new Shader("Test/Lit",
            [
                new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default),
                new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
                new ShaderProperty("_AmbientColor", ShaderPropertyType.Color, new Vector4(0.5f)),
                new ShaderProperty("_RimLightPower", ShaderPropertyType.Float, new Vector4(2f, 0f, 0f, 0f)),
                new ShaderProperty(SceneShaderValues.Lightmap, ShaderPropertyType.Texture, default),
                new ShaderProperty(SceneShaderValues.LightmapScaleOffset, ShaderPropertyType.Vector, default),
                new ShaderProperty(SceneShaderValues.FogColor, ShaderPropertyType.Color, default),
                new ShaderProperty(SceneShaderValues.FogParams, ShaderPropertyType.Vector, default),
                new ShaderProperty(SceneShaderValues.CameraPosition, ShaderPropertyType.Vector, default),
            ],
            ["_RIMLIGHT_ON", "_HITLIGHT_ON", SceneShaderValues.LightmapKeyword], null, null) { Blend = ShaderBlend.Opaque };
        var camera = AddCamera();
        camera.Transform.Position = new Vector3(0f, 1f, -2f);
        var renderer = AddBox("lit", new Vector3(0f, 0f, 5f), shader);
        var texture = new Texture("skin", 2, 2);
        var material = renderer.Material!;
        material.MainTexture = texture;
        material.SetColor("_Color", new Color(1f, 0.5f, 0.25f));
        material.EnableKeyword("_RIMLIGHT_ON");
        ShaderGlobals.SetColor("_AmbientColor", new Color(0.1f, 0.2f, 0.3f));
        var lightmap = new Texture("lightmap-0", 4, 4);
        // The wanted light map sits at index 1 behind another, so a renderer whose LightmapIndex
        // were ignored would show "other".
        World.RenderSettings.SetLightmaps([new LightmapData(new Texture("other", 1, 1), null), new LightmapData(lightmap, null)]);
        renderer.LightmapIndex = 1;
        renderer.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        World.RenderSettings.Fog = true;
        World.RenderSettings.FogMode = FogMode.Exponential;
        World.RenderSettings.FogDensity = 0.05f;
        World.RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);

        host.RunFrame();

        var list = World.RenderList;
        var item = Assert.Single(list.Items3D);
        Assert.Same(material, item.Material);
        // Returns the texture's name, else the vector as text, or "none" for an undeclared name.
        // It captures the variable item, so after item is reassigned below it reads the new
        // frame's item.
        string Value(string name) => list.TryGetValue(item, name, out var v) ? (v.Texture?.Name ?? v.Value.ToString()) : "none";
        Assert.Equal("skin", Value("_MainTex"));
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 1f).ToString(), Value("_Color")); // from the material
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f).ToString(), Value("_AmbientColor")); // the global value
        // Set neither on the material nor as a global, so the shader's default is what remains.
        // _AmbientColor has a default as well, but its global value wins.
        Assert.Equal(new Vector4(2f, 0f, 0f, 0f).ToString(), Value("_RimLightPower")); // the shader's default
        Assert.Equal("lightmap-0", Value(SceneShaderValues.Lightmap));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f).ToString(), Value(SceneShaderValues.LightmapScaleOffset));
        Assert.Equal(new Vector4(0.7f, 0.8f, 0.9f, 1f).ToString(), Value(SceneShaderValues.FogColor));
        // X carries the fog mode, 2 for Exponential, and Y the density 0.05.
        Assert.Equal(new Vector4(2f, 0.05f, 0f, 0f).ToString(), Value(SceneShaderValues.FogParams));
        Assert.Equal(new Vector4(0f, 1f, -2f, 1f).ToString(), Value(SceneShaderValues.CameraPosition));
        // Keywords reach the program as vectors: X is 1 when on, and a declared keyword that is
        // off gives zero rather than "none".
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f).ToString(), Value("_RIMLIGHT_ON"));
        Assert.Equal(Vector4.Zero.ToString(), Value("_HITLIGHT_ON"));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f).ToString(), Value(SceneShaderValues.LightmapKeyword));
        Assert.Equal("none", Value("_NotDeclared"));
        Assert.Same(lightmap, item.Lightmap);

        // A renderer whose light map is gone draws without one, and fog off sends mode 0.
        World.RenderSettings.ClearLightmaps();
        World.RenderSettings.Fog = false;
        host.RunFrame();
        item = Assert.Single(list.Items3D);
        // LightmapIndex is still 1 but the list is now empty, so the renderer must turn the
        // keyword off instead of failing on the index.
        Assert.Equal(Vector4.Zero.ToString(), Value(SceneShaderValues.LightmapKeyword));
        Assert.Null(item.Lightmap);
        Assert.Equal(0f, ShaderGlobals.GetVector(SceneShaderValues.FogParams).X);
    }

    /// <summary>
    /// Allows a distance of 0.0001, since the quarter turn goes through floating-point sine and
    /// cosine and does not land exactly on whole numbers.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
