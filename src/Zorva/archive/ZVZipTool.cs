using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// Packs a folder tree into a new archive, every entry stored without compression, leaving out
/// chosen folders, file names and extensions, every entry marked as made on Unix. Runs on the
/// caller's thread.
/// </summary>
public class ZVZipTool
{
    /// <summary>Lower-case extensions with the dot (".meta") of files to leave out.</summary>
    public string[]? Extensions;

    /// <summary>Entry paths of folders to leave out ("lua/debug": forward slashes, no trailing slash).</summary>
    public string[]? ExcludePaths;

    /// <summary>File names (relative to their folder) to leave out; consulted only with <see cref="Extensions"/> set.</summary>
    public string[]? ExcludeFiles;

    /// <summary>Told (index in folder, files in folder, full path) before each file is packed.</summary>
    public Callback<int, int, string>? ZipCallback;

    public void SetZipCallback(Callback<int, int, string>? callback) => ZipCallback = callback;

    public void Zip(string sourceDir, string zipfile, bool incloudDir) => Pack(sourceDir, zipfile, string.Empty, incloudDir);

    public void Zip(string sourceDir, string zipfile, string? parentDir)
    {
        if (string.IsNullOrEmpty(parentDir))
        {
            Zip(sourceDir, zipfile, false);
            return;
        }
        Pack(sourceDir, zipfile, parentDir, true);
    }

    private void Pack(string sourceDir, string zipfile, string entryPath, bool withFolderEntry)
    {
        using (var file = new FileStream(zipfile, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var zip = new ZipOutputStream(file))
        {
            zip.SetLevel(0);
            // Names are written as built here; the library's own cleaning would refuse the top
            // folder's entry "/" and lose that folder's files.
            zip.NameTransform = null;
            PackFolder(zip, sourceDir, entryPath, withFolderEntry);
            zip.Finish();
        }
        Logger.WriteConsole(LogSeverity.Info, "Finish Zip!");
    }

    private void PackFolder(ZipOutputStream zip, string folder, string entryPath, bool withFolderEntry)
    {
        if (ExcludePaths is not null && Array.IndexOf(ExcludePaths, entryPath) >= 0)
        {
            Logger.WriteConsole(LogSeverity.Info, "ExcludePath:" + entryPath);
            return;
        }
        try
        {
            if (withFolderEntry)
            {
                var entryName = entryPath.EndsWith('/') ? entryPath : entryPath + "/";
                Logger.WriteConsole(LogSeverity.Info, "entryName:" + entryName);
                zip.PutNextEntry(ZVUnixEntries.Stamp(new ZipEntry(entryName) { DateTime = DateTime.Now, Size = 0 }));
            }
            var files = SelectFiles(folder);
            for (var idx = 0; idx < files.Length; idx++)
            {
                ZipCallback?.Invoke(idx, files.Length, files[idx]);
                PackFile(zip, files[idx], entryPath);
            }
        }
        catch (Exception e)
        {
            // The rest of this folder's files are skipped; its subfolders are still packed.
            Logger.WriteConsole(LogSeverity.Error, e.ToString());
        }
        foreach (var sub in SortedNames(Directory.GetDirectories(folder)))
        {
            var subPath = Path.Combine(entryPath, Path.GetFileName(sub)).Replace('\\', '/');
            PackFolder(zip, sub, subPath, true);
        }
    }

    private string[] SelectFiles(string folder)
    {
        var files = SortedNames(Directory.GetFiles(folder, "*.*"));
        if (Extensions is null)
        {
            return files;
        }
        return files
            .Where(f => ExcludeFiles is null || Array.IndexOf(ExcludeFiles, Path.GetFileName(f)) < 0)
            .Where(f => Array.IndexOf(Extensions, Path.GetExtension(f).ToLowerInvariant()) < 0)
            .ToArray();
    }

    private static void PackFile(ZipOutputStream zip, string path, string entryPath)
    {
        try
        {
            using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var entry = new ZipEntry(Path.Combine(entryPath, Path.GetFileName(path)).Replace('\\', '/'))
            {
                DateTime = DateTime.Now,
                CompressionMethod = CompressionMethod.Stored,
                Size = source.Length,
            };
            zip.PutNextEntry(ZVUnixEntries.Stamp(entry));
            // Streamed rather than read whole: the entry is the same, the memory stays small.
            source.CopyTo(zip);
            zip.CloseEntry();
        }
        catch (Exception e)
        {
            Logger.WriteConsole(LogSeverity.Error, e.ToString());
        }
    }

    // Directory listings come in file-system order; sorting makes archives reproducible.
    private static string[] SortedNames(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
