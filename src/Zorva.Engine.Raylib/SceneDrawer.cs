/*
 * Turns the camera passes of a render list into GPU draws. Draw walks the passes in list order,
 * clears for each and hands its slice of 3D items to DrawItem, which finds or uploads the
 * geometry, chooses a program, sets the GL state, sends matrices and values, and issues the call.
 * Geometry stays in one dictionary between frames, stamped with the frame counter on use and swept
 * at every 60th Draw. GL state is shared with the flat drawing that follows, so waiting batches
 * are drawn before the first pass and a fixed state is restored after the last. Programs and
 * textures belong to the two objects passed in; Dispose releases the geometry alone.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Zorva.Engine.Models.Mesh;
using Zorva.Engine.Render;
using EngineShader = Zorva.Engine.Render.Shader;
using Material = Zorva.Engine.Render.Material;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Draws a frame's 3D passes, before its flat items: camera by camera, each after its clear,
/// with depth testing; opaque items write depth, blended ones (unless their shader says
/// otherwise) only test it. Each item draws its sub-mesh from the mesh's own vertex buffers
/// (uploaded once per mesh version; a skinned item's positions and normals once per skinning)
/// with its material's program and the values resolved for it when it was added. Items without
/// a shader, or whose program did not compile, draw with a plain lit default. Window thread only.
/// </summary>
internal sealed unsafe class SceneDrawer(TextureUploads textures, ShaderPrograms shaders) : IDisposable
{
    private const int GlLess = 0x0201;
    private const int GlLessOrEqual = 0x0203;
    /// <summary>
    /// These two are rlgl's own face numbers for SetCullFace, while the depth constants above are
    /// raw GL values that go straight to glDepthFunc.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;
    /// <summary>
    /// Unit 0 is kept for the main texture, so an item's further textures get units 1 to 7.
    /// </summary>
    private const int MaxTextureUnits = 8;

    // Geometry unused this many frames is let go (its mesh gone, or out of view for long).
    private const int UnusedFrames = 600;

    /// <summary>
    /// The property order matters: ApplyDefault takes the tint's location from index 1, so the
    /// colour must stay second. The light factor runs from 0.55 on surfaces turned away to 0.55 +
    /// 0.45 = 1.0 on those facing the light; alpha is left as it is.
    /// </summary>
    private static readonly EngineShader DefaultShader = new(
        "Zorva/Default3D",
        [new ShaderProperty(Material.MainTextureProperty, ShaderPropertyType.Texture, default), new ShaderProperty(Material.ColorProperty, ShaderPropertyType.Color, Vector4.One)],
        [],
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """,
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * _Color;
            float light = 0.55 + 0.45 * max(dot(normalize(fragNormal), normalize(vec3(0.4, 1.0, -0.6))), 0.0);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """)
    {
        Blend = ShaderBlend.Opaque,
        RenderQueue = EngineShader.OpaqueQueue,
        DepthWrite = true,
    };

    /// <summary>
    /// Keyed by the skinning object for a skinned item and by the mesh otherwise, compared by
    /// reference, so two skinned copies of one mesh keep separate buffers. The dictionary owns its
    /// values: whoever removes an entry must dispose it.
    /// </summary>
    private readonly Dictionary<object, UploadedMesh> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list of FreeUnused, empty between sweeps.
    /// </summary>
    private readonly List<object> unused = [];
    /// <summary>
    /// Counts calls of Draw, including those without passes, so geometry keeps ageing while no
    /// camera draws.
    /// </summary>
    private int frame;
    /// <summary>
    /// Set once the glDepthFunc import has failed, so later calls neither throw nor warn again.
    /// </summary>
    private bool depthFuncMissing;

    /// <summary>3D items drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Meshes (and skinned copies) with buffers on the GPU right now.</summary>
    public int UploadedMeshCount => meshes.Count;

    public void Draw(RenderList list)
    {
        frame++;
        ItemsDrawn = 0;
        var passes = list.Passes;
        if (passes.Count > 0)
        {
            // Anything still queued in the window library would otherwise be drawn later, under
            // the depth state set below.
            Rlgl.DrawRenderBatchActive();
            SetDepthFunc(GlLess); // equal depths fail: a flattened shadow blends once where its triangles overlap
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            ClearDepth(); // whatever the first camera clears, last frame's depth is gone
            var items = list.Items3D;
            for (var p = 0; p < passes.Count; p++)
            {
                var pass = passes[p];
                Clear(pass);
                // Row-vector order: view first, then projection. It is the same for the whole
                // pass, so it is worked out once here.
                var viewProjection = pass.View * pass.Projection;
                for (var i = pass.First; i < pass.First + pass.Count; i++)
                {
                    DrawItem(list, items[i], pass, viewProjection);
                }
            }
            Restore();
        }
        if (frame % 60 == 0)
        {
            FreeUnused();
        }
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            mesh.Dispose();
        }
        meshes.Clear();
    }

    private void DrawItem(RenderList list, in DrawItem3D item, in CameraPass pass, in Matrix4x4 viewProjection)
    {
        var uploaded = Geometry(item.Mesh, item.Skin);
        // An index past the uploaded sub-meshes, or an empty sub-mesh, draws nothing and is not
        // counted. The geometry was still stamped as used this frame.
        if (item.SubMesh >= uploaded.SubMeshStarts.Length || uploaded.SubMeshCounts[item.SubMesh] == 0)
        {
            return;
        }
        var shader = item.Shader ?? DefaultShader;
        var program = shaders.Get(shader);
        // Tells ApplyValues from ApplyDefault below. Values lie in the order of the item's own
        // shader, so when that one fails they cannot be matched to the default program by position
        // and are looked up by name. An item without a shader counts as its own here, with the
        // default.
        var own = program.IsValid;
        if (!own)
        {
            shader = DefaultShader;
            program = shaders.Get(DefaultShader);
            if (!program.IsValid)
            {
                return;
            }
        }
        // State follows the shader that really draws: an item whose blended shader failed is drawn
        // opaque and writes depth, as the default asks.
        SetState(shader);
        var id = program.Program.Id;
        Rlgl.EnableShader(id);
        var locs = program.Program.Locs;
        var model = item.LocalToWorld;
        // The engine multiplies row vectors and GLSL column vectors, so each of these matrices is
        // transposed on its way to the program.
        SetMatrix(locs, ShaderLocationIndex.MatrixMvp, Matrix4x4.Transpose(model * viewProjection));
        SetMatrix(locs, ShaderLocationIndex.MatrixModel, Matrix4x4.Transpose(model));
        SetMatrix(locs, ShaderLocationIndex.MatrixView, Matrix4x4.Transpose(pass.View));
        SetMatrix(locs, ShaderLocationIndex.MatrixProjection, Matrix4x4.Transpose(pass.Projection));
        // Normals go through the inverse transpose; with row vectors that is the inverse itself for the GPU.
        SetMatrix(locs, ShaderLocationIndex.MatrixNormal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        // The library's own tint uniform is held at white, which multiplies to no change; a
        // negative location means the program has no such uniform.
        var diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        var values = list.ValuesOf(item);
        var units = own ? ApplyValues(program, shader, values) : ApplyDefault(program, values);
        Rlgl.EnableVertexArray(uploaded.VertexArray);
        if (uploaded.Indexed)
        {
            DrawElements(uploaded.SubMeshStarts[item.SubMesh], uploaded.SubMeshCounts[item.SubMesh], null);
        }
        else
        {
            Rlgl.DrawVertexArray(uploaded.SubMeshStarts[item.SubMesh], uploaded.SubMeshCounts[item.SubMesh]);
        }
        Rlgl.DisableVertexArray();
        // The count is one past the highest unit used: 3 means units 2 and 1 are released here.
        // Unit 0 is bound anew by the next item's BindMain.
        for (var u = units - 1; u >= 1; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        ItemsDrawn++;
    }

    /// <summary>Sends the resolved values (properties in the shader's order, then its keywords); how many texture units were used.</summary>
    private int ApplyValues(CompiledShader program, EngineShader shader, ReadOnlySpan<ShaderValue> values)
    {
        var properties = shader.Properties.Count;
        var unit = 1;
        // Unit 0 still holds the previous item's texture, so it is reset first in case no main
        // texture is among the values.
        BindMain(program, null);
        for (var i = 0; i < values.Length; i++)
        {
            var value = values[i];
            if (value.IsKeyword)
            {
                // Keywords follow the properties: with 3 properties, value 4 is keyword 1. The
                // unsigned comparison also turns away a negative index.
                var k = i - properties;
                var location = (uint)k < (uint)program.KeywordLocations.Length ? program.KeywordLocations[k] : -1;
                if (location >= 0)
                {
                    var on = value.IsOn ? 1 : 0;
                    Rlgl.SetUniform(location, &on, (int)ShaderUniformDataType.Int, 1);
                }
                continue;
            }
            // The main texture goes to unit 0 through the library's albedo location and uses up
            // none of the further units.
            if (value.Type == ShaderPropertyType.Texture && value.Name == Material.MainTextureProperty)
            {
                BindMain(program, value.Texture);
                continue;
            }
            var at = i < program.PropertyLocations.Length ? program.PropertyLocations[i] : -1;
            if (at < 0)
            {
                continue;
            }
            switch (value.Type)
            {
                case ShaderPropertyType.Float:
                    var f = value.Value.X;
                    Rlgl.SetUniform(at, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                case ShaderPropertyType.Int:
                    // Integers travel as floats, so they are rounded, not cut: 2.9999 becomes 3.
                    var n = (int)MathF.Round(value.Value.X);
                    Rlgl.SetUniform(at, &n, (int)ShaderUniformDataType.Int, 1);
                    break;
                case ShaderPropertyType.Vector or ShaderPropertyType.Color:
                    var v = value.Value;
                    Rlgl.SetUniform(at, &v, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                // Once units 1 to 7 are taken, a further texture matches no case and its sampler
                // is not set.
                case ShaderPropertyType.Texture when unit < MaxTextureUnits:
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(textures.Bind(value.Texture));
                    var slot = unit;
                    Rlgl.SetUniform(at, &slot, (int)ShaderUniformDataType.Int, 1);
                    unit++;
                    break;
            }
        }
        Rlgl.ActiveTextureSlot(0);
        return unit;
    }

    /// <summary>The default program takes the main texture and tint by name from whatever was resolved.</summary>
    private int ApplyDefault(CompiledShader program, ReadOnlySpan<ShaderValue> values)
    {
        var tint = Vector4.One;
        Zorva.Engine.Assets.Texture? main = null;
        foreach (var value in values)
        {
            if (value.Name == Material.MainTextureProperty)
            {
                main = value.Texture;
            }
            else if (value.Name == Material.ColorProperty)
            {
                tint = value.Value;
            }
        }
        BindMain(program, main);
        // Index 1 is the colour property in DefaultShader's list.
        var location = program.PropertyLocations.Length > 1 ? program.PropertyLocations[1] : -1;
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &tint, (int)ShaderUniformDataType.Vec4, 1);
        }
        // Only unit 0 was used, which leaves DrawItem nothing to release.
        return 1;
    }

    /// <summary>
    /// The program must already be enabled, since uniforms go to the current one. Leaves unit 0
    /// active.
    /// </summary>
    private void BindMain(CompiledShader program, Zorva.Engine.Assets.Texture? texture)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textures.Bind(texture));
        var location = program.Program.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (location >= 0)
        {
            var unit = 0;
            Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>
    /// Sets blend, depth writing and culling in full for each item, so no item depends on what the
    /// one before left behind.
    /// </summary>
    private static void SetState(EngineShader shader)
    {
        switch (shader.Blend)
        {
            case ShaderBlend.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case ShaderBlend.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Additive);
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
        }
        if (shader.DepthWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
        switch (shader.Cull)
        {
            case ShaderCull.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(shader.Cull == ShaderCull.Front ? CullFront : CullBack);
                break;
        }
    }

    private static void SetMatrix(int* locs, ShaderLocationIndex index, Matrix4x4 value)
    {
        var location = locs[(int)index];
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, value);
        }
    }

    private static void Clear(in CameraPass pass)
    {
        // A skybox camera clears to its background colour like a solid one. Flags not listed clear
        // nothing, so the pass draws over the colours and depth already there.
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.Skybox or CameraClearFlags.SolidColor:
                var c = pass.BackgroundColor;
                Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                // A blended item of the previous camera may have left depth writing off, and GL
                // clears only what the masks let through.
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }
    }

    /// <summary>Clears depth alone: a clear leaves the colours that writing is masked off for.</summary>
    private static void ClearDepth()
    {
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Leaves the state the flat items expect: no depth, no culling, alpha blending, texture unit 0.</summary>
    private void Restore()
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Less-or-equal is the comparison the window library itself starts with.
        SetDepthFunc(GlLessOrEqual);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
    }

    private UploadedMesh Geometry(Mesh mesh, SkinnedVertices? skin)
    {
        object key = skin ?? (object)mesh;
        // The same skinning object may come back with another mesh, or the mesh may have changed
        // since its upload; either way the buffers are dropped and made again.
        if (meshes.TryGetValue(key, out var uploaded) && (!ReferenceEquals(uploaded.Mesh, mesh) || uploaded.MeshVersion != mesh.Version))
        {
            uploaded.Dispose();
            meshes.Remove(key);
            uploaded = null;
        }
        if (uploaded is null)
        {
            uploaded = UploadedMesh.Create(mesh, skin);
            meshes.Add(key, uploaded);
        }
        else if (skin is not null && uploaded.SkinVersion != skin.Version)
        {
            // The mesh is unchanged and only the skinning moved on, so the existing buffers are
            // refreshed in place.
            uploaded.UpdateSkin(skin);
        }
        uploaded.LastUsedFrame = frame;
        return uploaded;
    }

    private void FreeUnused()
    {
        unused.Clear();
        foreach (var (key, mesh) in meshes)
        {
            // Geometry last used in frame 10 passes the limit at frame 611 and goes at the sweep
            // of frame 660. A destroyed mesh goes at the next sweep; skinned entries are keyed by
            // their skinning object, so here they go by age.
            if (frame - mesh.LastUsedFrame > UnusedFrames || key is Mesh { IsDestroyed: true })
            {
                unused.Add(key);
            }
        }
        foreach (var key in unused)
        {
            meshes.Remove(key, out var mesh);
            mesh?.Dispose();
        }
        unused.Clear();
    }

    private void SetDepthFunc(int func)
    {
        if (depthFuncMissing)
        {
            return;
        }
        try
        {
            // The import is resolved on its first call, so a missing library or function shows up
            // here as an exception, and the comparison stays as it was.
            DepthFunc(func);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            depthFuncMissing = true;
            Logger.LogWarning("The depth test stays less-or-equal ({0}); overlapping blended shadows may darken twice.", e.Message);
        }
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped first: 1.5 gives 255, and 0.5 gives 127.5, which rounds to
    /// 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>
    /// The offset counts 16-bit indices, not bytes; with a null buffer they are read from the
    /// element buffer of the bound vertex array.
    /// </summary>
    [DllImport("raylib", EntryPoint = "rlDrawVertexArrayElements", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DrawElements(int offset, int count, void* buffer);

    // The window library has no call for the depth test's comparison; the system GL library has.
    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DepthFunc(int func);
}
