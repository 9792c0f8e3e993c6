using System.Buffers.Binary;
using System.Text;

namespace Zorva;

/// <summary>
/// Reads the index of a packed archive (".awb"): a big-endian entry count, then per entry a name
/// length, the UTF-8 name and a data size, then the entries' data back to back. Only the index is
/// read; bundles are opened in place at the offsets it yields.
/// The file comes from outside, so every count and length is checked against the bytes that are
/// really there before anything is allocated for it. An entry whose data runs past the end of the
/// file is still indexed (logged): opening that one bundle fails, the others are unaffected.
/// </summary>
public sealed class ZVAwbFile
{
    /// <summary>The smallest index entry: a name length, an empty name and a data size.</summary>
    private const int MinEntryBytes = 4 + 8;

    private readonly Dictionary<string, ulong> fileDic = new(StringComparer.Ordinal);
    private readonly byte[] numberBuffer = new byte[8];
    private string awbFile = string.Empty;
    private int awbFilePos;

    /// <summary>Bytes consumed while reading the index; after a full read it is the index length.</summary>
    public static int ReadOffset { get; private set; }

    /// <summary>Path of the archive in use.</summary>
    public string AwbFile => awbFile;

    /// <summary>0 = none, 1 = the built-in archive, 2 = the writeable archive.</summary>
    public int AwbFilePos => awbFilePos;

    /// <summary>Number of entries in the index.</summary>
    public int Count => fileDic.Count;

    internal IReadOnlyDictionary<string, ulong> Entries => fileDic;

    /// <summary>Indexes the writeable archive; false when there is none or its index is unreadable.</summary>
    public bool Load() => Load(ConfigManager.WriteablePathAWB, ConfigManager.BuildInAWB);

    internal bool Load(string writeableAwb, string buildInAwb)
    {
        Reset();
        awbFile = writeableAwb;
        if (!File.Exists(awbFile))
        {
            awbFile = buildInAwb;
            return false;
        }
        Logger.Log("awbFile:" + awbFile);
        awbFilePos = 2;
        return ReadAwbFile(awbFile);
    }

    /// <summary>The entry's absolute offset, or 0 (never a valid data offset) when it is not indexed.</summary>
    public ulong Offset(string name) => name is not null && fileDic.TryGetValue(name, out var offset) ? offset : 0;

    private void Reset()
    {
        fileDic.Clear();
        awbFile = string.Empty;
        awbFilePos = 0;
    }

    private bool ReadAwbFile(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        ReadOffset = 0;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            var length = stream.Length;
            var count = ReadNumber(stream);
            Logger.WriteConsole(LogSeverity.Info, "awb contains file count:" + count);
            if (count < 0 || count > (length - ReadOffset) / MinEntryBytes)
            {
                throw new InvalidDataException($"awb entry count {count} does not fit a file of {length} bytes");
            }

            var entries = new List<AFileInfo>();
            for (var i = 0; i < count; i++)
            {
                var nameLength = ReadNumber(stream);
                if (nameLength < 0 || nameLength > length - ReadOffset - 8)
                {
                    throw new InvalidDataException($"awb entry {i} has a name length of {nameLength}");
                }
                var name = ReadString(stream, nameLength);
                var size = ReadLongNumber(stream);
                if (size < 0)
                {
                    throw new InvalidDataException($"awb entry {name} has a size of {size}");
                }
                entries.Add(new AFileInfo(name, size));
            }

            // Offsets are what the index says even where the data runs past the end of the file:
            // the other entries stay usable and only opening a short one fails.
            var offset = (ulong)ReadOffset;
            string? firstShort = null;
            var shortCount = 0;
            foreach (var entry in entries)
            {
                if (!fileDic.TryAdd(entry.name, offset))
                {
                    throw new InvalidDataException($"awb entry {entry.name} is listed twice");
                }
                offset = offset > ulong.MaxValue - (ulong)entry.size ? ulong.MaxValue : offset + (ulong)entry.size;
                if (offset > (ulong)length)
                {
                    firstShort ??= entry.name;
                    shortCount++;
                }
            }
            if (firstShort is not null)
            {
                Logger.LogWarning("awb {0}: the data of {1} entries runs past the end of the file ({2} bytes), the first being {3}",
                    path, shortCount, length, firstShort);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return false;
        }
    }

    private int ReadNumber(Stream stream)
    {
        ReadBuffer(stream, numberBuffer.AsSpan(0, 4));
        return BinaryPrimitives.ReadInt32BigEndian(numberBuffer);
    }

    private long ReadLongNumber(Stream stream)
    {
        ReadBuffer(stream, numberBuffer.AsSpan(0, 8));
        return BinaryPrimitives.ReadInt64BigEndian(numberBuffer);
    }

    private static string ReadString(Stream stream, int length)
    {
        if (length == 0)
        {
            return string.Empty;
        }
        var bytes = new byte[length];
        ReadBuffer(stream, bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Fills the buffer from the stream (a short file ends the read) and counts the bytes.</summary>
    private static void ReadBuffer(Stream stream, Span<byte> buffer)
    {
        if (ReadOffset > int.MaxValue - buffer.Length)
        {
            throw new InvalidDataException("awb index is longer than an index can be");
        }
        stream.ReadExactly(buffer);
        ReadOffset += buffer.Length;
    }

    /// <summary>One index entry as read, before offsets are assigned.</summary>
    public sealed class AFileInfo(string name, long size)
    {
        public string name = name;
        public long size = size;
    }
}
