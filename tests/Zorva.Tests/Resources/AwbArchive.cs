/*
 * Builds a small archive in memory: an entry count, then an index with the name length, UTF-8 name
 * and size of each entry, then the data in the same order. Build writes its integers through
 * WriteInt and WriteLong, both big-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorva.Tests.Resources;

/// <summary>Writes packed archives the way the content builder lays them out, for tests to read back.</summary>
public static class AwbArchive
{
    public static byte[] Build(params (string Name, int Size)[] entries)
    {
        var output = new MemoryStream();
        WriteInt(output, entries.Length);
        foreach (var (name, size) in entries)
        {
            var bytes = Encoding.UTF8.GetBytes(name);
            WriteInt(output, bytes.Length);
            output.Write(bytes);
            WriteLong(output, size);
        }
        // Each entry's data is one repeated byte, so sizes 1 and 2 give 1, 2, 2.
        var fill = (byte)1;
        foreach (var (_, size) in entries)
        {
            output.Write(Enumerable.Repeat(fill++, size).ToArray());
        }
        return output.ToArray();
    }

    public static void WriteInt(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        s.Write(b);
    }

    public static void WriteLong(Stream s, long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        s.Write(b);
    }
}
