using ICSharpCode.SharpZipLib.Core;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// Unpacks a whole archive on the calling thread, reporting through the library's event set as
/// its own whole-archive extract does. Before anything is written every entry's path is checked;
/// while writing every entry is held to its announced size and checksum and the unpack to the
/// archive bounds. The first failure ends the unpack with an exception; the entries written
/// before it stay, the failing entry leaves nothing.
/// </summary>
internal sealed class ZVZipExtractor(ZVLimits limits)
{
    private const int CopyBuffer = 4096;

    /// <summary>Reports to make (file, progress at its interval, completed file); none by default.</summary>
    internal FastZipEvents? Events { get; init; }

    internal bool CreateEmptyDirectories { get; init; }

    internal bool RestoreAttributes { get; init; }

    internal bool RestoreDates { get; init; }

    internal void Extract(string zipFileName, string targetDirectory, string? fileFilter)
    {
        using var file = new FileStream(zipFileName, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var zip = new ZipFile(file);
        ZVZipPaths.EnsureAllInside(zip, targetDirectory);
        Directory.CreateDirectory(targetDirectory);
        var filter = new NameFilter(fileFilter ?? string.Empty);
        var budget = new ZVUnpackBudget(limits);
        var buffer = new byte[CopyBuffer];
        foreach (ZipEntry entry in zip)
        {
            var target = ZVZipPaths.Target(targetDirectory, entry);
            if (entry.IsDirectory)
            {
                if (CreateEmptyDirectories)
                {
                    Directory.CreateDirectory(target);
                }
            }
            else if (entry.IsFile && filter.IsMatch(ZVZipPaths.Normalize(entry.Name)))
            {
                if (!ExtractFile(zip, entry, target, budget, buffer))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Writes one file entry; false when a report asked to stop.</summary>
    private bool ExtractFile(ZipFile zip, ZipEntry entry, string target, ZVUnpackBudget budget, byte[] buffer)
    {
        var name = ZVZipPaths.Normalize(entry.Name);
        if (Events is not null && !Events.OnProcessFile(entry.Name))
        {
            return false;
        }
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        using (var output = new ZVEntryOutput(target, entry, name, budget, () => entry.CompressedSize))
        {
            using (var input = zip.GetInputStream(entry))
            {
                if (Events?.Progress is { } progress)
                {
                    StreamUtils.Copy(input, output, buffer, progress, Events.ProgressInterval, this, entry.Name, entry.Size);
                }
                else
                {
                    StreamUtils.Copy(input, output, buffer);
                }
            }
            output.Complete();
        }
        Restore(entry, target);
        return Events is null || Events.OnCompletedFile(entry.Name);
    }

    private void Restore(ZipEntry entry, string target)
    {
        if (RestoreDates)
        {
            File.SetLastWriteTime(target, entry.DateTime);
        }
        if (!RestoreAttributes)
        {
            return;
        }
        if (entry.HostSystem == 3 && !OperatingSystem.IsWindows())
        {
            // Permission bits only: no set-id or sticky bits from outside.
            var mode = (UnixFileMode)((entry.ExternalFileAttributes >> 16) & 0x1FF);
            if (mode != UnixFileMode.None)
            {
                File.SetUnixFileMode(target, mode);
            }
        }
        else if (entry.IsDOSEntry && entry.ExternalFileAttributes != -1)
        {
            var attributes = (FileAttributes)entry.ExternalFileAttributes & (FileAttributes.ReadOnly | FileAttributes.Hidden | FileAttributes.Archive);
            if (attributes != 0)
            {
                File.SetAttributes(target, attributes);
            }
        }
    }
}
