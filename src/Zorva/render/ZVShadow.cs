using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;

namespace Zorva;

/// <summary>
/// A planar shadow projected along <see cref="lightForward"/>: every frame each mesh material
/// below the object gets the object's position, the projection direction and the shadow plane
/// and fade values its shader reads.
/// </summary>
public sealed class ZVShadow : Behaviour
{
    private static readonly Vector4 ShadowPlane = new(0f, 1f, 0f, 0.1f);
    private static readonly Vector4 ShadowFadeParams = new(0f, 1.5f, 0.7f, 0f);
    private const float ShadowFalloff = 1.35f;

    private static int worldPosId = -1;
    private static int projDirId = -1;
    private static int planeId = -1;
    private static int fadeId = -1;
    private static int falloffId = -1;

    /// <summary>The projection direction.</summary>
    public Vector3 lightForward = Vector3.UnitY;

    /// <summary>The material copies (all of each renderer's) of the mesh and skinned mesh renderers below the object, collected on creation.</summary>
    [NotAuthored]
    public List<Material> mMatList = [];

    /// <summary>Sets a float on every collected material.</summary>
    public void SetShaderValue(string name, float value)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        foreach (var material in mMatList)
        {
            if (!material.IsDestroyed)
            {
                material.SetFloat(name, value);
            }
        }
    }

    protected override void OnCreate()
    {
        mMatList.Clear();
        Collect<MeshRenderer>();
        Collect<SkinnedMeshRenderer>();
    }

    // After the frame's movement, so the shadow is drawn where the object ends up.
    protected override void OnLateUpdate()
    {
        if (mMatList.Count == 0)
        {
            return;
        }
        if (worldPosId == -1)
        {
            worldPosId = Shader.PropertyToID("_WorldPos");
            projDirId = Shader.PropertyToID("_ShadowProjDir");
            planeId = Shader.PropertyToID("_ShadowPlane");
            fadeId = Shader.PropertyToID("_ShadowFadeParams");
            falloffId = Shader.PropertyToID("_ShadowFalloff");
        }
        var position = new Vector4(Transform.Position, 0f);
        var direction = new Vector4(lightForward, 0f);
        foreach (var material in mMatList)
        {
            if (material.IsDestroyed)
            {
                continue;
            }
            material.SetVector(worldPosId, position);
            material.SetVector(projDirId, direction);
            material.SetVector(planeId, ShadowPlane);
            material.SetVector(fadeId, ShadowFadeParams);
            material.SetFloat(falloffId, ShadowFalloff);
        }
    }

    private void Collect<T>() where T : Renderer
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<T>(includeInactive: true))
        {
            // Every sub-mesh's copy: a shadow drawn by its own material on the renderer needs the values too.
            if (renderer.SharedMaterials.Length > 0)
            {
                mMatList.AddRange(renderer.Materials);
            }
        }
    }
}
