using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Zorva.Engine.Models.Mesh;
using Zorva.Engine.Render;
using EngineColor = Zorva.Engine.Color;

namespace Zorva.Engine.Raylib;

/// <summary>
/// One mesh's geometry on the GPU, in vertex buffers of our own: positions, normals, texture and
/// light-map coordinates and colours (defaults where the mesh has none), and every sub-mesh's
/// triangles in one 16-bit index buffer. A mesh with more vertices than 16-bit indices reach goes
/// up unindexed instead: each triangle corner its own vertex. A skinned copy takes its positions
/// and normals from the skinned vertices and refills just those when they change. Window thread only.
/// </summary>
internal sealed unsafe class UploadedMesh : IDisposable
{
    /// <summary>Vertices a mesh may have to be drawn indexed: the index buffer holds 16-bit indices.</summary>
    public const int MaxIndexedVertices = 65536;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int PositionAttribute = 0;
    private const int TexCoordAttribute = 1;
    private const int NormalAttribute = 2;
    private const int ColorAttribute = 3;
    private const int TexCoord2Attribute = 5;

    private readonly uint vao;
    private readonly uint positionBuffer;
    private readonly uint normalBuffer;
    private readonly uint[] otherBuffers;
    private readonly uint indexBuffer;

    // Unindexed: the mesh vertex behind each uploaded vertex (every sub-mesh's indices in a row).
    private readonly int[]? corners;
    private Vector3[] expanded = [];

    private UploadedMesh(Mesh mesh, SkinnedVertices? skin)
    {
        var count = mesh.Vertices.Length;
        var dynamic = skin is not null;
        SubMeshStarts = new int[mesh.SubMeshCount];
        SubMeshCounts = new int[mesh.SubMeshCount];
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            SubMeshStarts[s] = total;
            SubMeshCounts[s] = mesh.SubMeshes[s].Length;
            total += mesh.SubMeshes[s].Length;
        }
        var all = new int[total];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            mesh.SubMeshes[s].CopyTo(all, SubMeshStarts[s]);
        }
        if (count > MaxIndexedVertices)
        {
            corners = all;
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positionBuffer = Upload(Gather(skin?.Positions ?? mesh.Vertices), dynamic, PositionAttribute, 3);
        normalBuffer = Upload(Gather(skin?.Normals ?? Or(mesh.Normals, count, Vector3.UnitY)), dynamic, NormalAttribute, 3);
        var uv = Upload(Gather(Or(mesh.UV, count, Vector2.Zero)), false, TexCoordAttribute, 2);
        var uv2 = Upload(Gather(Or(mesh.UV2, count, Vector2.Zero)), false, TexCoord2Attribute, 2);
        var colors = new uint[count];
        for (var i = 0; i < count; i++)
        {
            colors[i] = mesh.Colors.Length == count ? Pack(mesh.Colors[i]) : uint.MaxValue;
        }
        var gathered = Gather(colors);
        uint colorBuffer;
        fixed (uint* p = gathered)
        {
            colorBuffer = Rlgl.LoadVertexBuffer(p, Math.Max(1, gathered.Length) * sizeof(uint), false);
        }
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        otherBuffers = [uv, uv2, colorBuffer];
        if (corners is null)
        {
            var indices = new ushort[Math.Max(1, total)];
            for (var i = 0; i < total; i++)
            {
                indices[i] = (ushort)all[i];
            }
            fixed (ushort* p = indices)
            {
                indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            }
        }
        Rlgl.DisableVertexArray();
        Mesh = mesh;
        MeshVersion = mesh.Version;
        SkinVersion = skin?.Version ?? 0;
    }

    public uint VertexArray => vao;

    public int[] SubMeshStarts { get; }

    public int[] SubMeshCounts { get; }

    public Mesh Mesh { get; }

    public int MeshVersion { get; }

    public int SkinVersion { get; private set; }

    public int LastUsedFrame { get; set; }

    /// <summary>True when the triangles are drawn from an index buffer; false when each corner is its own vertex.</summary>
    public bool Indexed => corners is null;

    public static UploadedMesh Create(Mesh mesh, SkinnedVertices? skin) => new(mesh, skin);

    /// <summary>Refills positions and normals from the skinned vertices.</summary>
    public void UpdateSkin(SkinnedVertices skin)
    {
        Refill(positionBuffer, skin.Positions);
        Refill(normalBuffer, skin.Normals);
        SkinVersion = skin.Version;
    }

    private void Refill(uint buffer, Vector3[] values)
    {
        if (corners is null)
        {
            fixed (Vector3* p = values)
            {
                Rlgl.UpdateVertexBuffer(buffer, p, values.Length * sizeof(Vector3), 0);
            }
            return;
        }
        if (expanded.Length != corners.Length)
        {
            expanded = new Vector3[corners.Length];
        }
        for (var i = 0; i < corners.Length; i++)
        {
            expanded[i] = values[corners[i]];
        }
        fixed (Vector3* p = expanded)
        {
            Rlgl.UpdateVertexBuffer(buffer, p, expanded.Length * sizeof(Vector3), 0);
        }
    }

    /// <summary>The values as uploaded: as they are when indexed, one per triangle corner otherwise.</summary>
    private T[] Gather<T>(T[] values)
    {
        if (corners is null)
        {
            return values;
        }
        var result = new T[corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            result[i] = values[corners[i]];
        }
        return result;
    }

    public void Dispose()
    {
        UnloadVertexBuffer(positionBuffer);
        UnloadVertexBuffer(normalBuffer);
        foreach (var buffer in otherBuffers)
        {
            UnloadVertexBuffer(buffer);
        }
        if (indexBuffer != 0)
        {
            UnloadVertexBuffer(indexBuffer);
        }
        UnloadVertexArray(vao);
    }

    private static uint Upload<T>(T[] data, bool dynamic, int attribute, int components) where T : unmanaged
    {
        uint id;
        fixed (T* p = data)
        {
            id = Rlgl.LoadVertexBuffer(p, Math.Max(1, data.Length) * sizeof(T), dynamic);
        }
        Rlgl.SetVertexAttribute((uint)attribute, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)attribute);
        return id;
    }

    private static T[] Or<T>(T[] values, int count, T fallback)
    {
        if (values.Length == count)
        {
            return values;
        }
        var filled = new T[count];
        Array.Fill(filled, fallback);
        return filled;
    }

    private static uint Pack(EngineColor c) =>
        ToByte(c.R) | (uint)ToByte(c.G) << 8 | (uint)ToByte(c.B) << 16 | (uint)ToByte(c.A) << 24;

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    [DllImport("raylib", EntryPoint = "rlUnloadVertexArray", CallingConvention = CallingConvention.Cdecl)]
    private static extern void UnloadVertexArray(uint id);

    [DllImport("raylib", EntryPoint = "rlUnloadVertexBuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void UnloadVertexBuffer(uint id);
}
