using Zorva.Engine.Models;

namespace Zorva.Engine.Render;

/// <summary>
/// Draws a mesh deformed by bones: each vertex moves with up to four of <see cref="Bones"/>
/// (transforms in the scene, in the order of the mesh's bind poses). <see cref="RootBone"/> is
/// the transform the renderer's bounds follow.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] bones = [];

    public Mesh? SharedMesh { get; set; }

    public Transform?[] Bones
    {
        get => bones;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            bones = value;
        }
    }

    public Transform? RootBone { get; set; }

    /// <summary>Local box around the skinned geometry, relative to the root bone (or the renderer when none).</summary>
    public Bounds LocalBounds { get; set; }

    public override Bounds WorldBounds =>
        RendererBounds.ToWorld(LocalBounds, (RootBone is { IsDestroyed: false } root ? root : Transform).LocalToWorldMatrix);
}
