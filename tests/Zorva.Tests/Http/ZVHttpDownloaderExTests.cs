/*
 * Exercises the resumable file download from a first fetch through resume, stop, timeout and
 * teardown. Start creates a downloader whose callback records each report together with the file's
 * size at that moment, and RunToEnd drives frames until a non-zero status arrives and checks that
 * the downloader destroyed itself. Status 0 is progress, 1 is success, -1 is a missing remote file
 * and -2 is a transfer that ended without a correct, complete file. Resuming relies on the length
 * of the file already on disk, so several tests plant a partial or complete target first.
 */
using Zorva.Engine;

namespace Zorva.Tests.Http;

/// <summary>
/// The shared collection keeps these tests from running alongside others that replace the static
/// network host.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ZVHttpDownloaderExTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture fx;
    private readonly NetHostWorld world = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Holds the reports in the order they came. RunToEnd expects exactly one non-zero status in
    /// it, so a test that runs two downloads clears it in between.
    /// </summary>
    private readonly List<Report> reports = [];
    private readonly string folder;

    public ZVHttpDownloaderExTests(HttpServerFixture fx)
    {
        this.fx = fx;
        folder = fx.Scratch("ex");
    }

    public void Dispose()
    {
        world.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// OnDisk is measured inside the callback, so it shows what had been written when the report
    /// was made, not at the end of the test.
    /// </summary>
    private sealed record Report(int Status, long Received, long Total, long OnDisk);

    /// <summary>
    /// The sub folder does not exist at first, so a fresh download has to create it; tests that
    /// plant a file create it themselves.
    /// </summary>
    private string Target(string name) => folder + "/sub/" + name;

    /// <summary>
    /// Creates the downloader first and starts it separately. Nothing is reported before frames
    /// run, so callers can still arrange their checks after it returns.
    /// </summary>
    private ZVHttpDownloaderEx Start(string path, string target)
    {
        var downloader = ZVNetHost.CreateDownloader(fx.Server.Url(path), target, (s, r, t) => reports.Add(new Report(s, r, t, DownloadFileUtilEx.GetFileSize(target))));
        Assert.NotNull(downloader);
        Assert.Equal("downloaderex", downloader.SceneObject.Name);
        downloader.StartDownLoad();
        return downloader;
    }

    /// <summary>
    /// Returns the one final report. Two more frames run after it so that destruction can complete
    /// and a late or second report would show up.
    /// </summary>
    private Report RunToEnd(ZVHttpDownloaderEx downloader)
    {
        Assert.True(world.RunUntil(() => reports.Any(r => r.Status != 0)), "the download never ended");
        world.Host.RunFrames(2);
        Assert.True(downloader.IsDestroyed);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "downloaderexDisposed");
        var end = Assert.Single(reports, r => r.Status != 0);
        // The end report has to be the last one too, so no progress may follow it.
        Assert.Same(end, reports[^1]);
        return end;
    }

    /// <summary>
    /// Checks the progress reports: none is empty or ahead of the disk, and each carries the full
    /// total. No duplicates plus sorted order together mean that the received count strictly grows.
    /// </summary>
    private void AssertProgressHonest(long total)
    {
        var progress = reports.Where(r => r.Status == 0).ToList();
        // What is reported is on disk; more may have landed since, as writing goes on meanwhile.
        Assert.All(progress, r => Assert.InRange(r.Received, 1, r.OnDisk));
        Assert.All(progress, r => Assert.Equal(total, r.Total));
        Assert.Equal(progress.Select(r => r.Received).Distinct().Count(), progress.Count);
        Assert.Equal(progress.Select(r => r.Received).Order(), progress.Select(r => r.Received));
    }

    [Fact]
    public void A_fresh_download_streams_to_disk_and_ends_with_one()
    {
        var source = fx.ServeFile("fresh.bin", 300_000, seed: 2);
        var target = Target("fresh.bin");

        var end = RunToEnd(Start("/files/fresh.bin", target));

        Assert.Equal(new Report(1, 300_000, 300_000, 300_000), end);
        Assert.Equal(HttpServerFixture.Sha256(source), HttpServerFixture.Sha256(target));
        AssertProgressHonest(300_000);
        // The report just before the end has to show the full size, so progress reaches the total
        // before success is announced.
        Assert.Equal(300_000, reports[^2].Received);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "totalSize:  300000");
        // The logged starting length is 0 because no target file existed.
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "fileLength:  0");
    }

    [Fact]
    public void A_complete_file_reports_its_size_then_one_without_a_range_request()
    {
        var source = fx.ServeFile("done.bin", 5000, seed: 3);
        var target = Target("done.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, source);
        // The server is shared, so the counter is saved here and compared afterwards to prove that
        // no ranged request was made.
        var ranged = fx.Server.RangedRequestCount;

        var end = RunToEnd(Start("/files/done.bin", target));

        // Exactly two reports are expected: one progress report with the full size, then success.
        Assert.Equal([new Report(0, 5000, 5000, 5000), new Report(1, 5000, 5000, 5000)], reports);
        Assert.Equal(ranged, fx.Server.RangedRequestCount);
        Assert.Equal(1, end.Status);
    }

    [Fact]
    public void A_partial_file_asks_for_the_rest_with_a_range_and_completes()
    {
        var source = fx.ServeFile("part.bin", 5000, seed: 4);
        var target = Target("part.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, source[..1000]);

        var end = RunToEnd(Start("/files/part.bin", target));

        // The range starts at the 1000 bytes already on disk and names the total size, 5000, as
        // its end.
        Assert.Equal("bytes=1000-5000", fx.Server.LastRange);
        Assert.Equal(new Report(1, 5000, 5000, 5000), end);
        Assert.Equal(source, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_download_dropped_at_forty_percent_resumes_to_an_identical_file()
    {
        const int size = 1_000_000;
        var source = fx.ServeFile("drop.bin", size, seed: 5);
        var target = Target("drop.bin");
        // The connection is cut after 400,000 of the 1,000,000 bytes.
        fx.Server.DropNextDownload(size * 4 / 10);

        var first = RunToEnd(Start("/files/drop.bin", target));

        // A reset connection may lose the last bytes in flight: at most 40% arrive, all of it on disk.
        Assert.Equal((-2, (long)size), (first.Status, first.Total));
        Assert.InRange(first.Received, 1, size * 4 / 10);
        // Whatever was received before the cut has to be on disk, because the second run takes its
        // starting point from the file length.
        Assert.Equal(first.Received, first.OnDisk);
        var resumeFrom = first.Received;
        AssertProgressHonest(size);
        // Without this, RunToEnd would find the first run's -2 at once and return before the
        // second download had finished.
        reports.Clear();

        var second = RunToEnd(Start("/files/drop.bin", target));

        Assert.Equal(new Report(1, size, size, size), second);
        // The start is taken from the first run, since the exact number of bytes that survive the
        // cut varies. The invariant culture keeps the number formatting independent of the
        // machine.
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bytes={resumeFrom}-{size}"), fx.Server.LastRange);
        Assert.Equal(HttpServerFixture.Sha256(source), HttpServerFixture.Sha256(target));
    }

    [Fact]
    public void A_local_file_url_resumes_as_well()
    {
        var source = folder + "/local-source.bin";
        var data = new byte[90_000];
        new Random(10).NextBytes(data);
        File.WriteAllBytes(source, data);
        var target = Target("local.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A third of the source is planted, so the download has to continue at byte 30,000. The
        // random data would expose a wrong offset in the final comparison.
        File.WriteAllBytes(target, data[..30_000]);

        // DownloadEx also starts the transfer, so there is no StartDownLoad call here.
        var downloader = ZVNetHost.DownloadEx(new Uri(source).AbsoluteUri, target, (s, r, t) => reports.Add(new Report(s, r, t, DownloadFileUtilEx.GetFileSize(target))))!;
        var end = RunToEnd(downloader);

        Assert.Equal(new Report(1, 90_000, 90_000, 90_000), end);
        Assert.Equal(data, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_server_that_ignores_the_range_ends_with_minus_two()
    {
        var source = fx.ServeFile("ignore.bin", 5000, seed: 6);
        var target = Target("ignore.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, source[..1000]);

        var end = RunToEnd(Start("/noranges/ignore.bin", target));

        Assert.Equal(-2, end.Status);
        // The server sends all 5000 bytes again and they are appended to the 1000 on disk, giving
        // 6000. That exceeds the total, so the run ends with -2, and the oversized file is left in
        // place.
        Assert.Equal(6000, end.Received);
        Assert.Equal(5000, end.Total);
        Assert.Equal(6000, new FileInfo(target).Length);
    }

    [Fact]
    public void Stopping_mid_transfer_ends_with_minus_two_and_the_bytes_written_so_far()
    {
        fx.ServeFile("stop.bin", 400_000, seed: 7);
        var target = Target("stop.bin");
        fx.Server.HoldNextDownload(150_000);
        var downloader = Start("/files/stop.bin", target);
        // Waits until all of the held part is reported, so the stop falls at a known point and the
        // expected counts are exact.
        Assert.True(world.RunUntil(() => reports.Any(r => r.Received == 150_000)), "the held part never arrived");

        downloader.StopDownLoad();
        var end = RunToEnd(downloader);
        // Released only after the end, so no further bytes can arrive between the stop and the
        // final report.
        fx.Server.ReleaseHeld();

        Assert.Equal(new Report(-2, 150_000, 400_000, 150_000), end);
        Assert.Equal(150_000, new FileInfo(target).Length);
    }

    [Fact]
    public void A_transfer_over_the_time_limit_ends_with_minus_two_and_what_arrived()
    {
        fx.ServeFile("slowpoke.bin", 300_000, seed: 9);
        var target = Target("slowpoke.bin");
        // The server goes silent after 70,000 bytes, which leaves the time limit as the only way
        // for the transfer to end.
        fx.Server.HoldNextDownload(70_000);
        var downloader = ZVNetHost.CreateDownloader(fx.Server.Url("/files/slowpoke.bin"), target, (s, r, t) => reports.Add(new Report(s, r, t, DownloadFileUtilEx.GetFileSize(target))))!;
        // The limit is in seconds and is set before the start, which is why this test does not use
        // the Start helper.
        downloader.timeout = 1;
        downloader.StartDownLoad();

        var end = RunToEnd(downloader);
        fx.Server.ReleaseHeld();

        Assert.Equal(new Report(-2, 70_000, 300_000, 70_000), end);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "Request timeout");
    }

    [Fact]
    public void A_missing_remote_file_reports_minus_one_and_writes_no_file()
    {
        var target = Target("missing.bin");

        var end = RunToEnd(Start("/files/missing.bin", target));

        // A missing file reports zero for received, total and disk size, and the error page's body
        // must not end up in the target.
        Assert.Equal(new Report(-1, 0, 0, 0), end);
        Assert.False(File.Exists(target));
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "HTTP/1.1 404 Not Found");
    }

    [Fact]
    public void A_restart_teardown_destroys_running_downloaders_without_a_report()
    {
        fx.ServeFile("teardown.bin", 200_000, seed: 8);
        fx.Server.HoldNextDownload(50_000);
        var downloader = Start("/files/teardown.bin", Target("teardown.bin"));
        // At least one report shows that the transfer is running, so the teardown interrupts real
        // work.
        Assert.True(world.RunUntil(() => reports.Count > 0));
        var before = reports.Count;

        ZVNetHost.StopDownloaders();
        world.Host.RunFrames(3);
        fx.Server.ReleaseHeld();
        // The held data is released and ten more frames run, to give a leftover routine the chance
        // to report. The count must stay as it was.
        world.Host.RunFrames(10);

        Assert.True(downloader.IsDestroyed);
        Assert.Equal(before, reports.Count);
        // The search includes inactive objects, so a downloader that was merely disabled would
        // also be found.
        Assert.Empty(world.NetObject.GetComponentsInChildren<ZVHttpDownloaderEx>(includeInactive: true));
    }

    /// <summary>
    /// Calls the writing step directly, without any network. The buffer passed in is cumulative:
    /// index marks how much of it is already written, and length counts the bytes in the file.
    /// </summary>
    [Fact]
    public void Write_buff_writes_only_the_new_tail_and_reports_it()
    {
        var downloader = world.NetObject.CreateChild("manual").AddComponent<ZVHttpDownloaderEx>();
        // The download is never started, so the URL is not contacted. Output goes to a memory
        // stream, so the disk size is recorded as a fixed -1.
        downloader.Init("http://127.0.0.1/x", Target("manual.bin"), (s, r, t) => reports.Add(new Report(s, r, t, -1)));
        // Set by hand because no request is made that could supply the total.
        downloader.totalSize = 6;
        using var file = new MemoryStream();
        var index = 0;
        long length = 0;

        // Traced: the first call writes 3 bytes, the second only the new bytes 4 and 5, and the
        // third finds nothing beyond index 5. The null buffer is ignored as well, so only the
        // first two calls report, with 3 and 5 received.
        downloader.WriteBuff(file, [1, 2, 3], ref index, ref length);
        downloader.WriteBuff(file, [1, 2, 3, 4, 5], ref index, ref length);
        downloader.WriteBuff(file, [1, 2, 3, 4, 5], ref index, ref length);
        downloader.WriteBuff(file, null, ref index, ref length);

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, file.ToArray());
        Assert.Equal((5, 5L), (index, length));
        Assert.Equal([new Report(0, 3, 6, -1), new Report(0, 5, 6, -1)], reports);
    }

    [Fact]
    public void File_helpers_treat_a_missing_file_as_nothing()
    {
        var path = folder + "/deep/er/none.bin";

        Assert.Equal(0, DownloadFileUtilEx.GetFileSize(path));
        // Removing a file that does not exist counts as success, even though its folder is missing
        // too.
        Assert.True(DownloadFileUtilEx.RemoveFile(path));
        // Takes the path of a file and creates its parent folders, not a folder named none.bin;
        // the write below depends on that.
        Assert.True(DownloadFileUtilEx.CreateDirectory(path));
        Assert.True(Directory.Exists(folder + "/deep/er"));
        File.WriteAllText(path, "abc");
        Assert.Equal(3, DownloadFileUtilEx.GetFileSize(path));
        Assert.True(DownloadFileUtilEx.RemoveFile(path));
        Assert.False(File.Exists(path));
    }
}
