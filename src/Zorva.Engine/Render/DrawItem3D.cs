using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Models;

namespace Zorva.Engine.Render;

/// <summary>
/// One sub-mesh to draw in a camera's 3D pass with one material, at a world matrix. A skinned
/// item carries its deformed vertices (<see cref="Skin"/>, in the renderer's local space) in
/// place of the mesh's positions and normals. The values its program receives are in
/// <see cref="RenderList.ValuesOf"/>.
/// </summary>
public readonly record struct DrawItem3D(
    Renderer Source,
    Mesh Mesh,
    int SubMesh,
    Material Material,
    Matrix4x4 LocalToWorld,
    int RenderQueue,
    bool Transparent,
    float Distance)
{
    /// <summary>Index of the item's camera in <see cref="RenderList.Passes"/>.</summary>
    public int Pass { get; init; }

    public SkinnedVertices? Skin { get; init; }

    /// <summary>The renderer's light map (colour), when it reads one that exists.</summary>
    public Texture? Lightmap { get; init; }

    public int LightmapIndex { get; init; } = -1;

    public Vector4 LightmapScaleOffset { get; init; }

    /// <summary>The shader the item draws with (none: the back end's default 3D program).</summary>
    public Shader? Shader => Material.Shader;

    internal int ValuesStart { get; init; }

    internal int ValuesCount { get; init; }

    /// <summary>Order of adding, which breaks ties.</summary>
    internal int Sequence { get; init; }
}
