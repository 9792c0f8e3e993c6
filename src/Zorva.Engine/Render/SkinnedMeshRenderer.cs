using System.Numerics;
using Zorva.Engine.Models;

namespace Zorva.Engine.Render;

/// <summary>
/// Draws a mesh deformed by bones: each vertex moves with up to four of <see cref="Bones"/>
/// (transforms in the scene, in the order of the mesh's bind poses). <see cref="RootBone"/> is
/// the transform the renderer's bounds follow. Skinning runs on the CPU, once a frame and only
/// when some camera sees the renderer, into buffers it reuses (see <see cref="Skinned"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] bones = [];
    private Matrix4x4[] boneMatrices = [];
    private SkinnedVertices? skinned;
    private int skinnedFrame = -1;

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

    /// <summary>
    /// The world box used for culling: <see cref="LocalBounds"/> at the root bone, or, while no
    /// local box was given, the mesh's own box at the renderer.
    /// </summary>
    public override Bounds WorldBounds =>
        LocalBounds.Extents == Vector3.Zero && SharedMesh is { IsDestroyed: false } mesh
            ? RendererBounds.ToWorld(mesh.Bounds, Transform.LocalToWorldMatrix)
            : RendererBounds.ToWorld(LocalBounds, (RootBone is { IsDestroyed: false } root ? root : Transform).LocalToWorldMatrix);

    /// <summary>The deformed vertices of the last frame it was drawn, in the renderer's local space; null before.</summary>
    public SkinnedVertices? Skinned => skinned;

    /// <summary>Deforms the mesh by the bones as they are now (what drawing does once a frame); null when there is nothing to deform.</summary>
    public SkinnedVertices? Skin()
    {
        if (SharedMesh is not { IsDestroyed: false } mesh || !IsDrawable(mesh))
        {
            return null;
        }
        Deform(mesh);
        return skinned;
    }

    private protected override void AddSceneItems(RenderList list)
    {
        if (SharedMesh is not { IsDestroyed: false } mesh || mesh.SubMeshCount == 0 || !IsDrawable(mesh))
        {
            return;
        }
        var bounds = WorldBounds;
        if (list.Scene.Cull(SceneObject.Layer, bounds) == 0)
        {
            return; // culled: no skinning either
        }
        if (mesh.IsSkinned && skinnedFrame != list.Frame)
        {
            skinnedFrame = list.Frame;
            Deform(mesh);
        }
        list.Scene.Add(this, mesh, Transform.LocalToWorldMatrix, bounds, mesh.IsSkinned ? skinned : null);
    }

    /// <summary>
    /// Each vertex goes through the blend of its bones' matrices: bind pose (mesh to bone), the
    /// bone's world matrix now, then back into the renderer's space. A missing bone holds its
    /// vertices where the mesh has them.
    /// </summary>
    private void Deform(Mesh mesh)
    {
        var bindPoses = mesh.BindPoses;
        if (boneMatrices.Length != bindPoses.Length)
        {
            boneMatrices = new Matrix4x4[bindPoses.Length];
        }
        var worldToLocal = Transform.WorldToLocalMatrix;
        for (var b = 0; b < bindPoses.Length; b++)
        {
            if (b < bones.Length && bones[b] is { IsDestroyed: false } bone)
            {
                boneMatrices[b] = bindPoses[b] * bone.LocalToWorldMatrix * worldToLocal;
            }
            else
            {
                if (FirstReport(RendererProblems.MissingBone))
                {
                    Logger.LogError("Skinned renderer on '{0}' misses bone {1} of {2}; its vertices stay in the bind pose.", SceneObject.Name, b, bindPoses.Length);
                }
                boneMatrices[b] = Matrix4x4.Identity;
            }
        }
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var weights = mesh.BoneWeights;
        if (skinned is null || skinned.Count != vertices.Length)
        {
            skinned = new SkinnedVertices(vertices.Length);
        }
        var positions = skinned.Positions;
        var outNormals = skinned.Normals;
        var hasNormals = normals.Length == vertices.Length;
        var matrices = boneMatrices;
        for (var v = 0; v < vertices.Length; v++)
        {
            var w = weights[v];
            if (w.Weight0 >= 1f && w.Weight1 <= 0f && (uint)w.Bone0 < (uint)matrices.Length)
            {
                // Wholly on one bone (rigid parts): its matrix as it is, no blend to make.
                ref readonly var only = ref matrices[w.Bone0];
                positions[v] = Vector3.Transform(vertices[v], only);
                outNormals[v] = hasNormals ? Normalized(Vector3.TransformNormal(normals[v], only), normals[v]) : Vector3.UnitY;
                continue;
            }
            var blend = default(Matrix4x4);
            var total = 0f;
            Accumulate(ref blend, ref total, matrices, w.Bone0, w.Weight0);
            Accumulate(ref blend, ref total, matrices, w.Bone1, w.Weight1);
            Accumulate(ref blend, ref total, matrices, w.Bone2, w.Weight2);
            Accumulate(ref blend, ref total, matrices, w.Bone3, w.Weight3);
            if (total <= 0f)
            {
                positions[v] = vertices[v];
                outNormals[v] = hasNormals ? normals[v] : Vector3.UnitY;
                continue;
            }
            if (MathF.Abs(total - 1f) > 1e-4f)
            {
                blend *= 1f / total;
            }
            positions[v] = Vector3.Transform(vertices[v], blend);
            outNormals[v] = hasNormals ? Normalized(Vector3.TransformNormal(normals[v], blend), normals[v]) : Vector3.UnitY;
        }
        skinned.Version++;
    }

    private static Vector3 Normalized(Vector3 n, Vector3 fallback)
    {
        var length = n.Length();
        return length > 1e-12f ? n / length : fallback;
    }

    private void Accumulate(ref Matrix4x4 blend, ref float total, Matrix4x4[] matrices, int bone, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }
        if ((uint)bone >= (uint)matrices.Length)
        {
            if (FirstReport(RendererProblems.BoneOutOfRange))
            {
                Logger.LogError("Skinned renderer on '{0}' has a vertex on bone {1} of {2}; that weight is left out.", SceneObject.Name, bone, matrices.Length);
            }
            return;
        }
        blend += matrices[bone] * weight;
        total += weight;
    }
}
