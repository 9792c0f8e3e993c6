using System.Numerics;
using Raylib_cs;
using Zorva.Engine.Render;
using EngineColor = Zorva.Engine.Color;
using Material = Zorva.Engine.Render.Material;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Draws a frame's render list, back to front, into the current target of the game screen's
/// size: textured quads and meshes, tinted, each clipped to its rectangle, with its material's
/// shader. Neighbouring items that share texture, material and clip go to the GPU as one draw
/// call; a change of any of them starts the next. Engine coordinates have the origin at the
/// lower-left corner; the target's is at the top-left.
/// </summary>
internal sealed class RenderListDrawer(TextureUploads textures) : IDisposable
{
    // Meshes go to the batch in slices, so a large one never overflows it.
    private const int TrianglesPerSlice = 1024;

    private readonly HashSet<DrawMesh> reportedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly ShaderPrograms shaders = new(textures);
    private Rect? activeClip;
    private Material? activeMaterial;
    private int activeMaterialVersion;
    private int activeGlobalsVersion;
    private uint activeTexture;

    /// <summary>Draw calls of the last frame: runs of neighbouring items sharing texture, material and clip.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Items drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    public void Draw(RenderList list, int screenWidth, int screenHeight)
    {
        textures.FreeReleased();
        Rlgl.DisableBackfaceCulling();
        activeClip = null;
        activeMaterial = null;
        activeTexture = uint.MaxValue;
        DrawCalls = 0;
        ItemsDrawn = 0;
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var clipChanged = item.Clip != activeClip;
            if (!SetClip(item.Clip, screenWidth, screenHeight))
            {
                continue;
            }
            var materialChanged = SetMaterial(item.MaterialObject);
            var texture = textures.Bind(item.Texture);
            if (clipChanged || materialChanged || texture != activeTexture || DrawCalls == 0)
            {
                DrawCalls++;
            }
            activeTexture = texture;
            ItemsDrawn++;
            switch (item.Kind)
            {
                case DrawItemKind.Quad:
                    DrawQuad(item.Quad, texture, item.Color, screenHeight);
                    break;
                case DrawItemKind.Mesh when item.Mesh is not null:
                    DrawMesh(item.Mesh, texture, item.Color, screenHeight);
                    break;
            }
        }
        if (activeClip is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
            activeClip = null;
        }
        SetMaterial(null);
        Rlgl.SetTexture(0);
    }

    public void Dispose() => shaders.Dispose();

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
            Rlgl.DrawRenderBatchActive();
            shaders.Apply(shaders.Get(material.Shader!), material);
            activeMaterialVersion = material.Version;
            activeGlobalsVersion = ShaderGlobals.Version;
            return true;
        }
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
        if (material is null)
        {
            return true;
        }
        var program = shaders.Get(material.Shader!);
        Rlgl.DrawRenderBatchActive();
        if (program.IsValid)
        {
            // Program first: switching it empties the batch, and with it the extra texture units Apply registers.
            Raylib_cs.Raylib.BeginShaderMode(program.Program);
            shaders.Apply(program, material);
        }
        if (material.Shader!.Blend == ShaderBlend.Additive)
        {
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        }
        activeMaterialVersion = material.Version;
        activeGlobalsVersion = ShaderGlobals.Version;
        return true;
    }

    /// <summary>Switches the scissor rectangle when it changes; false when the clip leaves nothing visible.</summary>
    private bool SetClip(Rect? clip, int screenWidth, int screenHeight)
    {
        if (clip == activeClip)
        {
            return true;
        }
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

    private static void DrawQuad(in DrawQuad quad, uint texture, EngineColor color, int screenHeight)
    {
        var uv0 = quad.UVBottomLeft;
        var uv1 = quad.UVTopRight;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(color);
        Vertex(quad.TopLeft, new Vector2(uv0.X, uv1.Y), screenHeight);
        Vertex(quad.BottomLeft, uv0, screenHeight);
        Vertex(quad.BottomRight, new Vector2(uv1.X, uv0.Y), screenHeight);
        Vertex(quad.TopRight, uv1, screenHeight);
        Rlgl.End();
    }

    private void DrawMesh(DrawMesh mesh, uint texture, EngineColor color, int screenHeight)
    {
        var indices = mesh.Indices;
        var positions = mesh.Positions;
        var uvs = mesh.UVs;
        var colors = mesh.Colors;
        for (var start = 0; start < indices.Length; start += TrianglesPerSlice * 3)
        {
            var end = Math.Min(indices.Length, start + TrianglesPerSlice * 3);
            // Each triangle goes as a quad with its last corner twice: the batch keeps its
            // texture only for quads (starting triangles resets it to the default texture), and
            // meshes then join the quads around them in one draw call.
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i + 2 < end; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // The owner may have refilled the indices since the mesh was checked.
                if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length)
                {
                    ReportBadMesh(mesh);
                    continue;
                }
                foreach (var v in (ReadOnlySpan<int>)[a, b, c, c])
                {
                    SetColor(colors is null ? color : Multiply(color, colors[v]));
                    Vertex(positions[v], uvs[v], screenHeight);
                }
            }
            Rlgl.End();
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

    private static void Vertex(Vector2 position, Vector2 uv, int screenHeight)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, screenHeight - position.Y);
    }

    private static void SetColor(EngineColor c) => Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
