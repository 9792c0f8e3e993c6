/*
 * Turns a mesh into bytes and back. Write refuses a mesh that Mesh.Problem finds fault with, then
 * sends header, vertex arrays, bind poses and index lists through Writer. Read takes them back in
 * the same order through Reader, a cursor over the bytes still unread, and checks the finished
 * mesh. Nothing in the data marks where a section starts, so the two methods must agree on order
 * and element sizes, and a change to one needs the same change in the other.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Zorva.Engine.Models;

/// <summary>
/// The bytes of a mesh asset (little-endian):
/// <code>
/// 0  4  magic "ZVMS"
/// 4  2  format version (1)
/// 6  2  flags: 1 normals, 2 uv, 4 uv2, 8 colours, 16 bone weights
/// 8  4  vertex count; 4 bind-pose count; 4 sub-mesh count
///    positions (3 floats each), then each present per-vertex array in flag order
///    (normals 3, uv 2, uv2 2, colours 4 floats, bone weights 4 ints and 4 floats),
///    bind poses (16 floats each, row-major), then per sub-mesh its index count and indices (i32)
/// </code>
/// Every count is checked against the bytes left before anything is allocated.
/// </summary>
public static class MeshFormat
{
    /// <summary>
    /// Read accepts this exact value only, so raising it rejects existing assets unless Read also
    /// handles the earlier layout.
    /// </summary>
    public const ushort Version = 1;
    /// <summary>
    /// 4 magic + 2 version + 2 flags + 3 counts of 4 bytes = 20.
    /// </summary>
    private const int HeaderSize = 20;
    /// <summary>
    /// One bit each, so they combine: a mesh with normals and colours stores 1 + 8 = 9.
    /// </summary>
    private const ushort HasNormals = 1, HasUV = 2, HasUV2 = 4, HasColors = 8, HasBoneWeights = 16;

    public static ReadOnlySpan<byte> Magic => "ZVMS"u8;

    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Passing this check means each optional array is either empty or exactly as long as the
        // vertices, which the flag tests below rely on.
        var problem = mesh.Problem();
        if (problem is not null)
        {
            throw new ArgumentException($"mesh '{mesh.Name}': {problem}", nameof(mesh));
        }
        var n = mesh.Vertices.Length;
        ushort flags = 0;
        // Without n > 0 a mesh with no vertices would set every flag, because 0 == 0 holds for its
        // empty arrays.
        if (mesh.Normals.Length == n && n > 0) flags |= HasNormals;
        if (mesh.UV.Length == n && n > 0) flags |= HasUV;
        if (mesh.UV2.Length == n && n > 0) flags |= HasUV2;
        if (mesh.Colors.Length == n && n > 0) flags |= HasColors;
        if (mesh.BoneWeights.Length == n && n > 0) flags |= HasBoneWeights;
        var writer = new Writer();
        writer.Bytes(Magic);
        writer.U16(Version);
        writer.U16(flags);
        writer.I32(n);
        writer.I32(mesh.BindPoses.Length);
        writer.I32(mesh.SubMeshes.Length);
        foreach (var v in mesh.Vertices) writer.Vector(v.X, v.Y, v.Z);
        if ((flags & HasNormals) != 0) foreach (var v in mesh.Normals) writer.Vector(v.X, v.Y, v.Z);
        if ((flags & HasUV) != 0) foreach (var v in mesh.UV) writer.Vector(v.X, v.Y);
        if ((flags & HasUV2) != 0) foreach (var v in mesh.UV2) writer.Vector(v.X, v.Y);
        if ((flags & HasColors) != 0) foreach (var c in mesh.Colors) writer.Vector(c.R, c.G, c.B, c.A);
        if ((flags & HasBoneWeights) != 0)
        {
            foreach (var w in mesh.BoneWeights)
            {
                writer.I32(w.Bone0); writer.I32(w.Bone1); writer.I32(w.Bone2); writer.I32(w.Bone3);
                writer.Vector(w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }
        }
        // Row by row, which is the parameter order of the Matrix4x4 constructor that Read calls.
        foreach (var m in mesh.BindPoses)
        {
            writer.Vector(m.M11, m.M12, m.M13, m.M14);
            writer.Vector(m.M21, m.M22, m.M23, m.M24);
            writer.Vector(m.M31, m.M32, m.M33, m.M34);
            writer.Vector(m.M41, m.M42, m.M43, m.M44);
        }
        foreach (var indices in mesh.SubMeshes)
        {
            writer.I32(indices.Length);
            foreach (var i in indices) writer.I32(i);
        }
        return writer.ToArray();
    }

    /// <summary>Reads a mesh; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static Mesh Read(string name, ReadOnlySpan<byte> bytes, EngineLimits? limits = null)
    {
        limits ??= EngineLimits.Default;
        // The length is tested first, so the slice here and the fixed-offset reads below stay
        // inside the span.
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a mesh asset");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version)
        {
            throw new InvalidDataException($"mesh format version {version} is not supported");
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        // Starts after magic, version and flags, so the next three integers are the counts.
        var reader = new Reader(bytes[8..]);
        var n = reader.Count("vertex count", limits.MaxMeshVertices, "MaxMeshVertices");
        var bindPoses = reader.Count("bind-pose count", int.MaxValue, null);
        var subMeshes = reader.Count("sub-mesh count", int.MaxValue, null);
        // Fixed-size parts first, so a lying count fails before its arrays are made.
        long perVertex = 12
            + ((flags & HasNormals) != 0 ? 12 : 0) + ((flags & HasUV) != 0 ? 8 : 0) + ((flags & HasUV2) != 0 ? 8 : 0)
            + ((flags & HasColors) != 0 ? 16 : 0) + ((flags & HasBoneWeights) != 0 ? 32 : 0);
        // The sum is done in long, so large counts cannot wrap around and pass. With normals and
        // uv a vertex takes 12 + 12 + 8 = 32 bytes; 100 vertices, no bind poses and one sub-mesh
        // need 3200 + 4 = 3204. The 4 per sub-mesh covers only its index count; the indices are
        // checked list by list below.
        if (perVertex * n + 64L * bindPoses + 4L * subMeshes > reader.Left)
        {
            throw new InvalidDataException("the mesh is cut short");
        }
        var mesh = new Mesh { Name = name };
        var vertices = new Vector3[n];
        for (var i = 0; i < n; i++) vertices[i] = reader.Vector3();
        mesh.Vertices = vertices;
        if ((flags & HasNormals) != 0) mesh.Normals = Fill(n, ref reader, static (ref Reader r) => r.Vector3());
        if ((flags & HasUV) != 0) mesh.UV = Fill(n, ref reader, static (ref Reader r) => r.Vector2());
        if ((flags & HasUV2) != 0) mesh.UV2 = Fill(n, ref reader, static (ref Reader r) => r.Vector2());
        if ((flags & HasColors) != 0) mesh.Colors = Fill(n, ref reader, static (ref Reader r) => new Color(r.F(), r.F(), r.F(), r.F()));
        if ((flags & HasBoneWeights) != 0)
        {
            // C# evaluates arguments left to right, so the four bone indices are read before the
            // four weights, as Write stored them.
            mesh.BoneWeights = Fill(n, ref reader, static (ref Reader r) =>
                new BoneWeight(r.I(), r.I(), r.I(), r.I(), r.F(), r.F(), r.F(), r.F()));
        }
        mesh.BindPoses = Fill(bindPoses, ref reader, static (ref Reader r) => new Matrix4x4(
            r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(),
            r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F()));
        var lists = new int[subMeshes][];
        for (var s = 0; s < subMeshes; s++)
        {
            var count = reader.Count($"sub-mesh {s} index count", int.MaxValue, null);
            if (4L * count > reader.Left)
            {
                throw new InvalidDataException($"sub-mesh {s} is cut short");
            }
            lists[s] = Fill(count, ref reader, static (ref Reader r) => r.I());
        }
        mesh.SubMeshes = lists;
        // Every byte must be used up, so a count or flag that is too small for the data is
        // reported and not ignored.
        if (reader.Left != 0)
        {
            throw new InvalidDataException($"{reader.Left} bytes after the mesh");
        }
        var problem = mesh.Problem();
        // Mesh.Problem does not compare bone indices with the bind poses, so that happens here.
        // All four slots are tested, even those with weight 0. The uint cast catches negatives
        // too: -1 becomes 4294967295, which is never below the count.
        if (problem is null && mesh.BoneWeights.Length > 0)
        {
            foreach (var w in mesh.BoneWeights)
            {
                if ((uint)w.Bone0 >= (uint)bindPoses || (uint)w.Bone1 >= (uint)bindPoses || (uint)w.Bone2 >= (uint)bindPoses || (uint)w.Bone3 >= (uint)bindPoses)
                {
                    problem = $"a bone weight names a bone outside the {bindPoses} bind poses";
                    break;
                }
            }
        }
        if (problem is not null)
        {
            throw new InvalidDataException(problem);
        }
        return mesh;
    }

    /// <summary>
    /// Func cannot take a ref parameter, and a Reader passed by value would advance only a copy, so
    /// each element would be read from the same bytes.
    /// </summary>
    private delegate T ReadOne<T>(ref Reader reader);

    /// <summary>
    /// Allocates before reading, so the caller must first have checked count against the bytes
    /// left.
    /// </summary>
    private static T[] Fill<T>(int count, ref Reader reader, ReadOne<T> read)
    {
        var array = new T[count];
        for (var i = 0; i < count; i++)
        {
            array[i] = read(ref reader);
        }
        return array;
    }

    /// <summary>
    /// Mutable and holding a span: pass it by ref wherever reading should move the caller's
    /// position.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private ReadOnlySpan<byte> rest = bytes;

        public readonly int Left => rest.Length;

        /// <summary>
        /// Every read ends up here, so this one length check guards them all, and the position
        /// moves on by 4 only after it passes.
        /// </summary>
        public int I()
        {
            if (rest.Length < 4)
            {
                throw new InvalidDataException("the mesh is cut short");
            }
            var v = BinaryPrimitives.ReadInt32LittleEndian(rest);
            rest = rest[4..];
            return v;
        }

        /// <summary>
        /// Reinterprets the 32 bits and does not convert the number: the integer 1065353216 becomes
        /// 1.0.
        /// </summary>
        public float F() => BitConverter.Int32BitsToSingle(I());

        public Vector3 Vector3() => new(F(), F(), F());

        public Vector2 Vector2() => new(F(), F());

        /// <summary>
        /// Rejects negative values, so callers can use the result as an array length. A null
        /// limitName goes with a max of int.MaxValue, which no int exceeds, so the message that
        /// prints the name is never reached without one.
        /// </summary>
        public int Count(string what, int max, string? limitName)
        {
            var n = I();
            if (n < 0)
            {
                throw new InvalidDataException($"negative {what}");
            }
            if (n > max)
            {
                throw new InvalidDataException($"{what} {n} is over the limit ({limitName} {max})");
            }
            return n;
        }
    }

    private sealed class Writer
    {
        private readonly MemoryStream stream = new();

        public void Bytes(ReadOnlySpan<byte> b) => stream.Write(b);

        public void U16(ushort v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, v);
            stream.Write(b);
        }

        public void I32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            stream.Write(b);
        }

        /// <summary>
        /// Stores each float's bit pattern through I32, the inverse of Reader.F, so values come
        /// back bit for bit. The count is not written; the reader has to know it.
        /// </summary>
        public void Vector(params ReadOnlySpan<float> values)
        {
            foreach (var v in values)
            {
                I32(BitConverter.SingleToInt32Bits(v));
            }
        }

        public byte[] ToArray() => stream.ToArray();
    }
}
