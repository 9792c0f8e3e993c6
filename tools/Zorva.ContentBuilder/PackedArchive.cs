/*
 * Writes and reads a single-file archive whose index stores sizes but no offsets. Write measures
 * the files first, then emits the index and the data, working out offsets as it goes. ReadIndex
 * rebuilds the same offsets by adding up sizes from the end of the index, so both methods must
 * agree on field widths and order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorva.ContentBuilder;

/// <summary>
/// The packed archive: a big-endian index (entry count; per entry the name length, the UTF-8
/// name and the data size) followed by the files' bytes back to back in index order, so each
/// bundle is opened in place at its offset.
/// </summary>
public static class PackedArchive
{
    /// <summary>Writes the files in the given order and returns their offsets.</summary>
    public static IReadOnlyList<PackedArchiveEntry> Write(string archivePath, IReadOnlyList<(string Name, string FilePath)> files)
    {
        // Ordinal comparison keeps names that differ only in case as separate entries.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var sizes = new long[files.Count];
        // Counts the index's bytes, starting with the 4-byte entry count, to find where data
        // begins. One entry named "a.b" gives 4 + (4 + 3 + 8) = 19.
        long header = 4;
        for (var i = 0; i < files.Count; i++)
        {
            if (!names.Add(files[i].Name))
            {
                throw new ContentBuildException($"{archivePath}: entry {files[i].Name} given twice");
            }
            // This length goes into the index before the data is copied, so the file must not
            // change until then.
            sizes[i] = new FileInfo(files[i].FilePath).Length;
            header += 4 + Encoding.UTF8.GetByteCount(files[i].Name) + 8;
        }

        var entries = new List<PackedArchiveEntry>();
        var temp = archivePath + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archivePath))!);
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // One buffer serves both widths: the first four bytes for an Int32, all eight for an
            // Int64.
            Span<byte> number = stackalloc byte[8];
            BinaryPrimitives.WriteInt32BigEndian(number, files.Count);
            output.Write(number[..4]);
            for (var i = 0; i < files.Count; i++)
            {
                var name = Encoding.UTF8.GetBytes(files[i].Name);
                BinaryPrimitives.WriteInt32BigEndian(number, name.Length);
                output.Write(number[..4]);
                output.Write(name);
                BinaryPrimitives.WriteInt64BigEndian(number, sizes[i]);
                output.Write(number);
            }
            var offset = header;
            for (var i = 0; i < files.Count; i++)
            {
                using (var input = File.OpenRead(files[i].FilePath))
                {
                    input.CopyTo(output);
                }
                entries.Add(new PackedArchiveEntry(files[i].Name, offset, sizes[i]));
                offset += sizes[i];
            }
        }
        // Runs after the stream is closed, so a failure while writing leaves any earlier archive
        // untouched.
        File.Move(temp, archivePath, overwrite: true);
        return entries;
    }

    /// <summary>Reads the index of an archive; throws <see cref="ContentBuildException"/> naming the file when it is damaged.</summary>
    public static IReadOnlyList<PackedArchiveEntry> ReadIndex(string archivePath)
    {
        using var input = File.OpenRead(archivePath);
        var length = input.Length;
        Span<byte> number = stackalloc byte[8];
        void Read(Span<byte> into)
        {
            // A short read comes back as a smaller count, which becomes an error naming the
            // archive.
            if (input.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) != into.Length)
            {
                throw new ContentBuildException($"{archivePath}: index is cut short");
            }
        }
        Read(number[..4]);
        var count = BinaryPrimitives.ReadInt32BigEndian(number);
        // An entry takes at least 12 index bytes (4 + empty name + 8), so a 100-byte file can
        // claim at most 8.
        if (count < 0 || count > length / 12)
        {
            throw new ContentBuildException($"{archivePath}: bad entry count {count}");
        }
        // Sizes are held back because no offset is known until the whole index is read.
        var raw = new List<(string Name, long Size)>();
        for (var i = 0; i < count; i++)
        {
            Read(number[..4]);
            var nameLength = BinaryPrimitives.ReadInt32BigEndian(number);
            if (nameLength < 0 || nameLength > length)
            {
                throw new ContentBuildException($"{archivePath}: bad name length in entry {i}");
            }
            var name = new byte[nameLength];
            Read(name);
            Read(number);
            raw.Add((Encoding.UTF8.GetString(name), BinaryPrimitives.ReadInt64BigEndian(number)));
        }
        // The position just past the index is the first entry's offset, equal to Write's header.
        var offset = input.Position;
        var entries = new List<PackedArchiveEntry>();
        foreach (var (name, size) in raw)
        {
            if (size < 0 || offset + size > length)
            {
                throw new ContentBuildException($"{archivePath}: entry {name} runs past the end of the file");
            }
            entries.Add(new PackedArchiveEntry(name, offset, size));
            offset += size;
        }
        return entries;
    }
}
