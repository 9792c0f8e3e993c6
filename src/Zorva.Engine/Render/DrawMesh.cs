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
    }

    public Vector2[] Positions { get; }

    public Vector2[] UVs { get; }

    public int[] Indices { get; }

    public Color[]? Colors { get; }

    public int TriangleCount => Indices.Length / 3;
}
