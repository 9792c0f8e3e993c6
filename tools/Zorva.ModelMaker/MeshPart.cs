using System.Numerics;

namespace Zorva.ModelMaker;

/// <summary>Triangles under construction: per-vertex arrays of equal length and one index list per material.</summary>
public sealed class MeshPart
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> UV { get; } = [];
    public List<Vector4> Colors { get; } = [];

    /// <summary>The one joint each vertex follows (rigid skinning); empty for a static mesh.</summary>
    public List<int> Joints { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>
    /// An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>, flat-shaded
    /// (four vertices per face), coloured, following <paramref name="joint"/> (−1: none), with its
    /// faces' texture coordinates spanning <paramref name="uvScale"/> repeats.
    /// </summary>
    public MeshPart Box(Vector3 center, Vector3 size, Vector4 color, int joint = -1, float uvScale = 1f)
    {
        var h = size / 2f;
        // Each face: normal, and two axes spanning it so that (u × v) points along the normal.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var first = Positions.Count;
            var c = center + n * h;
            var du = u * h;
            var dv = v * h;
            Add(c - du - dv, n, new Vector2(0, uvScale), color, joint);
            Add(c + du - dv, n, new Vector2(uvScale, uvScale), color, joint);
            Add(c + du + dv, n, new Vector2(uvScale, 0), color, joint);
            Add(c - du + dv, n, new Vector2(0, 0), color, joint);
            Indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return this;
    }

    /// <summary>A four-sided pyramid (a roof, a tree top) standing on a square base.</summary>
    public MeshPart Pyramid(Vector3 baseCenter, float width, float height, Vector4 color)
    {
        var h = width / 2f;
        var top = baseCenter + new Vector3(0, height, 0);
        Vector3[] corners =
        [
            baseCenter + new Vector3(-h, 0, h), baseCenter + new Vector3(h, 0, h),
            baseCenter + new Vector3(h, 0, -h), baseCenter + new Vector3(-h, 0, -h),
        ];
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var n = Vector3.Normalize(Vector3.Cross(b - a, top - a));
            var first = Positions.Count;
            Add(a, n, new Vector2(0, 1), color, -1);
            Add(b, n, new Vector2(1, 1), color, -1);
            Add(top, n, new Vector2(0.5f, 0), color, -1);
            Indices.AddRange([first, first + 1, first + 2]);
        }
        var f = Positions.Count;
        foreach (var corner in corners.Reverse())
        {
            Add(corner, -Vector3.UnitY, Vector2.Zero, color, -1);
        }
        Indices.AddRange([f, f + 1, f + 2, f, f + 2, f + 3]);
        return this;
    }

    public int TriangleCount => Indices.Count / 3;

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Vector4 color, int joint)
    {
        Positions.Add(p);
        Normals.Add(n);
        UV.Add(uv);
        Colors.Add(color);
        if (joint >= 0)
        {
            Joints.Add(joint);
        }
    }
}
