using System.Numerics;
using Raylib_cs;
using Zorva.Engine.Render;
using Zorva.Engine.UI;
using EngineColor = Zorva.Engine.Color;
using Material = Zorva.Engine.Render.Material;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Draws a frame's render list, back to front, into the current target of the game screen's
/// size: textured quads and meshes, tinted, each clipped to its rectangle, with its material's
/// shader. Neighbouring items that share texture, material and clip go to the GPU as one draw
/// call; a change of any of them starts the next. Their vertices are written straight into the
/// quad batch's memory (quad-shaped meshes as quads, other triangles as quads with a repeated
/// corner, empty quads such as those of markup and spaces not at all), which a draw call uploads
/// and draws at once. Engine coordinates have the origin at the lower-left corner; the target's
/// is at the top-left.
/// </summary>
internal sealed unsafe class RenderListDrawer(TextureUploads textures) : IDisposable
{
    private readonly HashSet<DrawMesh> reportedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly ShaderPrograms shaders = new(textures);
    private SceneDrawer? scene;
    private QuadBatch? batch;
    private Rect? activeClip;
    private Material? activeMaterial;
    private int activeMaterialVersion;
    private int activeGlobalsVersion;
    private uint activeTexture;

    /// <summary>Draw calls of the last frame: runs of neighbouring items sharing texture, material and clip.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>3D items drawn in the last frame (before the flat ones).</summary>
    public int SceneItemsDrawn => scene?.ItemsDrawn ?? 0;

    /// <summary>Items drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Quads sent to the GPU in the last frame (a triangle that is no quad counts as one).</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>
    /// Draws the list; with a <paramref name="region"/>, only pixels inside it are touched, and
    /// items whose area (from <paramref name="itemBounds"/>, by index) lies outside it are passed over.
    /// </summary>
    public void Draw(RenderList list, int screenWidth, int screenHeight, Rect? region = null, IReadOnlyList<Rect>? itemBounds = null)
    {
        textures.FreeReleased();
        // Made on the first frame: the buffers need the window's GL context.
        var quads = batch ??= new QuadBatch();
        quads.BeginFrame();
        quads.Drawn = 0;
        // Whatever the window library has waiting draws before our items.
        Rlgl.DrawRenderBatchActive();
        // The cameras' 3D passes come first; the flat items (sprites, UI) go over them.
        (scene ??= new SceneDrawer(textures, shaders)).Draw(list);
        Rlgl.DisableBackfaceCulling();
        activeClip = null;
        activeMaterial = null;
        activeTexture = uint.MaxValue;
        quads.SetProgram(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        DrawCalls = 0;
        ItemsDrawn = 0;
        QuadsDrawn = 0;
        var items = list.Items;
        var bounded = region is not null && itemBounds is not null && itemBounds.Count == items.Count;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (bounded && !itemBounds![i].Overlaps(region!.Value))
            {
                continue;
            }
            var clip = Within(item.Clip, region);
            var clipChanged = clip != activeClip;
            if (!SetClip(clip, screenWidth, screenHeight))
            {
                continue;
            }
            var materialChanged = SetMaterial(item.MaterialObject);
            var texture = textures.Bind(item.Texture);
            if (clipChanged || materialChanged || texture != activeTexture || DrawCalls == 0)
            {
                DrawCalls++;
            }
            if (texture != activeTexture)
            {
                quads.Flush();
                quads.SetTexture(texture);
                activeTexture = texture;
            }
            ItemsDrawn++;
            switch (item.Kind)
            {
                case DrawItemKind.Quad:
                    AddQuad(quads, item.Quad, Pack(item.Color), screenHeight);
                    break;
                case DrawItemKind.Mesh when item.Mesh is not null:
                    AddMesh(quads, item.Mesh, item.Color, screenHeight);
                    break;
            }
        }
        quads.Flush();
        QuadsDrawn = quads.Drawn;
        if (activeClip is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
            activeClip = null;
        }
        SetMaterial(null);
        Rlgl.SetTexture(0);
    }

