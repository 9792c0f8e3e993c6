/*
 * Turns the leading bytes of a bundle into a checked list of its contents, without touching the
 * payloads. ReadHeader comes first: it proves the fixed fields sane and returns the two lengths,
 * which tell the caller how many index bytes to fetch and what total to hand to Parse. Parse then
 * checks the index checksum and walks the index front to back through SpanReader. Any
 * inconsistency ends in InvalidDataException, so a caller never receives a partly filled index.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorva.Engine.Assets;

/// <summary>The parsed header and index of a bundle, checked against the bytes available.</summary>
internal sealed class BundleIndex
{
    /// <summary>
    /// Private so that Parse is the one way to an instance, and each one has passed its checks.
    /// </summary>
    private BundleIndex(string name, string source, long length, uint indexCrc, string[] dependencies, BundleEntry[] entries)
    {
        Name = name;
        Source = source;
        Length = length;
        IndexCrc = indexCrc;
        Dependencies = dependencies;
        Entries = entries;
    }

    public string Name { get; }

    public string Source { get; }

    public long Length { get; }

    public uint IndexCrc { get; }

    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Reads the fixed header: the index length and the bundle's total length.</summary>
    public static (int IndexLength, long TotalLength) ReadHeader(ReadOnlySpan<byte> header, long available)
    {
        if (header.Length < BundleFormat.HeaderSize)
        {
            throw new InvalidDataException($"truncated: {header.Length} bytes, shorter than the {BundleFormat.HeaderSize}-byte header");
        }
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
        {
            throw new InvalidDataException("not a bundle (bad magic)");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
        {
            throw new InvalidDataException($"unsupported bundle version {version}");
        }
        var total = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
        var indexLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        // The total must cover at least the header and the index: with a 100-byte index, 123 is
        // refused and 124 is a valid bundle without payload bytes. The upper limit on the index
        // length bounds what a caller has to read for it.
        if (indexLength <= 0 || indexLength > BundleFormat.MaxIndexLength || total < BundleFormat.HeaderSize + (long)indexLength)
        {
            throw new InvalidDataException("damaged header (bad lengths)");
        }
        // Extra bytes after the bundle are accepted, because it may sit inside a larger file.
        if (total > available)
        {
            throw new InvalidDataException($"truncated: the bundle needs {total} bytes but only {available} are there");
        }
        return (indexLength, total);
    }

    /// <summary>Parses the index that follows the header; every entry must lie inside the bundle.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> header, ReadOnlySpan<byte> index, long totalLength)
    {
        // Needs the full header that ReadHeader accepted. The checksum is compared before parsing,
        // so accidental damage is reported as such and not as some odd field value.
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        if (Crc32.Compute(index) != crc)
        {
            throw new InvalidDataException("damaged index (checksum mismatch)");
        }
        var r = new SpanReader(index);
        var name = r.ReadString();
        var source = r.ReadString();
        var deps = new string[r.ReadU16()];
        for (var i = 0; i < deps.Length; i++)
        {
            deps[i] = r.ReadString();
        }
        var count = r.ReadU32();
        // An entry takes at least 19 bytes, so a count above the index's byte length cannot be
        // real. Testing it here keeps a bad count from sizing the array below.
        if (count > (uint)index.Length)
        {
            throw new InvalidDataException("damaged index (bad entry count)");
        }
        var entries = new BundleEntry[count];
        var payloadStart = BundleFormat.HeaderSize + (long)index.Length;
        for (var i = 0; i < entries.Length; i++)
        {
            var entryName = r.ReadString();
            var kind = (AssetKind)r.ReadByte();
            var offset = r.ReadI64();
            var length = r.ReadI32();
            var entryCrc = r.ReadU32();
            // Offsets below payloadStart would point into the header or index. The end is tested
            // by subtraction because offset + length could overflow: with a total of 100 and a
            // length of 10, offset 90 passes and 91 fails.
            if (!Enum.IsDefined(kind) || entryName.Length == 0 || length < 0 || offset < payloadStart || offset > totalLength - length)
            {
                throw new InvalidDataException($"damaged index (entry '{entryName}' is out of range)");
            }
            entries[i] = new BundleEntry(entryName, kind, offset, length, entryCrc);
        }
        if (!r.AtEnd)
        {
            throw new InvalidDataException("damaged index (trailing bytes)");
        }
        return new BundleIndex(name, source, totalLength, crc, deps, entries);
    }

    /// <summary>
    /// A forward-only cursor over the index. It is a mutable struct, so a copy would advance
    /// separately from the variable Parse uses.
    /// </summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int pos;

        public readonly bool AtEnd => pos == data.Length;

        public byte ReadByte() => Take(1)[0];

        public ushort ReadU16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public uint ReadU32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public int ReadI32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public long ReadI64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        /// <summary>
        /// The inner ReadU16 runs first and moves past the two-byte count, so Take starts at the
        /// text itself.
        /// </summary>
        public string ReadString() => Encoding.UTF8.GetString(Take(ReadU16()));

        private ReadOnlySpan<byte> Take(int count)
        {
            // Compares with the bytes left, not pos + count, so the sum cannot overflow; pos stays
            // unchanged on failure.
            if (count > data.Length - pos)
            {
                throw new InvalidDataException("damaged index (runs past its end)");
            }
            var s = data.Slice(pos, count);
            pos += count;
            return s;
        }
    }
}
