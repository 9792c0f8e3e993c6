using System.Globalization;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// The file one archive entry is unpacked into. Every write is held to the entry's announced
/// size and to the unpack's bounds; <see cref="Complete"/> checks the size and checksum. The data
/// goes to a file beside the target that replaces it only once complete, so an entry that fails
/// leaves no partial file and an older file of that name as it was.
/// </summary>
internal sealed class ZVEntryOutput : Stream
{
    private const string PartSuffix = "~unzip";

    private readonly string partPath;
    private readonly FileStream file;
    private readonly ZipEntry entry;
    private readonly string name;
    private readonly ZVUnpackBudget budget;
    private readonly Func<long> compressed;
    private readonly Crc32 crc = new();
    private long written;
    private bool completed;
    private bool disposed;

    /// <param name="compressed">The packed bytes behind what was written so far (the entry's compressed size when known).</param>
    internal ZVEntryOutput(string path, ZipEntry entry, string name, ZVUnpackBudget budget, Func<long> compressed)
    {
        budget.CheckAnnounced(entry, name);
        Path = path;
        partPath = path + PartSuffix;
        this.entry = entry;
        this.name = name;
        this.budget = budget;
        this.compressed = compressed;
        file = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    internal string Path { get; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => written;

    public override long Position
    {
        get => written;
        set => throw new NotSupportedException();
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var copy = buffer.ToArray();
        Write(copy, 0, copy.Length);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (count == 0)
        {
            return;
        }
        if (entry.Size >= 0 && written + count > entry.Size)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "zip entry {0} holds more than the {1} bytes it announces", name, entry.Size));
        }
        budget.Add(name, written, count, compressed());
        crc.Update(new ArraySegment<byte>(buffer, offset, count));
        file.Write(buffer, offset, count);
        written += count;
    }

    /// <summary>Checks the whole entry arrived as announced and closes the file; throws (and drops the file) when not.</summary>
    internal void Complete()
    {
        if (entry.Size >= 0 && written != entry.Size)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "zip entry {0} holds {1} bytes but announces {2}", name, written, entry.Size));
        }
        if (entry.HasCrc && (crc.Value & 0xFFFFFFFFL) != (entry.Crc & 0xFFFFFFFFL))
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "zip entry {0} fails its checksum: {1:x8} instead of {2:x8}", name, crc.Value, entry.Crc));
        }
        file.Dispose();
        File.Move(partPath, Path, overwrite: true);
        completed = true;
    }

    public override void Flush() => file.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !disposed)
        {
            disposed = true;
            file.Dispose();
            if (!completed)
            {
                TryDelete();
            }
        }
        base.Dispose(disposing);
    }

    private void TryDelete()
    {
        try
        {
            File.Delete(partPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("could not remove the unfinished file {0}: {1}", partPath, e.Message);
        }
    }
}
