/*
 * Compares the application's version with the text of a small record file and, unless both exist
 * and match exactly, deletes the writeable folder. Clear drives the run in a fixed order: read the
 * record, decide, delete if needed, report the Android obb folder, recreate the writeable folder,
 * then write the new record. The record is written only after a result of 0, so a failed deletion
 * leaves the old state in place and the next run tries again. The helpers that touch files catch
 * their own exceptions and add them to the shared report, which Message exposes while Code holds
 * the last result.
 */
using System.Text;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The stale-data check of the start-up: when the application's version differs from the one
/// recorded in the writeable root (or either is missing), the hot-update folder is deleted, so
/// files downloaded for an older installation never run with a newer one. Every step writes one
/// line of a report that is logged whole; nothing here throws. Main thread only.
/// </summary>
public static class ZVClear
{
    public static int ClearFolder_Error = 1001;
    public static int Clear_NoRun = -1;

    /// <summary>
    /// Bounds each of the two deletion phases separately, so a folder that will not go costs up to
    /// 20 passes: 10 recursive, then 10 file by file.
    /// </summary>
    private const int Attempts = 10;
    /// <summary>
    /// This spelling is the name on disk. Changing it would hide the records of existing
    /// installations, and their next run would find no version and clear the folder.
    /// </summary>
    private const string RecordName = ".verison";

    private static int flag = Clear_NoRun;
    private static StringBuilder sb = new();

    /// <summary>The last result: <see cref="Clear_NoRun"/> before the first run, then 0 or <see cref="ClearFolder_Error"/>.</summary>
    public static int Code => flag;

    /// <summary>The report of the last run, one line per step.</summary>
    public static string Message => sb.ToString();

    private static AppInfo App => ZVApplication.App;

    /// <summary>
    /// Worked out on every use, and both users read it inside their try block, so a failure to
    /// build the path ends up in the report. The record lies under the root, while the folder that
    /// gets deleted is WriteablePath.
    /// </summary>
    private static string VersionFile => Path.Combine(ConfigManager.WriteablePathRoot, RecordName).Replace('\\', '/');

    /// <summary>Runs the check; 0 on success, <see cref="ClearFolder_Error"/> when the folder could not be deleted.</summary>
    public static int Clear()
    {
        var report = new StringBuilder();
        // Published before the first step, so Message shows the lines of a run in progress, while
        // Code keeps the previous result until the end.
        sb = report;
        var result = 0;
        report.AppendLine("Clear Start==");
        report.AppendLine("=>Current Platform: " + App.PlatformName);
        var record = ReadRecordVersion(report);
        // An absent, empty or unreadable record all arrive here and count as a mismatch, so a
        // first run goes through the deletion as well.
        if (string.IsNullOrEmpty(record))
        {
            report.AppendLine("=>Record Version:Null, Need Clear Folder");
            result = ClearFolder(report);
        }
        else
        {
            report.AppendLine("=>Record Version: " + record);
            var version = App.Version;
            if (string.IsNullOrEmpty(version))
            {
                report.AppendLine("=>Current Version:Null, Need Clear Folder");
                result = ClearFolder(report);
            }
            else
            {
                report.AppendLine("=>Current Version: " + version);
                // Exact comparison without trimming: a record of "1.2.0" followed by a line break
                // differs from "1.2.0" and causes a clear. Any difference counts, so an older
                // version clears just as a newer one does.
                if (string.Equals(version, record, StringComparison.Ordinal))
                {
                    report.AppendLine("=>Current Version == Record Version");
                }
                else
                {
                    report.AppendLine("=>Current Version != Record Version, Need Clear Folder");
                    result = ClearFolder(report);
                }
            }
        }
        if (result == 0 && App.Platform == DevicePlatform.Android)
        {
            CheckObbPath(report);
        }
        // Runs after a failed deletion too, so later code finds the folder if it can be created at
        // all. It must follow ClearFolder, which judges success by the folder being gone.
        CreateWriteablePath(report);
        if (result == 0)
        {
            // Writing the record after a failed deletion would make the next run see equal
            // versions and keep the stale files.
            WriteVersion(report);
        }
        report.Append("Clear Result:").Append(result);
        Logger.Log(report.ToString());
        flag = result;
        return result;
    }

