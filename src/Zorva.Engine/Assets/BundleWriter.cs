/*
 * Collects dependency names and asset payloads in memory, then lays them out as one bundle in the
 * form BundleIndex parses. Nothing is encoded until ToArray, which builds the index first, since
 * the header needs its length and checksum, and then copies header, index and payloads into one
 * array. Dependencies and assets keep the order in which they were added, so that order is part of
 * the output.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorva.Engine.Assets;

/// <summary>Builds the bytes of one bundle; the same inputs always give the same bytes.</summary>
public sealed class BundleWriter
{
    private readonly List<string> dependencies = [];
    private readonly List<(string Name, AssetKind Kind, byte[] Payload)> assets = [];

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>The project-relative path the bundle was built from; named in load errors.</summary>
    public string Source { get; set; } = string.Empty;

    public BundleWriter AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        dependencies.Add(bundleName);
        return this;
    }

    /// <summary>
    /// A name may repeat under a different kind, but not under the same one. The payload array is
    /// kept by reference, so changes made to it before ToArray end up in the bundle.
    /// </summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(payload);
        if (assets.Any(a => a.Name == name && a.Kind == kind))
        {
            throw new ArgumentException($"bundle '{BundleName}' already has {kind} '{name}'", nameof(name));
        }
        assets.Add((name, kind, payload));
        return this;
    }

    public byte[] ToArray()
    {
        var index = new MemoryStream();
        WriteString(index, BundleName);
        WriteString(index, Source);
        // More than 65535 dependencies throw OverflowException; a wrapped count would make the
        // reader take names for entries.
        WriteU16(index, checked((ushort)dependencies.Count));
        foreach (var d in dependencies)
        {
            WriteString(index, d);
        }
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(four, (uint)assets.Count);
        index.Write(four);

        // Entry sizes are fixed once names are known, so offsets can be computed before writing.
        long indexLength = index.Length + assets.Sum(a => 2 + Encoding.UTF8.GetByteCount(a.Name) + 1 + 8 + 4 + 4);
        // Offsets count from the bundle start. Name "ab", an empty source, no dependencies and one
        // asset "x" give 4 + 2 + 2 + 4 + 20 = 32 index bytes, so the first payload starts at 56;
        // if it has 10 bytes, the next starts at 66.
        long offset = BundleFormat.HeaderSize + indexLength;
        Span<byte> eight = stackalloc byte[8];
        foreach (var (name, kind, payload) in assets)
        {
            // These fields must keep the order Parse reads and the sizes summed above, or every
            // stored offset shifts.
            WriteString(index, name);
            index.WriteByte((byte)kind);
            BinaryPrimitives.WriteInt64LittleEndian(eight, offset);
            index.Write(eight);
            BinaryPrimitives.WriteInt32LittleEndian(four, payload.Length);
            index.Write(four);
            BinaryPrimitives.WriteUInt32LittleEndian(four, Crc32.Compute(payload));
            index.Write(four);
            offset += payload.Length;
        }
        var indexBytes = index.ToArray();
        // BundleIndex.ReadHeader refuses a larger index, so the bundle would be unreadable.
        if (indexBytes.Length > BundleFormat.MaxIndexLength)
        {
            throw new InvalidOperationException($"bundle '{BundleName}' index is too large");
        }

        // After the loop, offset has passed the last payload and equals the total length. The new
        // array is zeroed, which leaves the reserved header bytes at 0.
        var result = new byte[offset];
        var header = result.AsSpan(0, BundleFormat.HeaderSize);
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], offset);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], indexBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Crc32.Compute(indexBytes));
        indexBytes.CopyTo(result, BundleFormat.HeaderSize);
        var at = BundleFormat.HeaderSize + indexBytes.Length;
        // Same order as the entry loop, so each payload lands on the offset recorded for it.
        foreach (var a in assets)
        {
            a.Payload.CopyTo(result, at);
            at += a.Payload.Length;
        }
        return result;
    }

    private static void WriteString(Stream s, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        // The prefix counts UTF-8 bytes, not characters; beyond 65535 the cast throws.
        WriteU16(s, checked((ushort)bytes.Length));
        s.Write(bytes);
    }

    private static void WriteU16(Stream s, ushort value)
    {
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(two, value);
        s.Write(two);
    }
}
