/*
 * Downloads files from the fixture's HTTP server through ZVNetHost.Download and checks the
 * reports, log lines and files that each outcome leaves. Download starts a transfer whose callback
 * appends to the shared reports list; RunToEnd then runs the world until a report with a non-zero
 * status arrives and hands that one back. Status 0 is progress, and the other values end a
 * download: 1 done, -1 could not start, -2 cancelled, -3 refused by an error answer.
 */
namespace Zorva.Tests.Http;

[Collection(nameof(FrameworkState))]
public sealed class ZVHttpDownloaderTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture fx;
    private readonly NetHostWorld world = new();
    private readonly LogCapture log = new();
    private readonly List<(int Status, long Received, long Total)> reports = [];
    private readonly string folder;

    public ZVHttpDownloaderTests(HttpServerFixture fx)
    {
        this.fx = fx;
        folder = fx.Scratch("plain");
    }

    public void Dispose()
    {
        world.Dispose();
        log.Dispose();
    }

    private ZVHttpDownloader Download(string url, string target)
    {
        var downloader = ZVNetHost.Download(url, target, (s, r, t) => reports.Add((s, r, t)));
        Assert.NotNull(downloader);
        Assert.Equal("downloader", downloader.SceneObject.Name);
        return downloader;
    }

    private (int Status, long Received, long Total) RunToEnd(ZVHttpDownloader downloader)
    {
        Assert.True(world.RunUntil(() => reports.Any(r => r.Status != 0)), "the download never ended");
        // Two further frames pass before the destroyed state is checked, and a second ending
        // report sent during them would fail the Assert.Single below.
        world.Host.RunFrames(2);
        Assert.True(downloader.IsDestroyed);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "downloaderDisposed");
        return Assert.Single(reports, r => r.Status != 0);
    }

    [Fact]
    public void A_whole_file_arrives_with_progress_then_one()
    {
        var source = fx.ServeFile("plain.bin", 250_000, seed: 11);
        var target = folder + "/plain.bin";

        var end = RunToEnd(Download(fx.Server.Url("/files/plain.bin"), target));

        Assert.Equal((1, 0L, 0L), end);
        Assert.Equal(source, File.ReadAllBytes(target));
        var progress = reports.Where(r => r.Status == 0).ToList();
        Assert.NotEmpty(progress);
        // The ending report carries zeros, so the full size can be read from the last progress
        // report only.
        Assert.Equal((0, 250_000L, 250_000L), progress[^1]);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "BytesReceived:250000, TotalBytesToReceive:250000");
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "Download Completed");
    }

    [Fact]
    public void An_error_answer_fails_with_minus_three_and_leaves_no_file()
    {
        var target = folder + "/missing.bin";

        var end = RunToEnd(Download(fx.Server.Url("/files/missing.bin"), target));

        Assert.Equal((-3, 0L, 0L), end);
        Assert.False(File.Exists(target));
        Assert.Contains(log.Errors, l => l == "HTTP/1.1 404 Not Found");
    }

    [Fact]
    public void A_cancelled_download_reports_minus_two_and_leaves_no_partial_file()
    {
        fx.ServeFile("cancel.bin", 200_000, seed: 12);
        // Must be set before the download starts: the transfer then stands still at 60,000 of
        // 200,000 bytes, so it is surely unfinished when it is aborted.
        fx.Server.HoldNextDownload(60_000);
        var target = folder + "/cancel.bin";
        var downloader = Download(fx.Server.Url("/files/cancel.bin"), target);
        Assert.True(world.RunUntil(() => reports.Any(r => r.Received == 60_000)));

        downloader.webClient!.Abort();
        var end = RunToEnd(downloader);
        // Released only once the end has been seen, so the held server cannot complete the
        // transfer before the cancel is reported.
        fx.Server.ReleaseHeld();

        Assert.Equal((-2, 0L, 0L), end);
        Assert.False(File.Exists(target));
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "Download Cancelled");
    }

    [Theory]
    [InlineData("not a url", "/ok.bin")]
    [InlineData("http://127.0.0.1:1/x", "/no-such-folder/x.bin")]
    public void A_download_that_cannot_start_reports_minus_one_and_logs_an_error(string url, string target)
    {
        // The first case has a text that is no URL, the second a target in a folder that does not
        // exist.
        var downloader = Download(url, folder + target);
        world.Host.RunFrames(2);

        // The whole list is compared, so a progress report or a second ending would fail too.
        Assert.Equal([(-1, 0L, 0L)], reports);
        Assert.True(downloader.IsDestroyed);
        Assert.NotEmpty(log.Errors);
    }
}
