using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Models;

/// <summary>
/// Triangle geometry in an object's local space: per-vertex arrays of equal length, and one
/// index list per sub-mesh (sub-mesh i draws with the renderer's material i). A skinned mesh
/// also has a bone weight per vertex and a bind pose per bone (the bone's world-to-local
/// matrix when the mesh was bound). <see cref="Version"/> goes up on every change, so a back
/// end uploads the geometry only when it changed.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Vector2[] uv2 = [];
    private Color[] colors = [];
    private BoneWeight[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];
    private int[][] subMeshes = [];

    public Mesh()
    {
        Name = "mesh";
    }

    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            Change(ref vertices, value);
            RecalculateBounds();
        }
    }

    /// <summary>Empty, or one per vertex.</summary>
    public Vector3[] Normals { get => normals; set => Change(ref normals, value); }

    /// <summary>Texture coordinates, v from the top of the image; empty, or one per vertex.</summary>
    public Vector2[] UV { get => uv; set => Change(ref uv, value); }

    /// <summary>Light-map coordinates; empty, or one per vertex.</summary>
    public Vector2[] UV2 { get => uv2; set => Change(ref uv2, value); }

    /// <summary>Vertex colours; empty, or one per vertex.</summary>
    public Color[] Colors { get => colors; set => Change(ref colors, value); }

    /// <summary>Empty for a static mesh, else one per vertex.</summary>
    public BoneWeight[] BoneWeights { get => boneWeights; set => Change(ref boneWeights, value); }

    public Matrix4x4[] BindPoses { get => bindPoses; set => Change(ref bindPoses, value); }

    /// <summary>Triangle lists (three indices per triangle, counter-clockwise seen from the front), one per sub-mesh.</summary>
    public int[][] SubMeshes { get => subMeshes; set => Change(ref subMeshes, value); }

    public int SubMeshCount => subMeshes.Length;

    /// <summary>The box around the vertices in local space, as of the last <see cref="RecalculateBounds"/> or change.</summary>
    public Bounds Bounds { get; private set; }

    public bool IsSkinned => boneWeights.Length > 0 && boneWeights.Length == vertices.Length;

    public void RecalculateBounds() => Bounds = vertices.Length == 0 ? default : Bounds.Around(vertices);

    /// <summary>Marks the geometry changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Why the mesh cannot be drawn (mismatched array lengths, indices out of range); null when it can.</summary>
    public string? Problem()
    {
        var count = vertices.Length;
        if (normals.Length is not 0 && normals.Length != count) return $"{normals.Length} normals for {count} vertices";
        if (uv.Length is not 0 && uv.Length != count) return $"{uv.Length} texture coordinates for {count} vertices";
        if (uv2.Length is not 0 && uv2.Length != count) return $"{uv2.Length} light-map coordinates for {count} vertices";
        if (colors.Length is not 0 && colors.Length != count) return $"{colors.Length} colours for {count} vertices";
        if (boneWeights.Length is not 0 && boneWeights.Length != count) return $"{boneWeights.Length} bone weights for {count} vertices";
        for (var s = 0; s < subMeshes.Length; s++)
        {
            var indices = subMeshes[s];
            if (indices.Length % 3 != 0) return $"sub-mesh {s} has {indices.Length} indices, not whole triangles";
            foreach (var index in indices)
            {
                if ((uint)index >= (uint)count) return $"sub-mesh {s} names vertex {index} of {count}";
            }
        }
        return null;
    }

    private void Change<T>(ref T[] field, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        field = value;
        Version++;
    }
}
