using System.Numerics;

namespace Zorva.Engine.UI;

/// <summary>
/// Collects the vertices and triangles of one graphic while its mesh is populated. The buffers
/// are kept between rebuilds, so populating again allocates nothing once they are large enough.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] vertices = new UIVertex[4];
    private int[] indices = new int[6];
    private int vertexCount;
    private int indexCount;

    public int CurrentVertCount => vertexCount;

    public int CurrentIndexCount => indexCount;

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => AddVert(new UIVertex(position, color, uv));

    public void AddVert(in UIVertex vertex)
    {
        if (vertexCount == vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }
        vertices[vertexCount++] = vertex;
    }

    /// <summary>A triangle of three vertices already added.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) names a vertex outside the {vertexCount} added");
        }
        if (indexCount + 3 > indices.Length)
        {
            Array.Resize(ref indices, indices.Length * 2);
        }
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>Four vertices (lower-left, upper-left, upper-right, lower-right) and their two triangles.</summary>
    public void AddQuad(in UIVertex lowerLeft, in UIVertex upperLeft, in UIVertex upperRight, in UIVertex lowerRight)
    {
        var start = vertexCount;
        AddVert(lowerLeft);
        AddVert(upperLeft);
        AddVert(upperRight);
        AddVert(lowerRight);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with texture coordinates (u0, vBottom) to (u1, vTop).</summary>
    public void AddRect(Vector4 position, Vector4 uv, Color color)
    {
        AddQuad(
            new UIVertex(new Vector3(position.X, position.Y, 0f), color, new Vector2(uv.X, uv.Y)),
            new UIVertex(new Vector3(position.X, position.W, 0f), color, new Vector2(uv.X, uv.W)),
            new UIVertex(new Vector3(position.Z, position.W, 0f), color, new Vector2(uv.Z, uv.W)),
            new UIVertex(new Vector3(position.Z, position.Y, 0f), color, new Vector2(uv.Z, uv.Y)));
    }

    public UIVertex GetVertex(int index) =>
        (uint)index < (uint)vertexCount ? vertices[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetVertex(int index, in UIVertex vertex)
    {
        if ((uint)index >= (uint)vertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        vertices[index] = vertex;
    }
}
