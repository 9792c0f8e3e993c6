/*
 * Drives ZVFastZip through Zip and ExtractZip, which do their work on a second thread while the
 * callback runs on the main one. The constructor starts a world, and RunUntilFinished steps its
 * frames until the finish event has arrived in events, the list that the callbacks from NewZip
 * fill. Assertions about events and files come only after that wait.
 */
namespace Zorva.Tests.Archive;

[Collection(nameof(FrameworkState))]
public sealed class ZVFastZipWorkerTests : IDisposable
{
    private const int FrameBound = 2000;

    private readonly ZorvaWorld zorva = new();
    private readonly ZipFixture fx = new();
    private readonly List<(int State, string Msg, object? Obj, int ThreadId)> events = [];

    public ZVFastZipWorkerTests()
    {
        zorva.Start(Main.DirectorSceneName);
        zorva.Host.RunFrame();
    }

    public void Dispose()
    {
        zorva.Dispose();
        fx.Dispose();
    }

    private ZVFastZip NewZip(bool detailInfo)
    {
        var zip = ZVFastZip.Create();
        zip.isDetailInfo = detailInfo;
        zip.SetLuaCB((s, m, o) => events.Add((s, m, o, Environment.CurrentManagedThreadId)));
        return zip;
    }

    /// <summary>Frames until the worker's finish event arrived; between frames a bounded wait on the worker itself.</summary>
    private void RunUntilFinished(ZVFastZip zip)
    {
        // A failed run also ends with the finish event (0, -1, 1), so this wait covers errors too.
        // Running out of frames leaves the loop quietly and is caught by the assertion below.
        for (var i = 0; i < FrameBound && !events.Any(e => e.State == ThreadManager.THREAD_FINISH); i++)
        {
            zorva.Host.RunFrame();
            // Join returns early when the worker ends; at worst 2000 waits of 50 ms add up to 100
            // seconds.
            zip.thread?.Join(TimeSpan.FromMilliseconds(50));
        }
        Assert.Contains(events, e => e.State == ThreadManager.THREAD_FINISH);
    }

    [Fact]
    public void Create_then_extract_on_workers_report_start_file_events_and_finish_on_the_main_thread()
    {
        fx.WriteFile("src/a.txt", "alpha");
        fx.WriteFile("src/sub/b.txt", "beta");
        var mainThread = Environment.CurrentManagedThreadId;
        var zipPath = fx.PathOf("out.zip");

        var create = NewZip(detailInfo: true);
        create.Zip(zipPath, fx.PathOf("src"), true, null, null);
        Assert.NotNull(create.thread);
        RunUntilFinished(create);

        var states = events.Select(e => e.State).ToList();
        Assert.Equal(ThreadManager.THREAD_START, states[0]);
        Assert.Equal(ThreadManager.THREAD_FINISH, states[^1]);
        // Start and finish carry the same text, which is checked further down not to be the main
        // thread's id.
        Assert.Equal(events[0].Msg, events[^1].Msg);
        Assert.Equal(2, states.Count(s => s == ZVFastZip.ProcessFile_Status));
        Assert.Equal(2, states.Count(s => s == ZVFastZip.CompletedFile_Status));
        Assert.Contains(ZVFastZip.Show_Progress_Status, states);
        Assert.DoesNotContain(ThreadManager.THREAD_ERROR, states);
        Assert.All(events, e => Assert.Equal(mainThread, e.ThreadId));
        Assert.NotEqual(mainThread.ToString(System.Globalization.CultureInfo.InvariantCulture), events[0].Msg);
        Assert.Equal(2, create.ZipFilesCount(zipPath));

        // Both runs report into the same list; a finish event left over from the first would end
        // the second wait at once.
        events.Clear();
        var extract = NewZip(detailInfo: false);
        extract.ExtractZip(zipPath, fx.PathOf("unpacked"), null);
        RunUntilFinished(extract);

        Assert.Equal([0, 10, 10, 1], events.Select(e => e.State));
        Assert.Equal(["a.txt", "sub/b.txt"], ZipFixture.FilesUnder(fx.PathOf("unpacked")));
    }

    [Fact]
    public void Extracting_an_archive_with_an_escaping_entry_reports_an_error_and_writes_nothing()
    {
        var zipPath = fx.Archive("bad.zip", ("fine.txt", "ok"), ("../../escaped.txt", "evil"));
        var extract = NewZip(detailInfo: true);

        extract.ExtractZip(zipPath, fx.PathOf("out/inner"), null);
        RunUntilFinished(extract);

        // No file event comes between start and error, although isDetailInfo is on and fine.txt
        // stands first: the archive is refused before any file is handled.
        Assert.Equal([0, -1, 1], events.Select(e => e.State));
        Assert.Contains("outside the target folder", events[1].Msg);
        Assert.Equal(["bad.zip"], ZipFixture.FilesUnder(fx.Root));
        Assert.Contains(zorva.Log.Errors, l => l.Contains("outside the target folder", StringComparison.Ordinal));
    }
}
