/*
 * Builds zip archives in memory from a list of entries, and reads central directories back for
 * checking. File, Folder and Add collect entries in order and return the same object for chaining;
 * Write and ToArray then lay out each local header with its data, followed by the central
 * directory and the end record. The Crc, Size and CompressedSize overrides change what the headers
 * claim, not the data written. CentralEntries uses none of that state and reads an archive file by
 * its path.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zorva.Tests.Archive;

/// <summary>
/// Writes zip archives byte by byte, so a test can make an entry say what it likes: a wrong
/// checksum, sizes that lie, any name (a backslash, none at all), data of any length.
/// </summary>
public sealed class RawZip
{
    private readonly List<Entry> entries = [];

    /// <summary>One entry; null fields are written as the data really is.</summary>
    public sealed record Entry(string Name, byte[] Data, bool Deflate = false)
    {
        public uint? Crc { get; init; }

        public long? Size { get; init; }

        public long? CompressedSize { get; init; }

        /// <summary>Sizes and checksum follow the data instead of standing in the local header, as a streaming writer does.</summary>
        public bool Descriptor { get; init; }

        /// <summary>Flips one byte of the stored or compressed data after the checksum was taken.</summary>
        public int? FlipAt { get; init; }
    }

    public RawZip File(string name, string text, bool deflate = false) => Add(new Entry(name, Encoding.UTF8.GetBytes(text), deflate));

    /// <summary>
    /// Nothing is appended to the name, so the caller must end it with a slash for ToArray to mark
    /// it as a folder.
    /// </summary>
    public RawZip Folder(string name) => Add(new Entry(name, []));

    public RawZip Add(Entry entry)
    {
        entries.Add(entry);
        return this;
    }

    /// <summary>An entry of <paramref name="size"/> zero bytes, deflated: tiny in the archive, large unpacked.</summary>
    public static Entry Zeros(string name, int size) => new(name, new byte[size], Deflate: true);

    public void Write(string path) => System.IO.File.WriteAllBytes(path, ToArray());

    public byte[] ToArray()
    {
        var output = new MemoryStream();
        var central = new MemoryStream();
        foreach (var entry in entries)
        {
            var name = Encoding.UTF8.GetBytes(entry.Name);
            // Stored data is cloned, since FlipAt changes packed in place while the checksum below
            // must come from the untouched entry.Data.
            var packed = entry.Deflate ? Deflated(entry.Data) : (byte[])entry.Data.Clone();
            if (entry.FlipAt is { } at)
            {
                packed[at] ^= 0x5A;
            }
            var crc = entry.Crc ?? Crc32(entry.Data);
            var size = (uint)(entry.Size ?? entry.Data.Length);
            var csize = (uint)(entry.CompressedSize ?? packed.Length);
            var method = (ushort)(entry.Deflate ? 8 : 0);
            // Taken before the header is written, so it points at the entry's first byte; the
            // first entry gets 0.
            var offset = (uint)output.Length;

            Span<byte> local = new byte[30];
            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
            // 0x0800 marks UTF-8 names; 0x0808 adds bit 3, which tells readers that checksum and
            // sizes follow the data.
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], (ushort)(entry.Descriptor ? 0x0808 : 0x0800)); // UTF-8 names
            BinaryPrimitives.WriteUInt16LittleEndian(local[8..], method);
            BinaryPrimitives.WriteUInt32LittleEndian(local[10..], 0x5A210000); // 2025-01-01 00:00
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], csize);
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], size);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)name.Length);
            if (entry.Descriptor)
            {
                // Bytes 14 to 25 hold the checksum and both sizes; the name length at 26 must
                // stay, or the name could not be read.
                local[14..26].Clear();
            }
            output.Write(local);
            output.Write(name);
            output.Write(packed);
            if (entry.Descriptor)
            {
                Span<byte> descriptor = new byte[16];
                BinaryPrimitives.WriteUInt32LittleEndian(descriptor, 0x08074b50);
                BinaryPrimitives.WriteUInt32LittleEndian(descriptor[4..], crc);
                BinaryPrimitives.WriteUInt32LittleEndian(descriptor[8..], csize);
                BinaryPrimitives.WriteUInt32LittleEndian(descriptor[12..], size);
                output.Write(descriptor);
                // The zeroed local header is already in output, so the values go back into the
                // buffer only for the central record copied from it below.
                BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
                BinaryPrimitives.WriteUInt32LittleEndian(local[18..], csize);
                BinaryPrimitives.WriteUInt32LittleEndian(local[22..], size);
            }

            Span<byte> head = new byte[46];
            BinaryPrimitives.WriteUInt32LittleEndian(head, 0x02014b50);
            // The low byte is version 20 and the high byte is host 3, Unix, which lands at head[5]
            // where CentralEntries reads it.
            BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (3 << 8) | 20);
            // Version needed, flags, method, time, checksum, sizes and name length have the same
            // order in both records, two bytes further on in the central one: the checksum moves
            // from 14 to 16.
            local[4..28].CopyTo(head[6..]);
            var isFolder = entry.Name.EndsWith('/') || entry.Name.EndsWith('\\');
            BinaryPrimitives.WriteUInt32LittleEndian(head[38..], isFolder ? (0x41EDu << 16) | 0x10 : 0x81A4u << 16);
            BinaryPrimitives.WriteUInt32LittleEndian(head[42..], offset);
            central.Write(head);
            central.Write(name);
        }
        var centralOffset = (uint)output.Length;
        central.Position = 0;
        central.CopyTo(output);
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], centralOffset);
        output.Write(end);
        return output.ToArray();
    }

    /// <summary>What the central directory says of each entry: name, host system, flags and external attributes.</summary>
    public static List<(string Name, int Host, int Flags, uint Attributes)> CentralEntries(string path)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        // An end record without a comment takes 22 bytes, so the search starts there and steps
        // back over a possible comment; a shorter file starts below zero and fails the assertion.
        var end = bytes.Length - 22;
        while (end >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end)) != 0x06054b50)
        {
            end--;
        }
        Assert.True(end >= 0, "no end record");
        var count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(end + 10));
        var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        var result = new List<(string, int, int, uint)>();
        for (var i = 0; i < count; i++)
        {
            var head = bytes.AsSpan(at);
            Assert.Equal(0x02014b50u, BinaryPrimitives.ReadUInt32LittleEndian(head));
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head[28..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(head[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(head[32..]);
            result.Add((
                Encoding.UTF8.GetString(head.Slice(46, nameLength)),
                head[5],
                BinaryPrimitives.ReadUInt16LittleEndian(head[8..]),
                BinaryPrimitives.ReadUInt32LittleEndian(head[38..])));
            // The three variable parts follow the 46 fixed bytes: a record named readme.txt with
            // no extra field or comment takes 56.
            at += 46 + nameLength + extraLength + commentLength;
        }
        return result;
    }

    /// <summary>
    /// Entry n is the remainder after byte n has been shifted out bit by bit: 128 reaches 1 after
    /// seven steps, and the eighth gives 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var bit = 0; bit < 8; bit++)
        {
            c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
        }
        return c;
    }).ToArray();

    /// <summary>The zip checksum (CRC-32, reflected polynomial 0xEDB88320).</summary>
    public static uint Crc32(byte[] data)
    {
        // Starting from all ones and inverting at the end gives 0 for empty data.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    private static byte[] Deflated(byte[] data)
    {
        var packed = new MemoryStream();
        // The inner scope matters: disposing the deflate stream writes the last block, without
        // which ToArray would return cut-off data.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(data);
        }
        return packed.ToArray();
    }
}
