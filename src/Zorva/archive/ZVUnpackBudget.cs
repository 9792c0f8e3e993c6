using System.Globalization;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// What one unpack of an archive has written so far, held against the archive bounds: the total
/// over all entries and each entry's ratio of unpacked to packed bytes.
/// </summary>
internal sealed class ZVUnpackBudget(ZVLimits limits)
{
    private long total;

    internal ZVLimits Limits => limits;

    /// <summary>Refuses an entry whose announced sizes already pass a bound, before anything is written.</summary>
    internal void CheckAnnounced(ZipEntry entry, string name)
    {
        if (entry.Size > 0)
        {
            CheckTotal(name, total + entry.Size);
            CheckRatio(name, entry.Size, entry.CompressedSize);
        }
    }

    /// <summary>Counts <paramref name="count"/> more bytes of an entry that has written <paramref name="entryBytes"/> before them.</summary>
    internal void Add(string name, long entryBytes, int count, long compressed)
    {
        CheckTotal(name, total + count);
        CheckRatio(name, entryBytes + count, compressed);
        total += count;
    }

    private void CheckTotal(string name, long after)
    {
        if (after > limits.ZipMaxUnpackedBytes)
        {
            throw new ZVZipLimitException(string.Format(CultureInfo.InvariantCulture,
                "zip entry {0}: the archive unpacks to more than ZipMaxUnpackedBytes ({1})", name, limits.ZipMaxUnpackedBytes));
        }
    }

    private void CheckRatio(string name, long unpacked, long compressed)
    {
        if (unpacked <= limits.ZipRatioMinBytes || compressed < 0)
        {
            return;
        }
        // In doubles, so a huge ratio setting cannot overflow.
        if (unpacked > Math.Max(1, compressed) * (double)limits.ZipMaxCompressionRatio)
        {
            throw new ZVZipLimitException(string.Format(CultureInfo.InvariantCulture,
                "zip entry {0}: {1} bytes unpacked from {2} passes ZipMaxCompressionRatio ({3})",
                name, unpacked, compressed, limits.ZipMaxCompressionRatio));
        }
    }
}
