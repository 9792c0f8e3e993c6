using Zorva.Engine.Models;

namespace Zorva.Engine.Render;

/// <summary>Draws a static mesh at its object's transform, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds => Mesh is { IsDestroyed: false } mesh ? RendererBounds.ToWorld(mesh.Bounds, Transform.LocalToWorldMatrix) : default;
}
