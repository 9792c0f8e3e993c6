/*
 * Assembles a glTF model in memory through SharpGLTF and returns it as GLB bytes. Callers add
 * nodes and materials, pass the materials with MeshPart geometry to AddMesh, and attach the
 * resulting mesh to a node themselves. The methods all work on the one Model, so a skin has to
 * wait until its joints are placed, and ToGlb comes last, as it writes what the model holds at
 * that moment.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Zorva.ModelMaker;

/// <summary>A small writer of binary glTF models: nodes, meshes from <see cref="MeshPart"/>s, materials, skins and animations.</summary>
public sealed class GlbBuilder
{
    public GlbBuilder(string sceneName = "Scene")
    {
        Model = ModelRoot.CreateModel();
        Scene = Model.UseScene(sceneName);
    }

    public ModelRoot Model { get; }

    public Scene Scene { get; }

    public Node AddNode(string name, Node? parent, Vector3 translation, Quaternion? rotation = null, Vector3? scale = null)
    {
        // A null parent makes a scene root; otherwise translation, rotation and scale are relative
        // to the parent.
        var node = parent is null ? Scene.CreateNode(name) : parent.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, translation);
        return node;
    }

    /// <summary>A material with a base colour and, when given, a PNG or JPEG base-colour image embedded in the model.</summary>
    public Material AddMaterial(string name, Vector4 color, byte[]? image = null)
    {
        var material = Model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        // The channel is looked up after the PBR set-up, which provides it; Value would throw if
        // it were missing. glTF multiplies this colour with the image and with COLOR_0, so white
        // leaves those unchanged.
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        if (image is not null)
        {
            var img = Model.UseImage(new SharpGLTF.Memory.MemoryImage(image));
            img.Name = name + "_image";
            channel.SetTexture(0, img);
        }
        return material;
    }

    /// <summary>One mesh of one primitive per part (each with its material); joints become JOINTS_0 / WEIGHTS_0 when the parts have them.</summary>
    public GltfMesh AddMesh(string name, params (MeshPart Part, Material Material)[] parts)
    {
        var mesh = Model.CreateMesh(name);
        foreach (var (part, material) in parts)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(part.Positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(part.Normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(part.UV, DimensionType.VEC2));
            primitive.SetVertexAccessor("COLOR_0", Vertices(part.Colors, DimensionType.VEC4));
            if (part.Joints.Count > 0)
            {
                // glTF wants joints in fours, so a vertex's single joint goes in the first slot
                // with full weight: joint 4 becomes (4, 0, 0, 0) with weights (1, 0, 0, 0). The
                // number is a position in the skin's joint list.
                var joints = part.Joints.SelectMany(j => new[] { (ushort)j, (ushort)0, (ushort)0, (ushort)0 }).ToArray();
                var jointView = Model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
                var jointAccessor = Model.CreateAccessor();
                jointAccessor.SetVertexData(jointView, 0, part.Joints.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
                primitive.SetVertexAccessor("WEIGHTS_0", Vertices(part.Joints.Select(_ => new Vector4(1, 0, 0, 0)).ToList(), DimensionType.VEC4));
            }
            // Indices are stored in 16 bits, so a part has to stay within 65,535 vertices.
            var indices = part.Indices.Select(i => (ushort)i).ToArray();
            var indexView = Model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indexAccessor = Model.CreateAccessor();
            indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
            primitive.SetIndexAccessor(indexAccessor);
            primitive.Material = material;
        }
        return mesh;
    }

    /// <summary>A skin over the joints as they stand now (their inverse bind matrices taken from the current pose).</summary>
    public Skin AddSkin(string name, params Node[] joints)
    {
        var skin = Model.CreateSkin(name);
        skin.BindJoints(joints);
        return skin;
    }

    public byte[] ToGlb() => Model.WriteGLB().ToArray();

    private Accessor Vertices<T>(List<T> values, DimensionType dimensions) where T : unmanaged
    {
        // Reinterprets the list's memory as bytes, so T must be tightly packed floats that match
        // dimensions: 24 Vector3 values with VEC3 give 24 * 12 = 288 bytes. ToArray copies them,
        // so later changes to the list do not reach the model.
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = Model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = Model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