    /// <summary>Clears the target to black: all of it, or only the region about to be drawn again.</summary>
    public void Clear(int screenWidth, int screenHeight, Rect? region = null)
    {
        if (region is { } r)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.BeginScissorMode((int)r.X, screenHeight - (int)r.YMax, (int)r.Width, (int)r.Height);
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public void Dispose()
    {
        scene?.Dispose();
        scene = null;
        shaders.Dispose();
        batch?.Dispose();
        batch = null;
    }

    /// <summary>
    /// Switches to the material's program (the default one for none or a failed one) and blend
    /// mode, sending its values when they changed; true when the batch had to be cut.
    /// </summary>
    private bool SetMaterial(Material? material)
    {
        if (material is { IsDestroyed: true } || material?.Shader is null)
        {
            material = null;
        }
        if (ReferenceEquals(material, activeMaterial))
        {
            if (material is null || (material.Version == activeMaterialVersion && ShaderGlobals.Version == activeGlobalsVersion))
            {
                return false;
            }
            // Same program, new values: what is waiting must draw with the old ones first.
            batch!.Flush();
            Rlgl.DrawRenderBatchActive();
            var same = shaders.Get(material.Shader!);
            if (same.IsValid)
            {
                batch.SetProgram(same.Program.Id, same.Program.Locs);
            }
            shaders.Apply(same, material, batch);
            activeMaterialVersion = material.Version;
            activeGlobalsVersion = ShaderGlobals.Version;
            return true;
        }
        batch!.Flush();
        var wasAdditive = activeMaterial?.Shader?.Blend == ShaderBlend.Additive;
        if (activeMaterial is not null)
        {
            Raylib_cs.Raylib.EndShaderMode();
        }
        if (wasAdditive)
        {
            Raylib_cs.Raylib.EndBlendMode();
        }
        activeMaterial = material;
        batch.SetProgram(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        if (material is null)
        {
            return true;
        }
        var program = shaders.Get(material.Shader!);
        Rlgl.DrawRenderBatchActive();
        if (program.IsValid)
        {
            Raylib_cs.Raylib.BeginShaderMode(program.Program);
            batch.SetProgram(program.Program.Id, program.Program.Locs);
            shaders.Apply(program, material, batch);
        }
        if (material.Shader!.Blend == ShaderBlend.Additive)
        {
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        }
        activeMaterialVersion = material.Version;
        activeGlobalsVersion = ShaderGlobals.Version;
        return true;
    }

    /// <summary>The item's clip cut to the region being drawn again; an empty rectangle when they do not meet.</summary>
    private static Rect? Within(Rect? clip, Rect? region) =>
        region is not { } r ? clip : clip is { } c ? Mask.Intersect(c, r) : r;

    /// <summary>Switches the scissor rectangle when it changes; false when the clip leaves nothing visible.</summary>
    private bool SetClip(Rect? clip, int screenWidth, int screenHeight)
    {
        if (clip == activeClip)
        {
            return true;
        }
        batch!.Flush();
        if (activeClip is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
        activeClip = clip;
        if (clip is not { } c)
        {
            return true;
        }
        var x0 = (int)MathF.Floor(Math.Clamp(c.X, 0, screenWidth));
        var x1 = (int)MathF.Ceiling(Math.Clamp(c.XMax, 0, screenWidth));
        var y0 = (int)MathF.Floor(Math.Clamp(c.Y, 0, screenHeight));
        var y1 = (int)MathF.Ceiling(Math.Clamp(c.YMax, 0, screenHeight));
        if (x1 <= x0 || y1 <= y0)
        {
            activeClip = null;
            return false;
        }
        // The scissor takes a top-left origin; ours is the lower-left.
        Raylib_cs.Raylib.BeginScissorMode(x0, screenHeight - y1, x1 - x0, y1 - y0);
        return true;
    }

    private static void AddQuad(QuadBatch quads, in DrawQuad quad, uint rgba, int screenHeight)
    {
        quads.EnsureRoom();
        var uv0 = quad.UVBottomLeft;
        var uv1 = quad.UVTopRight;
        var v = quads.Add();
        v[0] = Vertex(quad.TopLeft, new Vector2(uv0.X, uv1.Y), rgba, screenHeight);
        v[1] = Vertex(quad.BottomLeft, uv0, rgba, screenHeight);
        v[2] = Vertex(quad.BottomRight, new Vector2(uv1.X, uv0.Y), rgba, screenHeight);
        v[3] = Vertex(quad.TopRight, uv1, rgba, screenHeight);
    }

    private void AddMesh(QuadBatch quads, DrawMesh mesh, EngineColor color, int screenHeight)
    {
        var indices = mesh.Indices;
        var positions = mesh.Positions;
        var uvs = mesh.UVs;
        var colors = mesh.Colors;
        var tint = Pack(color);
        // The owner may have refilled the mesh since its shape was looked at.
        var quadCount = indices.Length / 6;
        if (mesh.IsQuadList && quadCount * 4 <= positions.Length && positions.Length == uvs.Length && (colors is null || colors.Length == positions.Length))
        {
            for (var q = 0; q < quadCount; q++)
            {
                var a = q * 4;
                // An empty quad (markup, a space, a character with nothing to draw) has its diagonal collapsed.
                if (positions[a] == positions[a + 2])
                {
                    continue;
                }
                quads.EnsureRoom();
                var v = quads.Add();
                for (var k = 0; k < 4; k++)
                {
                    v[k] = Vertex(positions[a + k], uvs[a + k], colors is null ? tint : Pack(Multiply(color, colors[a + k])), screenHeight);
                }
            }
            return;
        }
        // Any other triangles go as quads with their last corner twice, so they join the quads around them in one draw call.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length
                || (uint)a >= (uint)uvs.Length || (uint)b >= (uint)uvs.Length || (uint)c >= (uint)uvs.Length
                || colors is not null && ((uint)a >= (uint)colors.Length || (uint)b >= (uint)colors.Length || (uint)c >= (uint)colors.Length))
            {
                ReportBadMesh(mesh);
                continue;
            }
            quads.EnsureRoom();
            var v = quads.Add();
            v[0] = Vertex(positions[a], uvs[a], colors is null ? tint : Pack(Multiply(color, colors[a])), screenHeight);
            v[1] = Vertex(positions[b], uvs[b], colors is null ? tint : Pack(Multiply(color, colors[b])), screenHeight);
            v[2] = Vertex(positions[c], uvs[c], colors is null ? tint : Pack(Multiply(color, colors[c])), screenHeight);
            v[3] = v[2];
        }
    }

    private void ReportBadMesh(DrawMesh mesh)
    {
        if (reportedMeshes.Count >= 256)
        {
            reportedMeshes.Clear(); // bounded: a flood of broken meshes is reported again, not remembered forever
        }
        if (reportedMeshes.Add(mesh))
        {
            Logger.LogError("A mesh of {0} vertices has an index outside them; those triangles are not drawn.", mesh.Positions.Length);
        }
    }

    private static BatchVertex Vertex(Vector2 position, Vector2 uv, uint rgba, int screenHeight) =>
        new(position.X, screenHeight - position.Y, uv.X, uv.Y, rgba);

    private static uint Pack(EngineColor c) =>
        ToByte(c.R) | (uint)ToByte(c.G) << 8 | (uint)ToByte(c.B) << 16 | (uint)ToByte(c.A) << 24;

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
