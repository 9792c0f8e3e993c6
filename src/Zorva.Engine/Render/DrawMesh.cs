using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// Triangles to draw: positions in screen pixels (origin at the lower-left corner), texture
/// coordinates (v from the top), optional per-vertex colours multiplied by the item's colour,
/// and three indices per triangle. The owner may refill it between frames; the back end reads
/// it only while drawing the frame it was added to.
/// </summary>
public sealed class DrawMesh
{
    public DrawMesh(Vector2[] positions, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (uvs.Length != positions.Length || colors is not null && colors.Length != positions.Length)
        {
            throw new ArgumentException($"a mesh of {positions.Length} vertices needs as many texture coordinates and colours");
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        }
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"index {index} is outside the {positions.Length} vertices");
            }
        }
        Positions = positions;
        UVs = uvs;
        Indices = indices;
        Colors = colors;
        RefreshShape();
    }

    public Vector2[] Positions { get; }

    public Vector2[] UVs { get; }

    public int[] Indices { get; }

    public Color[]? Colors { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// True when the triangles are quads of four vertices in order, as UI graphics build them:
    /// quad k is vertices 4k to 4k + 3 with the triangles (4k, 4k + 1, 4k + 2) and (4k + 2, 4k + 3, 4k).
    /// A back end may then send each as one quad.
    /// </summary>
    public bool IsQuadList { get; private set; }

    /// <summary>Goes up each time the owner says it refilled the mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Tells that the owner refilled the mesh: the shape of its triangles is looked at again, and the version goes up.</summary>
    public void RefreshShape()
    {
        Version++;
        var indices = Indices;
        var quads = indices.Length / 6;
        var ok = indices.Length % 6 == 0 && quads * 4 <= Positions.Length;
        for (var q = 0; ok && q < quads; q++)
        {
            var v = q * 4;
            var i = q * 6;
            ok = indices[i] == v && indices[i + 1] == v + 1 && indices[i + 2] == v + 2
                && indices[i + 3] == v + 2 && indices[i + 4] == v + 3 && indices[i + 5] == v;
        }
        IsQuadList = ok;
    }
}
