/*
 * Groups path rewriting, recursive folder listing, reading, writing and deleting behind static
 * methods that keep no state and take no locks. Writes run through Write and reads through Read,
 * which hold the shared path checks, the catch and the log line, so a public method supplies just
 * its name and the file call. Rename and copy clear the destination through SafeDeleteFile, and
 * file deletions end in DeleteEntry, where links and attributes are handled. The listing methods
 * and DeleteDirectory let exceptions through, so their callers must be ready to catch.
 */
using System.Text;

namespace Zorva;

/// <summary>
/// The file toolbox of the framework and of the scripts. The Safe operations never throw: they
/// create missing folders before writing, treat an empty path or a missing file as nothing, log
/// one line of the form "{Operation} failed! path = ... with err = ..." and report by result.
/// </summary>
public static class FileUtil
{
    /// <summary>UTF-8 without a byte-order mark, as every text file of the framework is written.</summary>
    internal static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    /// <summary>
    /// Null gives an empty string, so callers can test Length without a null check; "a\b/c" becomes
    /// "a/b/c".
    /// </summary>
    public static string FormatToSlashPath(string path) => (path ?? string.Empty).Replace('\\', '/');

    /// <summary>
    /// The reverse of FormatToSlashPath; it yields backslashes on any platform, not the separator
    /// of the running system.
    /// </summary>
    public static string FormatToSysFilePath(string path) => (path ?? string.Empty).Replace('/', '\\');

    /// <summary>"Assets" + the path below the project's data folder, or nothing outside it.</summary>
    public static string? FullPathToAssetPath(string full_path) => FullPathToAssetPath(full_path, ZVApplication.App.DataFolder);

    /// <summary>
    /// Takes the data folder as an argument, so the mapping itself does not depend on a started
    /// application.
    /// </summary>
    internal static string? FullPathToAssetPath(string fullPath, string dataFolder)
    {
        // Both paths get forward slashes first because the prefix test is ordinal: a differing
        // separator or letter case would count as outside.
        var path = FormatToSlashPath(fullPath);
        var data = FormatToSlashPath(dataFolder);
        if (data.Length == 0 || !path.StartsWith(data, StringComparison.Ordinal))
        {
            return null;
        }
        return "Assets" + path.Replace(data, string.Empty, StringComparison.Ordinal);
    }

    /// <summary>The extension with its dot, lower-cased; "" when there is none.</summary>
    public static string GetFileExtension(string path) =>
        string.IsNullOrEmpty(path) ? string.Empty : Path.GetExtension(path).ToLowerInvariant();

    /// <summary>
    /// Extensions need their dot and match in any letter case. An empty path gives null, while a
    /// folder that does not exist throws.
    /// </summary>
    public static List<string>? GetSpecifyFilesInFolder(string path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        // Without extensions there is nothing to filter by, so the whole tree is returned even
        // when exclude is true.
        if (extensions is null || extensions.Length == 0)
        {
            return [.. files];
        }
        // A null element turns into "", which matches files that have no extension.
        var wanted = new HashSet<string>(extensions.Select(e => (e ?? string.Empty).ToLowerInvariant()), StringComparer.Ordinal);
        // The inequality flips the test when exclude is set. For ".meta", "a.META" is found, so it
        // is kept with exclude false (true != false) and dropped with exclude true (true != true).
        return files.Where(f => wanted.Contains(GetFileExtension(f)) != exclude).ToList();
    }

    /// <summary>
    /// Here the pattern is a file-system wildcard such as "*.txt", handed to the directory search
    /// and not compared as an extension.
    /// </summary>
    public static List<string>? GetSpecifyFilesInFolder(string path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        return [.. Directory.GetFiles(path, pattern, SearchOption.AllDirectories)];
    }

    /// <summary>
    /// Unlike the filtered listings, an empty path is not turned into null here but throws.
    /// </summary>
    public static List<string> GetAllFilesInFolder(string path) =>
        [.. Directory.GetFiles(path, "*", SearchOption.AllDirectories)];

    public static List<string> GetAllDirsInFolder(string path) =>
        [.. Directory.GetDirectories(path, "*", SearchOption.AllDirectories)];

