using ICSharpCode.SharpZipLib.Core;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// Entries the packers write say they were made on Unix, with plain permissions: readers then
/// take the UTF-8 names as they are instead of converting them from a DOS code page.
/// </summary>
internal static class ZVUnixEntries
{
    private const int UnixHost = 3;
    private const int RegularFile = 0x8000 | 0x1A4; // S_IFREG | rw-r--r--
    private const int Directory = 0x4000 | 0x1ED;   // S_IFDIR | rwxr-xr-x
    private const int DosDirectory = 0x10;

    /// <summary>Marks the entry as made on Unix, a file 0644 or a folder 0755.</summary>
    internal static ZipEntry Stamp(ZipEntry entry)
    {
        entry.HostSystem = UnixHost;
        entry.ExternalFileAttributes = entry.IsDirectory ? (Directory << 16) | DosDirectory : RegularFile << 16;
        entry.IsUnicodeText = true;
        return entry;
    }

    /// <summary>The library's own entry factory, with each entry stamped as above.</summary>
    internal sealed class Factory : IEntryFactory
    {
        private readonly ZipEntryFactory inner = new() { IsUnicodeText = true };

        public INameTransform NameTransform
        {
            get => inner.NameTransform;
            set => inner.NameTransform = value;
        }

        public ZipEntryFactory.TimeSetting Setting => inner.Setting;

        public DateTime FixedDateTime => inner.FixedDateTime;

        public ZipEntry MakeFileEntry(string fileName) => Stamp(inner.MakeFileEntry(fileName));

        public ZipEntry MakeFileEntry(string fileName, bool useFileSystem) => Stamp(inner.MakeFileEntry(fileName, useFileSystem));

        public ZipEntry MakeFileEntry(string fileName, string entryName, bool useFileSystem) =>
            Stamp(inner.MakeFileEntry(fileName, entryName, useFileSystem));

        public ZipEntry MakeDirectoryEntry(string directoryName) => Stamp(inner.MakeDirectoryEntry(directoryName));

        public ZipEntry MakeDirectoryEntry(string directoryName, bool useFileSystem) => Stamp(inner.MakeDirectoryEntry(directoryName, useFileSystem));
    }
}
