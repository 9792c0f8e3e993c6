using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>The callback shapes a zip utility reports through, entry by entry.</summary>
public static class ZipUtility
{
    /// <summary>Told about each entry packed; false from <see cref="OnPreZip"/> skips the entry.</summary>
    public interface ZipCallback
    {
        bool OnPreZip(ZipEntry entry);

        void OnPostZip(ZipEntry entry);

        void OnFinished(bool result);
    }

    /// <summary>Told about each entry unpacked; false from <see cref="OnPreUnzip"/> skips the entry.</summary>
    public interface UnzipCallback
    {
        bool OnPreUnzip(ZipEntry entry);

        void OnPostUnzip(ZipEntry entry);

        void OnFinished(bool result);
    }
}