    private static string? ReadRecordVersion(StringBuilder report)
    {
        try
        {
            var path = VersionFile;
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                return null;
            }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            report.AppendLine("ReadRecordVersion Get Exception:" + e.Message);
            return null;
        }
    }

    /// <summary>Deletes the hot-update folder: ten recursive attempts, then ten file by file.</summary>
    private static int ClearFolder(StringBuilder report)
    {
        var dir = ConfigManager.WriteablePath;
        for (var n = Attempts; n >= 1; n--)
        {
            report.AppendLine("Try SystemDeleteFolder Times:" + n);
            SystemDeleteFolder(dir, report);
            // Success is judged by the folder's absence, not by whether the delete threw. A folder
            // that never existed therefore returns 0 on the first attempt, after its "Not Exists"
            // line.
            if (!Directory.Exists(dir))
            {
                return 0;
            }
        }
        for (var n = Attempts; n >= 1; n--)
        {
            report.AppendLine("Try CustomDeleteFolder Times:" + n);
            CustomDeleteFolder(dir, report);
            if (!Directory.Exists(dir))
            {
                return 0;
            }
        }
        return ClearFolder_Error;
    }

    private static void SystemDeleteFolder(string dir, StringBuilder report)
    {
        try
        {
            if (!Directory.Exists(dir))
            {
                report.AppendLine("SystemDeleteFolder Directory Not Exists！: " + dir);
                return;
            }
            Directory.Delete(dir, true);
        }
        catch (Exception e)
        {
            report.AppendLine("SystemDeleteFolder Get Exception:" + e.Message);
        }
    }

    /// <summary>
    /// File by file, clearing read-only first: the files', and the folders' too, since a folder
    /// that may not be written keeps its files wherever the platform's permissions bind.
    /// A work list instead of recursion, so a deep tree cannot overflow the stack.
    /// </summary>
    private static void CustomDeleteFolder(string dir, StringBuilder report)
    {
        if (!Directory.Exists(dir))
        {
            report.AppendLine("CustomDeleteFolder Directory Not Exists！: " + dir);
            return;
        }
        // Holds folders in the order visited, each parent before its descendants. With root
        // containing a and b, and a containing a1, the stack gives root, b, a, a1; read backwards,
        // the removal goes a1, a, b, root.
        var order = new List<string>();
        var pending = new Stack<string>();
        pending.Push(dir);
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            order.Add(folder);
            // Done before listing and deleting, since both can depend on the folder's attributes.
            // A failure is only reported, and the files are still tried.
            ResetAttributes(folder, report);
            foreach (var file in Enumerate(folder, Directory.EnumerateFiles, report))
            {
                // Caught per file, so one locked file does not stop the others. Its folder then
                // fails the non-recursive delete below, as do the folders above it, and the next
                // attempt starts over with what is left.
                try
                {
                    File.SetAttributes(file, FileAttributes.Normal);
                    File.Delete(file);
                }
                catch (Exception e)
                {
                    report.AppendLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "CustomDeleteFolder File:{0} Get Exception:{1}", file, e.Message));
                }
            }
            foreach (var sub in Enumerate(folder, Directory.EnumerateDirectories, report))
            {
                pending.Push(sub);
            }
        }
        // Deepest first: every folder is empty by the time it is removed.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            try
            {
                Directory.Delete(order[i], false);
            }
            catch (Exception e)
            {
                report.AppendLine("CustomDeleteFolder Get Exception:" + e.Message);
            }
        }
    }

    private static void ResetAttributes(string folder, StringBuilder report)
    {
        try
        {
            File.SetAttributes(folder, FileAttributes.Directory);
        }
        catch (Exception e)
        {
            report.AppendLine("CustomDeleteFolder Get Exception:" + e.Message);
        }
    }

    private static List<string> Enumerate(string folder, Func<string, IEnumerable<string>> list, StringBuilder report)
    {
        try
        {
            // The listing is lazy and can fail while being read, so it is copied to a list inside
            // the try. The copy also means files are deleted only after the listing has ended. If
            // it fails midway, the entries already found are dropped for this attempt.
            return [.. list(folder)];
        }
        catch (Exception e)
        {
            report.AppendLine("CustomDeleteFolder Get Exception:" + e.Message);
            return [];
        }
    }

    /// <summary>
    /// Only informs: the result of the run stays as it is whatever this finds. All parts are
    /// appended to one line, which the last statement closes after an exception too.
    /// </summary>
    private static void CheckObbPath(StringBuilder report)
    {
        var obb = ConfigManager.ObbPath;
        report.Append("CheckObbPath:").Append(obb);
        try
        {
            if (!Directory.Exists(obb))
            {
                report.Append(" Obb Directory Not Exists！");
            }
            else
            {
                var files = Directory.GetFiles(obb);
                if (files.Length == 0)
                {
                    report.Append(" Obb Directory Is Empty！");
                }
                foreach (var file in files)
                {
                    report.Append("obb file:").Append(file);
                }
            }
        }
        catch (Exception e)
        {
            report.Append(" CheckObbPath Get Exception:").Append(e.Message);
        }
        report.AppendLine();
    }

    private static void CreateWriteablePath(StringBuilder report)
    {
        try
        {
            var path = ConfigManager.WriteablePath;
            if (!Directory.Exists(path))
            {
                Directory.CreateDirectory(path);
            }
        }
        catch (Exception e)
        {
            report.AppendLine("CreateWriteablePath Get Exception:" + e.Message);
        }
    }

    private static void WriteVersion(StringBuilder report)
    {
        try
        {
            var path = VersionFile;
            var version = App.Version;
            // With no current version nothing is recorded, so the next run clears the folder
            // again.
            if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(version))
            {
                return;
            }
            CheckFileAndCreateDirWhenNeeded(path);
            File.WriteAllText(path, version, new UTF8Encoding(false));
            report.AppendLine("WriteVersion:" + version);
        }
        catch (Exception e)
        {
            report.AppendLine("WriteVersion Get Exception:" + e.Message);
        }
    }

    /// <summary>
    /// File.WriteAllText does not create missing folders, so the parent is made first. Exceptions
    /// pass to WriteVersion, which reports them.
    /// </summary>
    private static void CheckFileAndCreateDirWhenNeeded(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }
}
