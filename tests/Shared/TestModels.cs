using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Models;
using Zorva.Engine.Render;

namespace Zorva.TestModels;

/// <summary>
/// Meshes made in code for 3D tests and benchmarks: boxes with outward normals (counter-clockwise
/// seen from outside), and a low-poly figure of seven boxes (legs, body, arms, head) standing on
/// the origin, 1.95 units tall, facing −z, each box bound fully to one of seven bones.
/// </summary>
public static class TestModels
{
    /// <summary>Bones of the figure: name, parent index (−1 for the root), position when bound.</summary>
    public static readonly (string Name, int Parent, Vector3 Position)[] FigureBones =
    [
        ("Root", -1, new Vector3(0f, 0.8f, 0f)),
        ("Spine", 0, new Vector3(0f, 0.8f, 0f)),
        ("Head", 1, new Vector3(0f, 1.5f, 0f)),
        ("ArmL", 1, new Vector3(-0.42f, 1.45f, 0f)),
        ("ArmR", 1, new Vector3(0.42f, 1.45f, 0f)),
        ("LegL", 0, new Vector3(-0.15f, 0.8f, 0f)),
        ("LegR", 0, new Vector3(0.15f, 0.8f, 0f)),
    ];

    // Box centre, size and bone of each part.
    private static readonly (Vector3 Center, Vector3 Size, int Bone)[] FigureParts =
    [
        (new Vector3(-0.15f, 0.4f, 0f), new Vector3(0.24f, 0.8f, 0.26f), 5),
        (new Vector3(0.15f, 0.4f, 0f), new Vector3(0.24f, 0.8f, 0.26f), 6),
        (new Vector3(0f, 1.15f, 0f), new Vector3(0.62f, 0.72f, 0.36f), 1),
        (new Vector3(-0.42f, 1.13f, 0f), new Vector3(0.18f, 0.66f, 0.2f), 3),
        (new Vector3(0.42f, 1.13f, 0f), new Vector3(0.18f, 0.66f, 0.2f), 4),
        (new Vector3(0f, 1.73f, 0f), new Vector3(0.42f, 0.44f, 0.42f), 2),
    ];

    /// <summary>A box; each face cut into <paramref name="segments"/> × <paramref name="segments"/> quads.</summary>
    public static Mesh Box(Vector3 center, Vector3 size, int segments = 1)
    {
        var builder = new Builder();
        builder.Box(center, size, segments, -1);
        return builder.Build("box", skinned: false);
    }

    /// <summary>A flat square on the plane y = <paramref name="height"/>, facing up.</summary>
    public static Mesh Ground(float halfSize, float height = 0f)
    {
        var builder = new Builder();
        builder.Face(new Vector3(0f, height, 0f), Vector3.UnitY, Vector3.UnitZ, halfSize, halfSize, 1, -1);
        return builder.Build("ground", skinned: false);
    }

    /// <summary>The figure as a skinned mesh (bind poses for the bones of <see cref="FigureBones"/> at the origin).</summary>
    public static Mesh Figure(int segments = 1)
    {
        var builder = new Builder();
        foreach (var (center, size, bone) in FigureParts)
        {
            builder.Box(center, size, segments, bone);
        }
        var mesh = builder.Build("figure", skinned: true);
        mesh.BindPoses = FigureBones.Select(b => Matrix4x4.CreateTranslation(-b.Position)).ToArray();
        return mesh;
    }

    /// <summary>
    /// The figure in a world: an object with a skinned renderer at <paramref name="position"/>
    /// and its bones as child transforms; returns the renderer (its bones in bone order).
    /// </summary>
    public static SkinnedMeshRenderer AddFigure(World world, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var root = world.CreateObject("Figure");
        root.Transform.Position = position;
        var bones = new Transform[FigureBones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var (name, parent, at) = FigureBones[i];
            var bone = (parent < 0 ? root : bones[parent].SceneObject).CreateChild(name);
            bone.Transform.LocalPosition = at - (parent < 0 ? Vector3.Zero : FigureBones[parent].Position);
            bones[i] = bone.Transform;
        }
        var renderer = root.CreateChild("Body").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.LocalBounds = new Bounds(new Vector3(0f, 0.2f, 0f), new Vector3(0.7f, 1.2f, 0.5f));
        renderer.SharedMaterials = materials;
        return renderer;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<BoneWeight> weights = [];
        private readonly List<int> indices = [];

        public void Box(Vector3 center, Vector3 size, int segments, int bone)
        {
            var h = size * 0.5f;
            Face(center + new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, segments, bone);
            Face(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, segments, bone);
            Face(center + new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, segments, bone);
            Face(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, segments, bone);
            Face(center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z, segments, bone);
            Face(center + new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z, segments, bone);
        }

        /// <summary>A square face: seen from outside (along −normal), "right" is normal × up.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight, int segments, int bone)
        {
            var right = Vector3.Cross(normal, up);
            var first = vertices.Count;
            for (var y = 0; y <= segments; y++)
            {
                for (var x = 0; x <= segments; x++)
                {
                    var u = (float)x / segments;
                    var v = (float)y / segments;
                    vertices.Add(center + right * ((u * 2f - 1f) * halfWidth) + up * ((v * 2f - 1f) * halfHeight));
                    normals.Add(normal);
                    uvs.Add(new Vector2(u, 1f - v));
                    weights.Add(bone < 0 ? default : new BoneWeight(bone, 0, 0, 0, 1f, 0f, 0f, 0f));
                }
            }
            for (var y = 0; y < segments; y++)
            {
                for (var x = 0; x < segments; x++)
                {
                    var a = first + y * (segments + 1) + x;
                    var b = a + 1;
                    var c = a + segments + 2;
                    var d = a + segments + 1;
                    indices.AddRange([a, b, c, c, d, a]);
                }
            }
        }

        public Mesh Build(string name, bool skinned)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = [.. vertices],
                Normals = [.. normals],
                UV = [.. uvs],
                SubMeshes = [[.. indices]],
            };
            if (skinned)
            {
                mesh.BoneWeights = [.. weights];
            }
            return mesh;
        }
    }
}
