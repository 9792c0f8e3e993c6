using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// A reusable mesh of quads for renderers whose quad count changes from frame to frame
/// (particles, trails). Capacity grows in powers of two and is then kept; quads beyond the ones
/// in use are collapsed to a point with no colour, so they cover no pixel. Refilling it every
/// frame allocates nothing once it has grown.
/// </summary>
internal sealed class QuadMeshBuffer
{
    private int used;

    public DrawMesh? Mesh { get; private set; }

    public int Capacity => Mesh is null ? 0 : Mesh.Positions.Length / 4;

    /// <summary>Makes room for <paramref name="quads"/> quads; the contents are then refilled by the caller.</summary>
    public void Reserve(int quads)
    {
        if (quads <= Capacity)
        {
            return;
        }
        var capacity = 16;
        while (capacity < quads)
        {
            capacity *= 2;
        }
        var vertices = capacity * 4;
        var indices = new int[capacity * 6];
        for (var q = 0; q < capacity; q++)
        {
            var v = q * 4;
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v + 2;
            indices[i + 4] = v + 3;
            indices[i + 5] = v;
        }
        Mesh = new DrawMesh(new Vector2[vertices], new Vector2[vertices], indices, new Color[vertices]);
        used = capacity; // everything counts as used until the first Finish collapses the rest
    }

    /// <summary>Sets quad <paramref name="index"/>: corners bottom-left, bottom-right, top-right, top-left.</summary>
    public void SetQuad(int index, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uvMin, Vector2 uvMax, Color colorA, Color colorB)
    {
        var mesh = Mesh!;
        var v = index * 4;
        mesh.Positions[v] = a;
        mesh.Positions[v + 1] = b;
        mesh.Positions[v + 2] = c;
        mesh.Positions[v + 3] = d;
        mesh.UVs[v] = new Vector2(uvMin.X, uvMax.Y);
        mesh.UVs[v + 1] = new Vector2(uvMax.X, uvMax.Y);
        mesh.UVs[v + 2] = new Vector2(uvMax.X, uvMin.Y);
        mesh.UVs[v + 3] = new Vector2(uvMin.X, uvMin.Y);
        mesh.Colors![v] = colorA;
        mesh.Colors[v + 1] = colorA;
        mesh.Colors[v + 2] = colorB;
        mesh.Colors[v + 3] = colorB;
    }

    /// <summary>Collapses the quads from <paramref name="inUse"/> on that were in use before.</summary>
    public void Finish(int inUse)
    {
        var mesh = Mesh!;
        for (var v = inUse * 4; v < used * 4; v++)
        {
            mesh.Positions[v] = Vector2.Zero;
            mesh.Colors![v] = default;
        }
        used = inUse;
    }
}
