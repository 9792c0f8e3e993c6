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

    /// <summary>The worker of the running operation (see <see cref="Zip"/> and <see cref="ExtractZip"/>).</summary>
    public ThreadManager.ZVThread? thread;

    /// <summary>The bounds an extraction is held to; the host's unless set.</summary>
    internal ZVLimits Limits { get; set; } = ZVApplication.Options.Limits;

    public static ZVFastZip Create() => new();

    public void SetLuaCB(Callback<int, string, object?>? luaCB) => this.luaCB = luaCB;

    /// <summary>Packs <paramref name="sourceDirectory"/> into a new archive on a worker thread.</summary>
    public void Zip(string zipFileName, string sourceDirectory, bool recurse, string? fileFilter, string? directoryFilter)
    {
        this.zipFileName = zipFileName;
        this.sourceDirectory = sourceDirectory;
        this.recurse = recurse;
        this.fileFilter = fileFilter;
        this.directoryFilter = directoryFilter;
        StartWorker(Operation.Create);
    }

    /// <summary>Unpacks the archive into <paramref name="targetDirectory"/> on a worker thread.</summary>
    public void ExtractZip(string zipFileName, string targetDirectory, string? fileFilter)
    {
        this.zipFileName = zipFileName;
        this.targetDirectory = targetDirectory;
        this.fileFilter = fileFilter;
        StartWorker(Operation.Extract);
    }

    /// <summary>Hands one report to the script.</summary>
    [LuaHidden]
    public void HandleThreadMessage(int state, string msg, object? obj) => luaCB?.Invoke(state, msg, obj);

    /// <summary>
    /// Does the work on the calling thread; throws at the first failure. Extraction refuses,
    /// before writing anything, an archive with an entry that has no name or would land outside
    /// <see cref="targetDirectory"/>, and fails at an entry that does not match its checksum or
    /// size or passes a bound of <see cref="Limits"/>.
    /// </summary>
    public void Run(Operation op) => RunCore(op, HandleThreadMessage);

    /// <summary>
    /// The worker runs the operation with its reports going to its own event list; it starts at
    /// once and waits until it is known here, so it has a list to post to from its first report.
    /// </summary>
    private void StartWorker(Operation op)
    {
        var known = new ManualResetEventSlim(false);
        ThreadManager.ZVThread? worker = null;
        worker = ThreadManager.Instance.NewThread(() =>
        {
            known.Wait();
            known.Dispose();
            var self = worker!;
            RunCore(op, self.SendEventFromThread);
        }, HandleThreadMessage);
        thread = worker;
        known.Set();
    }

    private void RunCore(Operation op, Callback<int, string, object?> post)
    {
        var events = BuildEvents(post);
        if (op == Operation.Extract)
        {
            Logger.Log("Extracting Zip");
            new ZVZipExtractor(Limits)
            {
                Events = events,
                CreateEmptyDirectories = createEmptyDirs,
                RestoreAttributes = restoreAttributes,
                RestoreDates = restoreDates,
            }.Extract(zipFileName, targetDirectory, fileFilter);
        }
        else
        {
            Logger.Log("Creating Zip");
            ZVZipCreator.Create(events, zipFileName, sourceDirectory, recurse, fileFilter, directoryFilter);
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

    private FastZipEvents BuildEvents(Callback<int, string, object?> post)
    {
        var events = new FastZipEvents
        {
            CompletedFile = (_, e) => post(CompletedFile_Status, e.Name, null),
            ProgressInterval = interval,
        };
        if (isDetailInfo)
        {
            events.ProcessDirectory += (_, e) =>
            {
                if (!e.HasMatchingFiles)
                {
                    post(ProcessDirectory_Status, e.Name, null);
                }
            };
            events.ProcessFile = (_, e) => post(ProcessFile_Status, e.Name, null);
            events.Progress = (_, e) => post(Show_Progress_Status, e.Name, e);
        }
        else if (isDetailProgress)
        {
            events.Progress = (_, e) => post(Show_Progress_Status, e.Name, e);
        }
        return events;
    }
}
