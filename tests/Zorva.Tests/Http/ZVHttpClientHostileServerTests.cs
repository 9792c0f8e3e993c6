/*
 * Checks that text requests and the size query end on their own when a server streams without end,
 * lies about its length or trickles single bytes. Answer picks the misbehaviour from the request
 * path, and each test starts one call with tight limits and expects a fixed error or -1. Text
 * requests report through Collect while Single drives frames; the size query blocks and returns
 * its result directly. The two limits under test are a byte bound on the answer and a time limit
 * on the whole request.
 */
namespace Zorva.Tests.Http;

/// <summary>Text requests and the size query against servers that never finish or drip.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ZVHttpClientHostileServerTests : IDisposable
{
    // Drips 250 bytes, 20 ms apart: about five seconds, far beyond the one-second bounds below.
    private const int Drips = 250;

    private readonly NetHostWorld world = new();
    private readonly LogCapture log = new();
    private readonly List<(int Status, string Text)> results = [];
    /// <summary>
    /// A field initializer cannot use an instance method, so Answer has to stay static and keep its
    /// state in its parameters.
    /// </summary>
    private readonly HostileHttpServer server = new(Answer);

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Writes raw HTTP by hand, since a regular server would not send such malformed or unfinished
    /// answers. An unlisted path gets no bytes at all.
    /// </summary>
    private static async Task Answer(HostileRequest request, Stream stream, CancellationToken token)
    {
        switch (request.Path)
        {
            case "/chunked":
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", token);
                await HostileHttpServer.Endless(stream, chunked: true, token);
                break;
            case "/huge":
                // The announced length is 100 GiB (100 x 1024 x 1024 x 1024), far over the 1 MiB
                // bound used below.
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 107374182400\r\n\r\n", token);
                await HostileHttpServer.Endless(stream, chunked: false, token);
                break;
            case "/liar":
                // Announces nothing and sends far more than the bound, then ends.
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", token);
                // Sends 40 x 65536 = 2,621,440 bytes, two and a half times the bound, so the
                // client has to count what arrives because no length was announced.
                for (var i = 0; i < 40; i++)
                {
                    await stream.WriteAsync(new byte[65536], token);
                }
                break;
            case "/drip-body":
                await HostileHttpServer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Drips}\r\n\r\n", token);
                await Drip(stream, token);
                break;
            case "/drip-head":
                // The status line arrives at once, but the header value is still growing for about
                // five seconds, so the head stays incomplete past the one-second limit.
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nX-Slow: ", token);
                await Drip(stream, token);
                await HostileHttpServer.Write(stream, "\r\nContent-Length: 77\r\n\r\n", token);
                break;
        }
    }

    /// <summary>
    /// Flushes after each byte so that data keeps trickling in. A limit on idle time alone would
    /// not trip; only one on the total time does.
    /// </summary>
    private static async Task Drip(Stream stream, CancellationToken token)
    {
        for (var i = 0; i < Drips; i++)
        {
            await stream.WriteAsync("a"u8.ToArray(), token);
            await stream.FlushAsync(token);
            await Task.Delay(20, token);
        }
    }

    private void Collect(int status, string text) => results.Add((status, text));

    /// <summary>
    /// The three extra frames give a wrongly repeated callback the chance to show up before the
    /// single result is asserted.
    /// </summary>
    private (int Status, string Text) Single()
    {
        Assert.True(world.RunUntil(() => results.Count > 0), "no callback");
        world.Host.RunFrames(3);
        return Assert.Single(results);
    }

    /// <summary>
    /// The number in the text has to match the HttpMaxAnswerBytes set in the test, 1024 * 1024 =
    /// 1048576.
    /// </summary>
    private const string TooLarge = "the answer is larger than HttpMaxAnswerBytes (1048576 bytes)";

    /// <summary>
    /// Each row is the kind of call, the path and the expected error. The drip rows carry only 250
    /// bytes, well under the byte bound, so only the one-second limit can end them.
    /// </summary>
    public static TheoryData<string, string, string> Endless => new()
    {
        { "get", "/chunked", TooLarge },
        { "get", "/huge", TooLarge },
        { "get", "/liar", TooLarge },
        { "post", "/chunked", TooLarge },
        { "post2", "/huge", TooLarge },
        { "file", "/chunked", TooLarge },
        { "get", "/drip-body", "Request timeout" },
        { "post", "/drip-body", "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(Endless))]
    public void An_answer_that_never_ends_fails_at_the_memory_bound_or_the_time_limit(string kind, string path, string error)
    {
        var limits = new ZVLimits { HttpMaxAnswerBytes = 1024 * 1024 };
        var url = server.Url(path);
        switch (kind)
        {
            case "get":
                ZVHttpClient.HttpGet(url, Collect, 1, null, null, limits);
                break;
            case "post":
                ZVHttpClient.HttpPost(url, "{}", Collect, 1, limits);
                break;
            case "post2":
                ZVHttpClient.HttpPost2(url, "a=1", Collect, 1, limits);
                break;
            // GetFile takes no time limit here, so its row relies on the byte bound alone.
            default:
                ZVHttpClient.GetFile(url, Collect, limits);
                break;
        }

        Assert.Equal((0, error), Single());
        // Only the start is compared, because posts append the URL to the logged error.
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l).StartsWith(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row sets the limit by argument, with the default at zero; the second passes 0, so
    /// the one-second default from the limits applies.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(0, 1.0)]
    public void A_size_query_to_a_dripping_server_gives_up_at_its_bound(int timeOut, double defaultSeconds)
    {
        var limits = new ZVLimits { HttpBlockingTimeout = TimeSpan.FromSeconds(defaultSeconds) };

        // The head would announce 77 bytes after about five seconds, so a result of 77 would mean
        // the query had waited past its bound.
        Assert.Equal(-1, ZVHttpClient.GetSize(server.Url("/drip-head"), timeOut, limits));

        // Only when the default limit was used does the log have to name the setting.
        if (timeOut == 0)
        {
            Assert.Contains(log.Lines, l => LogCapture.StripTime(l).Contains("HttpBlockingTimeout", StringComparison.Ordinal));
        }
    }
}