    /// <summary>
    /// A failure is only logged and nothing is returned, so a caller that depends on the folder
    /// learns of it at its next file operation.
    /// </summary>
    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        try
        {
            CreateContainingFolder(filePath);
        }
        catch (Exception e)
        {
            LogFailure(nameof(CheckFileAndCreateDirWhenNeeded), filePath, e);
        }
    }

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        try
        {
            CreateFolder(folderPath);
        }
        catch (Exception e)
        {
            LogFailure(nameof(CheckDirAndCreateWhenNeeded), folderPath, e);
        }
    }

    /// <summary>
    /// Replaces an existing file's content. A null array throws inside the delegate, so it ends as
    /// a logged false, with the containing folder already created.
    /// </summary>
    public static bool SafeWriteAllBytes(string outFile, byte[] bytes) =>
        Write(nameof(SafeWriteAllBytes), outFile, () => File.WriteAllBytes(outFile, bytes));

    public static bool SafeWriteAllLines(string outFile, string[] lines) =>
        Write(nameof(SafeWriteAllLines), outFile, () => File.WriteAllLines(outFile, lines, Utf8NoBom));

    public static bool SafeAppendAllLines(string outFile, string[] lines) =>
        Write(nameof(SafeAppendAllLines), outFile, () => File.AppendAllLines(outFile, lines, Utf8NoBom));

    /// <summary>Appends through one open writer: the form the log flush uses for many lines.</summary>
    public static bool SafeAppendAllLines2(string outFile, IEnumerable<string> lines) =>
        Write(nameof(SafeAppendAllLines2), outFile, () =>
        {
            // Disposing the writer flushes it even when the enumeration throws midway, so lines
            // written up to then stay in the file although the result is false.
            using var writer = new StreamWriter(outFile, append: true, Utf8NoBom);
            foreach (var line in lines)
            {
                writer.WriteLine(line);
            }
        });

    public static bool SafeWriteAllText(string outFile, string text) =>
        Write(nameof(SafeWriteAllText), outFile, () => File.WriteAllText(outFile, text, Utf8NoBom));

    public static bool IsExist(string inFile) => File.Exists(inFile);

    /// <summary>
    /// Null means no path, no file or a failed read, and only the last is logged; an existing empty
    /// file gives an empty array.
    /// </summary>
    public static byte[]? SafeReadAllBytes(string inFile) => Read(nameof(SafeReadAllBytes), inFile, File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string inFile) => Read(nameof(SafeReadAllLines), inFile, File.ReadAllLines);

    public static string? SafeReadAllText(string inFile) => Read(nameof(SafeReadAllText), inFile, File.ReadAllText);

    /// <summary>
    /// Deletes file by file, attributes reset first, then the subfolders, then the folder.
    /// A link to a folder is removed as a link: what it points at is never touched.
    /// Errors reach the caller.
    /// </summary>
    public static void DeleteDirectory(string dirPath)
    {
        // Contents go first because the final non-recursive delete accepts only an empty folder.
        // An exception on the way leaves the tree partly deleted.
        foreach (var file in Directory.GetFiles(dirPath))
        {
            DeleteEntry(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            if (new DirectoryInfo(dir).LinkTarget is not null)
            {
                // The non-recursive delete removes the link alone; recursing here would empty the
                // folder it points at.
                Directory.Delete(dir);
            }
            else
            {
                DeleteDirectory(dir);
            }
        }
        Directory.Delete(dirPath, false);
    }

    /// <summary>
    /// On success with a real path the folder exists and is empty, even if it was missing before.
    /// An empty path counts as success with nothing done.
    /// </summary>
    public static bool SafeClearDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteDirectory(folderPath);
            }
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            LogFailure(nameof(SafeClearDir), folderPath, e);
            return false;
        }
    }

    public static bool SafeDeleteDir(string folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(folderPath))
            {
                DeleteDirectory(folderPath);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>
    /// A missing file counts as deleted, which lets rename and copy call this without first
    /// checking the destination.
    /// </summary>
    public static bool SafeDeleteFile(string filePath)
    {
        try
        {
            if (File.Exists(filePath))
            {
                DeleteEntry(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    /// <summary>Moves the source over the destination; true also when there is no source.</summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }
        try
        {
            if (File.Exists(sourceFileName))
            {
                // Reached only with an existing source, so a missing one leaves the destination
                // untouched.
                CreateContainingFolder(destFileName);
                // The destination has to be gone first, since this form of File.Move throws when
                // the target exists.
                if (!SafeDeleteFile(destFileName))
                {
                    return false;
                }
                File.Move(sourceFileName, destFileName);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message);
            return false;
        }
    }

    /// <summary>
    /// A missing source is a failure here, returned without a log line, whereas SafeRenameFile
    /// reports success for it.
    /// </summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || string.IsNullOrEmpty(toFile) || !File.Exists(fromFile))
        {
            return false;
        }
        try
        {
            CreateContainingFolder(toFile);
            // Deleting first gets past a read-only destination, which File.Copy would refuse even
            // with overwrite, and replaces a link instead of writing through it to its target.
            if (!SafeDeleteFile(toFile))
            {
                return false;
            }
            File.Copy(fromFile, toFile, true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    /// <summary>
    /// The operation name is used only in the log line. Folder creation sits inside the try, so its
    /// failure also comes back as false.
    /// </summary>
    private static bool Write(string operation, string outFile, Action write)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }
        try
        {
            CreateContainingFolder(outFile);
            write();
            return true;
        }
        catch (Exception e)
        {
            LogFailure(operation, outFile, e);
            return false;
        }
    }

    private static T? Read<T>(string operation, string inFile, Func<string, T> read)
        where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }
        try
        {
            return read(inFile);
        }
        catch (Exception e)
        {
            LogFailure(operation, inFile, e);
            return null;
        }
    }

    private static void DeleteEntry(string file)
    {
        // A link is removed as it is: resetting attributes would reach through it to the target.
        if (new FileInfo(file).LinkTarget is null)
        {
            // A read-only attribute would make the delete fail on Windows.
            File.SetAttributes(file, FileAttributes.Normal);
        }
        File.Delete(file);
    }

    private static void CreateContainingFolder(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }
        // A bare name such as "a.txt" gives "" and a root gives null; neither has a folder to
        // create. Errors from here go to the caller's catch.
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    private static void CreateFolder(string folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && !Directory.Exists(folderPath))
        {
            Directory.CreateDirectory(folderPath);
        }
    }

    /// <summary>
    /// Path and message are passed as arguments, so braces in a file name do not become part of the
    /// format string.
    /// </summary>
    private static void LogFailure(string operation, string path, Exception e) =>
        Logger.LogError(operation + " failed! path = {0} with err = {1}", path, e.Message);
}
