using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Quads for one draw call at a time in a vertex buffer of our own: the drawer writes them into
/// memory here, and a flush uploads them once and draws them with one call, with the texture and
/// program set for the run. Within a frame each run goes after the one before in the buffer, so an
/// upload never waits for the GPU to finish drawing the previous run. Where the GPU cannot hold
/// vertex arrays the same quads go through the window library's immediate calls instead.
/// Window thread only.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads per draw call: the index buffer's 16-bit indices reach 65,536 vertices.</summary>
    public const int Capacity = 16384;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int PositionAttribute = 0;
    private const int TexCoordAttribute = 1;
    private const int ColorAttribute = 3;

    private readonly BatchVertex* vertices;
    private readonly uint vao;
    private readonly uint vbo;
    private readonly uint ibo;
    private int first;
    private int quads;
    private uint texture;
    private uint program;
    private int* locations;
    private (int Unit, uint Texture)[] extraTextures = [];
    private int extraCount;

    public QuadBatch()
    {
        vertices = (BatchVertex*)NativeMemory.Alloc((nuint)(Capacity * 4), BatchVertex.Size);
        vao = Rlgl.LoadVertexArray();
        if (vao == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(vertices, Capacity * 4 * BatchVertex.Size, true);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, BatchVertex.Size, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, BatchVertex.Size, BatchVertex.UVOffset);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, BatchVertex.Size, BatchVertex.ColorOffset);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        var indices = new ushort[Capacity * 6];
        for (var q = 0; q < Capacity; q++)
        {
            var v = (ushort)(q * 4);
            indices[q * 6] = v;
            indices[q * 6 + 1] = (ushort)(v + 1);
            indices[q * 6 + 2] = (ushort)(v + 2);
            indices[q * 6 + 3] = v;
            indices[q * 6 + 4] = (ushort)(v + 2);
            indices[q * 6 + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices)
        {
            ibo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>True when quads go to the GPU from our own buffer (false: through immediate calls).</summary>
    public bool OwnsBuffer => vao != 0;

    /// <summary>Quads flushed since the drawer last set it to 0.</summary>
    public int Drawn { get; set; }

    /// <summary>Quads waiting for the next flush.</summary>
    public int Pending => quads;

    /// <summary>Starts a frame: runs are written from the start of the buffer again.</summary>
    public void BeginFrame()
    {
        Flush();
        first = 0;
    }

    /// <summary>Makes room for at least one more quad: flushes, and starts the buffer again, when it is full.</summary>
    public void EnsureRoom()
    {
        if (first + quads < Capacity)
        {
            return;
        }
        Flush();
        first = 0;
    }

    /// <summary>The texture of the quads that follow; the caller flushes first when it changes.</summary>
    public void SetTexture(uint id) => texture = id;

    /// <summary>The program of the quads that follow and its uniform locations; the caller flushes first when it changes.</summary>
    public void SetProgram(uint id, int* locs)
    {
        program = id;
        locations = locs;
        extraCount = 0;
    }

    /// <summary>A further texture the program samples, on its own unit (1 and up).</summary>
    public void AddProgramTexture(int unit, uint id)
    {
        if (extraCount == extraTextures.Length)
        {
            Array.Resize(ref extraTextures, Math.Max(4, extraTextures.Length * 2));
        }
        extraTextures[extraCount++] = (unit, id);
    }

    /// <summary>The next quad's four vertices to write; call <see cref="EnsureRoom"/> first.</summary>
    public Span<BatchVertex> Add()
    {
        var span = new Span<BatchVertex>(vertices + (first + quads) * 4, 4);
        quads++;
        return span;
    }

    /// <summary>Draws the waiting quads with one call.</summary>
    public void Flush()
    {
        if (quads == 0)
        {
            return;
        }
        Drawn += quads;
        if (vao == 0)
        {
            FlushImmediate();
            first += quads;
            quads = 0;
            return;
        }
        Rlgl.UpdateVertexBuffer(vbo, vertices + first * 4, quads * 4 * BatchVertex.Size, first * 4 * BatchVertex.Size);
        Rlgl.EnableShader(program);
        var modelview = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        SetMatrix(ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(modelview, projection));
        SetMatrix(ShaderLocationIndex.MatrixView, modelview);
        SetMatrix(ShaderLocationIndex.MatrixProjection, projection);
        var location = locations[(int)ShaderLocationIndex.ColorDiffuse];
        if (location >= 0)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(location, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        location = locations[(int)ShaderLocationIndex.MapAlbedo];
        if (location >= 0)
        {
            var unit = 0;
            Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        for (var i = 0; i < extraCount; i++)
        {
            Rlgl.ActiveTextureSlot(extraTextures[i].Unit);
            Rlgl.EnableTexture(extraTextures[i].Texture);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(vao);
        DrawElements(first * 6, quads * 6, null);
        Rlgl.DisableVertexArray();
        first += quads;
        quads = 0;
    }

    public void Dispose()
    {
        if (vao != 0)
        {
            UnloadVertexBuffer(vbo);
            UnloadVertexBuffer(ibo);
            UnloadVertexArray(vao);
        }
        NativeMemory.Free(vertices);
    }

    private void SetMatrix(ShaderLocationIndex index, Matrix4x4 value)
    {
        var location = locations[(int)index];
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, value);
        }
    }

    private void FlushImmediate()
    {
        // In slices the window library's own batch can hold.
        const int Slice = 1024;
        for (var start = first; start < first + quads; start += Slice)
        {
            var end = Math.Min(first + quads, start + Slice);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start * 4; i < end * 4; i++)
            {
                ref var v = ref vertices[i];
                Rlgl.Color4ub((byte)v.Rgba, (byte)(v.Rgba >> 8), (byte)(v.Rgba >> 16), (byte)(v.Rgba >> 24));
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
    }

    [DllImport("raylib", EntryPoint = "rlDrawVertexArrayElements", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DrawElements(int offset, int count, void* buffer);

    [DllImport("raylib", EntryPoint = "rlUnloadVertexArray", CallingConvention = CallingConvention.Cdecl)]
    private static extern void UnloadVertexArray(uint id);

    [DllImport("raylib", EntryPoint = "rlUnloadVertexBuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void UnloadVertexBuffer(uint id);
}
