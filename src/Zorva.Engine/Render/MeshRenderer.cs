/*
 * Adds a live, drawable mesh to the list's 3D scene, but only after its world-space box and the
 * object's layer pass the scene's cull test.
 */
using Zorva.Engine.Models;

namespace Zorva.Engine.Render;

/// <summary>Draws a static mesh at its object's transform, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// Recomputed from the current transform on each read; a missing or destroyed mesh gives the
    /// default bounds.
    /// </summary>
    public override Bounds WorldBounds => Mesh is { IsDestroyed: false } mesh ? RendererBounds.ToWorld(mesh.Bounds, Transform.LocalToWorldMatrix) : default;

    private protected override void AddSceneItems(RenderList list)
    {
        if (Mesh is not { IsDestroyed: false } mesh || mesh.SubMeshCount == 0 || !IsDrawable(mesh))
        {
            return;
        }
        var localToWorld = Transform.LocalToWorldMatrix;
        var bounds = RendererBounds.ToWorld(mesh.Bounds, localToWorld);
        // Box and item share one matrix read, so culling tests the placement handed on; a zero
        // result adds nothing.
        if (list.Scene.Cull(SceneObject.Layer, bounds) > 0)
        {
            list.Scene.Add(this, mesh, localToWorld, bounds, null);
        }
    }
}
