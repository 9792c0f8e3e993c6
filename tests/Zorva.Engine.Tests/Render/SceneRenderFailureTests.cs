/*
 * Feeds damaged input to the renderer of a headless world: meshes whose arrays disagree,
 * sub-meshes without a material, textures never set and bones that are absent or out of range.
 * Each test adds renderers in front of the one perspective camera, runs three frames, then reads
 * the draws in RenderList.Items3D and the lines kept by the recording console. That console sits
 * in the static Logger.Console while a test runs, so the collection attribute matters: xUnit does
 * not run classes of one collection in parallel with each other.
 */
using System.Numerics;
using Zorva.Engine.Models;
using Zorva.Engine.Render;
using Zorva.TestModels;

namespace Zorva.Engine.Tests.Render;

/// <summary>Broken meshes, missing materials, bones and textures: logged once, drawn with defaults or left out, never a crash.</summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class SceneRenderFailureTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the console that was there
    /// before the constructor replaces it.
    /// </summary>
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();
    private readonly HeadlessHost host = Engines.Host();

    public SceneRenderFailureTests()
    {
        Logger.Console = console;
        var camera = host.World.CreateObject("camera").AddComponent<Camera>();
        camera.Orthographic = false;
    }

    public void Dispose() => Logger.Console = previousConsole;

    /// <summary>
    /// Position z = 5 lies in front of the camera, which stays where it was created, so an item
    /// missing from the list was left out for its fault and not for being out of view.
    /// </summary>
    private MeshRenderer Add(string name, Mesh mesh, params Material?[] materials)
    {
        var obj = host.World.CreateObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, 5f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials;
        return renderer;
    }

    public static TheoryData<string, string> BrokenMeshes => new()
    {
        { "normals", "2 normals for 3 vertices" },
        { "uv", "4 texture coordinates for 3 vertices" },
        { "index", "sub-mesh 0 names vertex 7 of 3" },
        { "negative index", "sub-mesh 0 names vertex -1 of 3" },
        { "part triangle", "sub-mesh 0 has 4 indices, not whole triangles" },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void A_broken_mesh_is_logged_once_and_left_out_while_others_draw(string fault, string message)
    {
        // Starts as a valid triangle without normals or texture coordinates; the switch then
        // breaks one thing, so the logged reason can only come from that fault.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], SubMeshes = [[0, 1, 2]] };
        switch (fault)
        {
            case "normals": mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ]; break;
            case "uv": mesh.UV = new Vector2[4]; break;
            case "index": mesh.SubMeshes = [[0, 1, 7]]; break;
            case "negative index": mesh.SubMeshes = [[0, -1, 2]]; break;
            case "part triangle": mesh.SubMeshes = [[0, 1, 2, 0]]; break;
        }
        Add("broken", mesh, new Material((Shader?)null));
        Add("fine", TestModels.TestModels.Box(Vector3.Zero, Vector3.One), new Material((Shader?)null));

        // Three frames give a message that repeats per frame the chance to show up as three lines,
        // which Assert.Single below would reject.
        host.RunFrames(3);

        Assert.Equal("fine", Assert.Single(host.World.RenderList.Items3D).Source.SceneObject.Name);
        var line = Assert.Single(console.Naming("cannot be drawn"));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("'broken'", line, StringComparison.Ordinal);

        // Mended, it draws.
        mesh.Normals = [];
        // All three arrays are reset whichever fault was set. Empty normals and texture
        // coordinates count as absent, not as 0 for 3 vertices.
        mesh.UV = [];
        mesh.SubMeshes = [[0, 1, 2]];
        host.RunFrame();
        Assert.Equal(2, host.World.RenderList.Items3D.Count);
    }

    [Fact]
    public void A_missing_material_or_texture_draws_with_the_default_and_is_logged_once()
    {
        var lit = new Shader("Test/NeedsTexture", [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default), new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One)], [], null, null);
        var mesh = TestModels.TestModels.Box(Vector3.Zero, Vector3.One);
        // Two sub-meshes share the same triangles while the renderer gets one material, so
        // sub-mesh 1 is the one without.
        mesh.SubMeshes = [mesh.SubMeshes[0], mesh.SubMeshes[0]];
        Add("half dressed", mesh, new Material(lit));

        host.RunFrames(3);

        var items = host.World.RenderList.Items3D;
        Assert.Equal(2, items.Count);
        Assert.Single(console.Naming("has no material for sub-mesh 1"));
        Assert.Single(console.Naming("has no texture _MainTex"));
        var bare = items.Single(i => i.SubMesh == 1);
        Assert.Null(bare.Shader);
        Assert.True(host.World.RenderList.TryGetValue(bare, "_Color", out var color));
        Assert.Equal(Vector4.One, color.Value);
        var dressed = items.Single(i => i.SubMesh == 0);
        Assert.True(host.World.RenderList.TryGetValue(dressed, "_MainTex", out var texture));
        // The lookup succeeds because the shader declares _MainTex, yet its texture is null: a
        // declared but unset texture differs from an unknown name.
        Assert.Null(texture.Texture);
    }

    [Fact]
    public void Missing_bones_and_bones_out_of_range_leave_their_vertices_in_the_bind_pose()
    {
        var mesh = TestModels.TestModels.Figure();
        var weights = mesh.BoneWeights.ToArray();
        // The figure has 7 bones, so index 40 is out of range; with the full weight on it, no
        // valid bone can move vertex 0.
        weights[0] = new BoneWeight(40, 0, 0, 0, 1f, 0f, 0f, 0f);
        mesh.BoneWeights = weights;
        var figure = TestModels.TestModels.AddFigure(host.World, mesh, new Vector3(0f, 0f, 5f), new Material((Shader?)null));
        // Keeps bones 0 to 2 of 7, which makes bone 3 the first one missing and the one named in
        // the log.
        figure.Bones = figure.Bones.Take(3).ToArray();
        figure.Transform.Parent!.Position = new Vector3(0f, -1f, 5f);

        host.RunFrames(3);

        var skinned = Assert.Single(host.World.RenderList.Items3D).Skin!;
        Assert.Single(console.Naming("misses bone 3 of 7"));
        Assert.Single(console.Naming("has a vertex on bone 40 of 7"));
        // The parent was moved to (0, -1, 5), yet the expected position equals the mesh's own
        // vertex, as skinned positions are in the renderer's local space.
        Assert.Equal(mesh.Vertices[0], skinned.Positions[0]);
        var onArm = Array.FindIndex(mesh.BoneWeights, w => w.Bone0 == 3);
        Assert.Equal(mesh.Vertices[onArm], skinned.Positions[onArm]);
    }
}
