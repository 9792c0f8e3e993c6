using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// A skinned renderer's deformed geometry in its own local space, refilled in place each frame
/// it is drawn (the arrays are reused while the vertex count stays). <see cref="Version"/> goes
/// up on every refill, so a back end uploads it once per change.
/// </summary>
public sealed class SkinnedVertices
{
    internal SkinnedVertices(int count)
    {
        Positions = new Vector3[count];
        Normals = new Vector3[count];
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int Count => Positions.Length;

    public int Version { get; internal set; }
}
