using ICSharpCode.SharpZipLib.Core;
using ICSharpCode.SharpZipLib.Zip;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Packs or unpacks a whole archive with the zip library and turns each of its reports into an
/// event (state, name, object) for the script: 7 progress, 8 file, 9 folder, 10 file completed.
/// </summary>
public class ZVFastZip
{
    public const int Show_Progress_Status = 7;
    public const int ProcessFile_Status = 8;
    public const int ProcessDirectory_Status = 9;
    public const int CompletedFile_Status = 10;

    public enum Operation
    {
        Create = 0,
        Extract = 1,
    }

    public TimeSpan interval = TimeSpan.FromSeconds(1);
    public bool createEmptyDirs = true;
    public bool restoreAttributes;
    public bool restoreDates;
    public string zipFileName = string.Empty;
    public string sourceDirectory = string.Empty;
    public string targetDirectory = string.Empty;
    public bool recurse = true;
    public string? fileFilter;
    public string? directoryFilter;
    public bool isDetailInfo;
    public bool isDetailProgress;

    /// <summary>Receives every report (state, name, object) on the main thread.</summary>
    public Callback<int, string, object?>? luaCB;

    /// <summary>
    /// Where <see cref="Run"/> posts its reports: a worker's event list when the work runs on a
    /// worker thread. Unset, reports go straight to <see cref="HandleThreadMessage"/> on the
    /// caller's thread.
    /// </summary>
    internal Callback<int, string, object?>? postEvent;

    public static ZVFastZip Create() => new();

    public void SetLuaCB(Callback<int, string, object?>? luaCB) => this.luaCB = luaCB;

    /// <summary>Hands one report to the script.</summary>
    [LuaHidden]
    public void HandleThreadMessage(int state, string msg, object? obj) => luaCB?.Invoke(state, msg, obj);

    /// <summary>
    /// Does the work on the calling thread. Extraction refuses, before writing anything, an
    /// archive with an entry that would land outside <see cref="targetDirectory"/>.
    /// </summary>
    public void Run(Operation op)
    {
        var events = BuildEvents();
        var fastZip = new FastZip(events)
        {
            CreateEmptyDirectories = createEmptyDirs,
            RestoreAttributesOnExtract = restoreAttributes,
            RestoreDateTimeOnExtract = restoreDates,
        };
        if (op == Operation.Extract)
        {
            Logger.Log("Extracting Zip");
            ZVZipPaths.EnsureAllInside(zipFileName, targetDirectory);
            fastZip.ExtractZip(zipFileName, targetDirectory, fileFilter ?? string.Empty);
        }
        else
        {
            Logger.Log("Creating Zip");
            fastZip.CreateZip(zipFileName, sourceDirectory, recurse, fileFilter ?? string.Empty, directoryFilter ?? string.Empty);
        }
    }

    /// <summary>The number of entries of the archive, or -1 (logged) when it is not a readable archive.</summary>
    public long ZipFilesCount(string zipFileName)
    {
        using var file = new FileStream(zipFileName, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            using var zip = new ZipFile(file, leaveOpen: true);
            return zip.Count;
        }
        catch (Exception e)
        {
            Logger.LogError(e.ToString());
            return -1;
        }
    }

    private FastZipEvents BuildEvents()
    {
        var events = new FastZipEvents
        {
            CompletedFile = (_, e) => Post(CompletedFile_Status, e.Name, null),
            ProgressInterval = interval,
        };
        if (isDetailInfo)
        {
            events.ProcessDirectory += (_, e) =>
            {
                if (!e.HasMatchingFiles)
                {
                    Post(ProcessDirectory_Status, e.Name, null);
                }
            };
            events.ProcessFile = (_, e) => Post(ProcessFile_Status, e.Name, null);
            events.Progress = OnProgress;
        }
        else if (isDetailProgress)
        {
            events.Progress = OnProgress;
        }
        return events;
    }

    private void OnProgress(object? sender, ProgressEventArgs e) => Post(Show_Progress_Status, e.Name, e);

    private void Post(int state, string msg, object? obj)
    {
        var sink = postEvent;
        if (sink is not null)
        {
            sink(state, msg, obj);
        }
        else
        {
            HandleThreadMessage(state, msg, obj);
        }
    }
}
