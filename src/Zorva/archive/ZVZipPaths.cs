using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// Where an archive entry may land. Every unpacking path goes through here so that an entry
/// named absolutely or climbing out with ".." can never write outside the target folder.
/// </summary>
internal static class ZVZipPaths
{
    /// <summary>
    /// The target path (folder joined with the entry name, "/" separators) or none when the entry
    /// would land outside <paramref name="folder"/>. A folder entry of only slashes is the folder itself.
    /// </summary>
    internal static string? ResolveInside(string folder, string entryName, bool isDirectory)
    {
        var name = (entryName ?? string.Empty).Replace('\\', '/');
        if (isDirectory && name.Trim('/').Length == 0)
        {
            return folder.Replace('\\', '/');
        }
        if (name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':'))
        {
            return null;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, name));
        var inside = full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || string.Equals(Path.TrimEndingDirectorySeparator(full), root, StringComparison.Ordinal);
        return inside ? Path.Combine(folder, name).Replace('\\', '/') : null;
    }

    /// <summary>Throws before anything is written when any entry of the archive would land outside a folder.</summary>
    internal static void EnsureAllInside(string zipFileName, string folder)
    {
        using var file = new FileStream(zipFileName, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var zip = new ZipFile(file);
        foreach (ZipEntry entry in zip)
        {
            if (ResolveInside(folder, entry.Name, entry.IsDirectory) is null)
            {
                throw new InvalidDataException("zip entry lands outside the target folder: " + entry.Name);
            }
        }
    }
}
