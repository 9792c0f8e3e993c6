using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// Where an archive entry lands. Every unpacking tool checks and writes the path this gives, so
/// "sub\inner.txt" is the file inner.txt in the folder sub everywhere, and an entry named
/// absolutely, climbing out with "..", or with no name can never write outside the target folder.
/// </summary>
internal static class ZVZipPaths
{
    /// <summary>The entry name with "/" separators, as it is matched and written.</summary>
    internal static string Normalize(string? entryName) => (entryName ?? string.Empty).Replace('\\', '/');

    /// <summary>
    /// The target path (folder joined with the entry name, "/" separators) or none when the entry
    /// would land outside <paramref name="folder"/>. A folder entry of only slashes is the folder
    /// itself; a file entry always names something below it.
    /// </summary>
    internal static string? ResolveInside(string folder, string? entryName, bool isDirectory)
    {
        var name = Normalize(entryName);
        if (isDirectory && name.Trim('/').Length == 0)
        {
            return folder.Replace('\\', '/');
        }
        if (name.Length == 0 || name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':'))
        {
            return null;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, name));
        var below = full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        var itself = string.Equals(Path.TrimEndingDirectorySeparator(full), root, StringComparison.Ordinal);
        if (!below && !(itself && isDirectory))
        {
            return null;
        }
        if (!isDirectory && Path.EndsInDirectorySeparator(full))
        {
            return null;
        }
        return Path.Combine(folder, name).Replace('\\', '/');
    }

    /// <summary>The entry's target path; throws naming the entry when it has no name or lands outside the folder.</summary>
    internal static string Target(string folder, ZipEntry entry)
    {
        if (string.IsNullOrEmpty(entry.Name))
        {
            throw new InvalidDataException("zip entry has an empty name");
        }
        return ResolveInside(folder, entry.Name, entry.IsDirectory)
            ?? throw new InvalidDataException("zip entry lands outside the target folder: " + entry.Name);
    }

    /// <summary>Throws before anything is written when any entry of the archive has no name or would land outside a folder.</summary>
    internal static void EnsureAllInside(ZipFile zip, string folder)
    {
        foreach (ZipEntry entry in zip)
        {
            Target(folder, entry);
        }
    }
}
