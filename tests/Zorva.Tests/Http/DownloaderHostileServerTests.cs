/*
 * Runs the resumable and the plain downloader against a loopback server whose answers are chosen
 * by URL path in `Answer`. The server replies on background threads while the test runs host
 * frames, and every callback lands in `reports`. Status 0 counts as progress and any other value
 * as the end, which RunToEnd waits for and returns. The tests then compare that end with the file
 * on disk, the requests the server saw and the log.
 */
using System.Globalization;
using System.Net.Http.Headers;

namespace Zorva.Tests.Http;

/// <summary>Both downloaders against servers that lie about sizes and ranges, and against bad arguments.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DownloaderHostileServerTests : IDisposable
{
    private const int Size = 5000;

    /// <summary>
    /// The bytes are random but seeded, so a piece written at the wrong offset shows up in a
    /// comparison and every run uses the same data.
    /// </summary>
    private static readonly byte[] Source = MakeSource();

    private readonly NetHostWorld world = new();
    private readonly LogCapture log = new();
    private readonly List<(int Status, long Received, long Total)> reports = [];
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("zv-hostile-dl-");
    private readonly HostileHttpServer server;

    public DownloaderHostileServerTests()
    {
        server = new HostileHttpServer(Answer);
    }

    public void Dispose()
    {
        // The server goes first, which cancels answers that would otherwise send forever. The
        // folder goes last, after the world whose downloads write into it.
        server.Dispose();
        world.Dispose();
        log.Dispose();
        folder.Delete(true);
    }

    private static byte[] MakeSource()
    {
        var data = new byte[Size];
        new Random(21).NextBytes(data);
        return data;
    }

    private string Target(string name) => Path.Combine(folder.FullName, name).Replace('\\', '/');

    /// <summary>
    /// Called by the server once for each connection, with the request head already read. HEAD
    /// requests must get headers only, so the endless bodies are sent to other methods alone.
    /// </summary>
    private static async Task Answer(HostileRequest request, Stream stream, CancellationToken token)
    {
        var head = request.Method == "HEAD";
        var from = RangeFrom(request);
        switch (request.Path)
        {
            case "/claims-huge":
                // Announces 100 GB and, asked for it, sends without end.
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 107374182400\r\n\r\n", token);
                if (!head)
                {
                    await HostileHttpServer.Endless(stream, chunked: false, token);
                }
                break;
            case "/overruns":
                // Announces 5000 bytes; the ranged answer runs on past them.
                if (head)
                {
                    await HostileHttpServer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Size}\r\n\r\n", token);
                    break;
                }
                // The Content-Range is truthful, but a chunked body carries no Content-Length, so
                // the HTTP layer will not stop at 5000 bytes and the downloader has to count for
                // itself.
                await HostileHttpServer.Write(stream, $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{Size - 1}/{Size}\r\nTransfer-Encoding: chunked\r\n\r\n", token);
                await HostileHttpServer.Endless(stream, chunked: true, token);
                break;
            case "/endless":
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", token);
                await HostileHttpServer.Endless(stream, chunked: true, token);
                break;
            default:
                await Ranged(request.Path, head, from, stream, token);
                break;
        }
    }

    /// <summary>
    /// Gives the first offset asked for: "bytes=1000-5000" yields 1000. A missing or unreadable
    /// header, or a range without a start, yields 0.
    /// </summary>
    private static long RangeFrom(HostileRequest request) =>
        RangeHeaderValue.TryParse(request.Header("Range"), out var range) ? range.Ranges.First().From ?? 0 : 0;

    /// <summary>"/ok", or a server whose 206 answer to a request from past 0 names another part ("/{kind}").</summary>
    private static async Task Ranged(string path, bool head, long from, Stream stream, CancellationToken token)
    {
        if (head)
        {
            await HostileHttpServer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Size}\r\n\r\n", token);
            return;
        }
        // Most liars are honest from offset 0, so a restarted download can succeed.
        // "/always-shifted" lies there too, which leaves no way to finish.
        var lies = path != "/ok" && (from > 0 || path == "/always-shifted");
        // A liar sends bytes from 500 before the asked offset, but as many as were asked for, so
        // the file ends at the announced size.
        var sentFrom = lies ? Math.Max(0, from - 500) : from;
        // For "/shifted" asked from 1000, count is 4000 and sentFrom is 500, so the header says
        // "bytes 500-4499/5000". Appended to the 1000 bytes on disk this makes exactly 5000, so
        // the size alone can't reveal the wrong content.
        var count = (int)(Size - from);
        var range = !lies ? $"bytes {from}-{Size - 1}/{Size}" : path switch
        {
            "/missing" => null,
            "/unparsable" => $"bytes */{Size}",
            "/always-shifted" => $"bytes {from + 7}-{Size - 1}/{Size}",
            _ => $"bytes {sentFrom}-{sentFrom + count - 1}/{Size}",
        };
        var headers = "HTTP/1.1 206 Partial Content\r\n" + (range is null ? string.Empty : "Content-Range: " + range + "\r\n") +
            string.Create(CultureInfo.InvariantCulture, $"Content-Length: {count}\r\n\r\n");
        await HostileHttpServer.Write(stream, headers, token);
        await stream.WriteAsync(Source.AsMemory((int)sentFrom, count), token);
    }

    /// <summary>
    /// Creates a resumable download, applies its settings and only then starts it. Without a
    /// maxSize the component keeps its default bound.
    /// </summary>
    private ZVHttpDownloaderEx Resumable(string path, string target, long? maxSize = null)
    {
        var downloader = ZVNetHost.CreateDownloader(server.Url(path), target, (s, r, t) => reports.Add((s, r, t)));
        Assert.NotNull(downloader);
        downloader.timeout = 5;
        if (maxSize is { } max)
        {
            downloader.maxSize = max;
        }
        downloader.StartDownLoad();
        return downloader;
    }

    /// <summary>
    /// Waits for the first end report, then runs two more frames so that a second one would be
    /// caught: Single fails unless exactly one report has a status other than 0.
    /// </summary>
    private (int Status, long Received, long Total) RunToEnd()
    {
        Assert.True(world.RunUntil(() => reports.Any(r => r.Status != 0)), "the download never ended");
        world.Host.RunFrames(2);
        return Assert.Single(reports, r => r.Status != 0);
    }

    [Theory]
    [InlineData(1_000_000L)]
    [InlineData(107374182399L)]
    public void A_download_announcing_more_than_it_accepts_fails_at_once_and_writes_nothing(long maxSize)
    {
        var target = Target("huge.bin");

        Resumable("/claims-huge", target, maxSize);

        Assert.Equal((-1, 0L, 0L), RunToEnd());
        Assert.Equal(0, DownloadFileUtilEx.GetFileSize(target));
        // One request is all the server may see: the announced size is enough to refuse, with no
        // further request for the body.
        Assert.Single(server.Requests);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l).Contains("DownloadMaxBytes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4999L, -1)]
    [InlineData(5000L, 1)]
    public void A_caller_raises_the_bound_of_one_download(long maxSize, int status)
    {
        var target = Target("raised.bin");

        Resumable("/ok", target, maxSize);

        Assert.Equal(status, RunToEnd().Status);
        // After a refusal the target may be absent or empty, but it must hold no data.
        Assert.Equal(status == 1 ? Source : [], File.Exists(target) ? File.ReadAllBytes(target) : []);
    }

    [Fact]
    public void The_host_default_bounds_a_resumable_download()
    {
        var downloader = world.NetObject.CreateChild("probe").AddComponent<ZVHttpDownloaderEx>();

        Assert.Equal(ZVLimits.Default.DownloadMaxBytes, downloader.maxSize);
        // The default has to be at least 1 GiB.
        Assert.InRange(ZVLimits.Default.DownloadMaxBytes, 1L << 30, long.MaxValue);
    }

    [Fact]
    public void A_ranged_answer_running_past_the_announced_size_ends_with_minus_two_at_that_size()
    {
        var target = Target("overrun.bin");

        Resumable("/overruns", target);

        var end = RunToEnd();
        Assert.Equal(-2, end.Status);
        // Whatever was stored before the overrun was noticed, the file must not have grown beyond
        // the announced size.
        Assert.InRange(new FileInfo(target).Length, 0, Size);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l).Contains("runs past the announced size", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/shifted")]
    [InlineData("/missing")]
    [InlineData("/unparsable")]
    public void A_partial_answer_for_another_part_starts_the_file_over_from_zero(string path)
    {
        var target = Target("resume.bin");
        // A correct first 1000 bytes on disk makes the downloader ask for the rest from offset
        // 1000, which is where these servers begin to lie.
        File.WriteAllBytes(target, Source[..1000]);

        Resumable(path, target);

        Assert.Equal((1, (long)Size, (long)Size), RunToEnd());
        Assert.Equal(Source, File.ReadAllBytes(target));
        // Two GETs are expected: the resume, whose answer is rejected, and the restart from 0. The
        // range's end is the file size itself, one past the last index 4999. HEAD requests are
        // left out of the comparison.
        Assert.Equal(["bytes=1000-5000", "bytes=0-5000"], server.Requests.Where(r => r.Method == "GET").Select(r => r.Header("Range")));
    }

    [Fact]
    public void A_server_that_never_sends_the_part_asked_for_ends_with_minus_two()
    {
        var target = Target("liar.bin");
        File.WriteAllBytes(target, Source[..1000]);

        Resumable("/always-shifted", target);

        Assert.Equal((-2, 0L, (long)Size), RunToEnd());
        Assert.Equal(0, new FileInfo(target).Length);
        // The downloader restarts once only. When the answer from 0 is wrong as well, it gives up
        // with an emptied file instead of looping.
        Assert.Equal(2, server.Requests.Count(r => r.Method == "GET"));
    }

    [Fact]
    public void A_plain_download_of_an_endless_body_fails_at_its_bound_and_leaves_no_file()
    {
        var target = Target("endless.bin");
        var downloader = world.NetObject.CreateChild("downloader").AddComponent<ZVHttpDownloader>();
        // The chunked answer announces no length, so this bound can take effect only by counting
        // the bytes that arrive.
        downloader.maxSize = 1_000_000;

        downloader.DownloadFile(server.Url("/endless"), target, (s, r, t) => reports.Add((s, r, t)));

        Assert.Equal((-3, 0L, 0L), RunToEnd());
        Assert.False(File.Exists(target));
        Assert.Contains(log.Errors, l => l.Contains("DownloadMaxBytes", StringComparison.Ordinal));
    }

    public static TheoryData<string, string?, string?> BadArguments => new()
    {
        { "ex", "/ok", "" },
        { "ex", "/ok", null },
        { "ex", "", "file.bin" },
        { "ex", null, "file.bin" },
        { "ex", "not a url", "file.bin" },
        { "plain", "/ok", "" },
        { "plain", "", "file.bin" },
        { "plain", null, "file.bin" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_reach_the_callers_function_as_a_failed_start(string kind, string? path, string? file)
    {
        // Only paths beginning with a slash are turned into server addresses. Null, empty and
        // malformed values go to the downloader as they stand.
        var url = path is not null && path.StartsWith('/') ? server.Url(path) : path;
        var target = file is { Length: > 0 } ? Target(file) : file;

        if (kind == "ex")
        {
            ZVNetHost.DownloadEx(url!, target!, (s, r, t) => reports.Add((s, r, t)));
        }
        else
        {
            ZVNetHost.Download(url!, target!, (s, r, t) => reports.Add((s, r, t)));
        }

        Assert.Equal((-1, 0L, 0L), RunToEnd());
        // The failed start must be the only report, with no progress report before it.
        Assert.Single(reports);
    }

    [Theory]
    [InlineData("ex")]
    [InlineData("plain")]
    public void A_download_without_a_running_host_reaches_the_callers_function(string kind)
    {
        // The constructor's world sets up a host, so it is taken away here, after construction.
        ZVNetHost.Host = null;

        var made = kind == "ex"
            ? (object?)ZVNetHost.DownloadEx(server.Url("/ok"), Target("none.bin"), (s, r, t) => reports.Add((s, r, t)))
            : ZVNetHost.Download(server.Url("/ok"), Target("none.bin"), (s, r, t) => reports.Add((s, r, t)));

        Assert.Null(made);
        // No frame is run, so the callback must have been made before the call returned.
        Assert.Equal([(-1, 0L, 0L)], reports);
    }
}
