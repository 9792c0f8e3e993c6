/*
 * Exercises web requests end to end against the loopback server and local files: results, error
 * texts, headers, progress, time limits, aborts, cookies, and the buffer and file sinks. Tests
 * mostly configure a request fully, pass it to Run, which sends it and blocks until it completes,
 * and then inspect the finished request and its download handler. The progress test sends by hand
 * instead, because it must look at a request that is still running. Failures are expected as a
 * Result with an Error text, not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorva.Engine.Web;
using WebRequest = Zorva.Engine.Web.WebRequest;

namespace Zorva.Engine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<LoopbackWebServer>
{
    /// <summary>
    /// Upper limit for a wait on completion; it has to stay well above the request time limits the
    /// tests set, or those could not be seen to expire.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly LoopbackWebServer server;

    public WebRequestTests(LoopbackWebServer server)
    {
        this.server = server;
    }

    /// <summary>
    /// Sends at once, so headers, Timeout and Session must be set before the call. It returns the
    /// same request, and the caller still has to dispose it.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(request.Completion.Wait(Bound), "request did not finish");
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// Works only for requests whose handler is a DownloadHandlerBuffer; with another sink the cast
    /// throws.
    /// </summary>
    private static string Text(WebRequest request) => ((DownloadHandlerBuffer)request.DownloadHandler!).Text;

    [Fact]
    public void Get_returns_the_body_with_status_and_counts()
    {
        using var request = Run(WebRequest.Get(server.Url("/text")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello web", Text(request));
        // "hello web" is nine ASCII characters, hence nine bytes.
        Assert.Equal(9, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_a_protocol_error_and_keeps_the_body(int code, string error)
    {
        using var request = Run(WebRequest.Get(server.Url("/status/" + code)));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
        // The error is the status line with protocol version and reason phrase, while the body
        // stays readable in the buffer.
        Assert.Equal(error, request.Error);
        Assert.Equal("status body " + code, Text(request));
    }

    /// <summary>A sink that only counts, so an endless body costs no memory.</summary>
    private sealed class CountingHandler : DownloadHandler
    {
        private long count;

        /// <summary>
        /// The atomic read pairs with the atomic add in OnData, so the 64-bit count is right even
        /// when chunks arrive on another thread than the test's.
        /// </summary>
        public long Count => Interlocked.Read(ref count);

        protected override void OnData(ReadOnlySpan<byte> chunk) => Interlocked.Add(ref count, chunk.Length);
    }

    /// <summary>
    /// Covers a fast body without a length, a fast one with a huge announced length, and a slow
    /// one. The limit must cover the whole transfer: with /drip data keeps arriving every 20 ms or
    /// so, and a limit that restarted with each chunk would not expire.
    /// </summary>
    [Theory]
    [InlineData("/endless")]
    [InlineData("/huge")]
    [InlineData("/drip")]
    public void The_time_limit_ends_a_body_that_never_ends(string path)
    {
        var sink = new CountingHandler();
        using var request = new WebRequest(server.Url(path), WebRequest.MethodGet, sink) { Timeout = 1 };

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The headers arrived before the limit struck, so the status stays 200 although the result
        // is a connection error.
        Assert.Equal(200, request.ResponseCode);
        Assert.True(sink.Count > 0);
    }

    /// <summary>
    /// The bound is inclusive: 5000 bytes fit a bound of 5000 and are refused at 4999. /huge
    /// announces its size up front while /endless gives none, so the bound must hold with and
    /// without a Content-Length.
    /// </summary>
    [Theory]
    [InlineData("/endless", 1_000_000L, false)]
    [InlineData("/huge", 1_000_000L, false)]
    [InlineData("/bytes/5000", 4999L, false)]
    [InlineData("/bytes/5000", 5000L, true)]
    public void A_buffer_refuses_an_answer_beyond_its_bound(string path, long bound, bool fits)
    {
        using var request = Run(new WebRequest(server.Url(path), WebRequest.MethodGet, new DownloadHandlerBuffer(bound, "TestAnswerBytes")));

        var buffer = (DownloadHandlerBuffer)request.DownloadHandler!;
        if (fits)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(LoopbackWebServer.Pattern(5000), buffer.Data);
            return;
        }
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"the answer is larger than TestAnswerBytes ({bound} bytes)", request.Error);
        // Even a refused answer must not have left more than the bound in the buffer.
        Assert.InRange(buffer.Length, 0, bound);
    }

    [Fact]
    public void Nothing_listening_is_a_connection_error()
    {
        // Binds to port 0 to learn a free port, then stops listening, so that the request meets a
        // port where nothing answers. The port must be read before Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/text"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No answer came, so there is no status and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Theory]
    [InlineData("not a url", "Malformed URL: not a url")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported protocol: ftp")]
    public void A_url_that_cannot_be_fetched_fails_without_throwing(string url, string error)
    {
        // Run still sends and waits, so a bad address has to complete the request like any other
        // failure; an exception from Get or Send would fail the test.
        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void Request_headers_reach_the_server_and_content_type_replaces_the_form_type()
    {
        using var request = WebRequest.PostForm(server.Url("/echo"), "a b&c");
        request.SetRequestHeader("X-Test", "first");
        // Header names are matched without regard to case, so this replaces "first" and the server
        // sees only "second".
        request.SetRequestHeader("x-test", "second");
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        Run(request);

        var echo = Text(request);
        Assert.Contains("method=POST\n", echo);
        Assert.Contains("content-type=application/json;charset=utf-8\n", echo);
        Assert.Contains("x-test=second\n", echo);
        // Form encoding turns the space into "+" and the ampersand into "%26"; replacing the
        // content type leaves the body encoded as it was.
        Assert.Contains("body=a+b%26c", echo);
    }

    [Fact]
    public void Raw_post_sends_exactly_its_bytes()
    {
        var body = Encoding.UTF8.GetBytes("{\"a\":1}");
        using var request = Run(WebRequest.Post(server.Url("/echo"), body, "application/json;charset=utf-8"));

        var echo = Text(request);
        // The JSON text is seven ASCII characters, so a length of 7 shows that no byte order mark
        // or form encoding was added.
        Assert.Contains("length=7\n", echo);
        Assert.EndsWith("body={\"a\":1}", echo);
    }

    [Fact]
    public void Head_gives_the_announced_length_without_a_body()
    {
        using var request = Run(WebRequest.Head(server.Url("/bytes/5000")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The header is looked up in lower case although HTTP writes it Content-Length, so the
        // lookup must ignore case.
        Assert.Equal("5000", request.GetResponseHeader("content-length"));
        Assert.Equal(5000, request.ExpectedContentLength);
        // The announced length and the received count are separate: 5000 expected, 0 downloaded.
        Assert.Equal(0, request.DownloadedBytes);
    }

    [Fact]
    public void A_time_limit_ends_a_stalled_request_as_a_time_out()
    {
        // Unlike the endless bodies, this answer sends headers and then no body byte, so the limit
        // must expire without any data arriving to trigger it.
        using var request = WebRequest.Get(server.Url("/stall"));
        request.Timeout = 1;
        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Progress_is_visible_while_the_body_arrives_and_abort_ends_it()
    {
        // A session of its own gives the test something to wait on, and keeps activity of other
        // requests from waking it.
        using var session = new WebSession();
        using var request = WebRequest.Get(server.Url("/gated/200000"));
        request.Session = session;
        request.Send();

        // The server holds the second half back until the gate opens, so the first half is all there is.
        for (var i = 0; i < 400 && request.DownloadedBytes < 100000; i++)
        {
            session.WaitForActivity(TimeSpan.FromMilliseconds(50));
        }
        Assert.Equal(100000, request.DownloadedBytes);
        Assert.False(request.IsDone);
        // 100000 of 200000 announced bytes gives exactly one half.
        Assert.Equal(0.5f, request.DownloadProgress);

        // The gate is still closed here, so the request can only end through the abort and not by
        // finishing its body.
        request.Abort();
        Assert.True(request.Completion.Wait(Bound));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.IsAborted);
        // Opened only after the checks, since the second half would otherwise be free to arrive
        // and complete the request before the abort.
        server.Gate.Release();
    }

    [Fact]
    public void A_dropped_transfer_is_a_connection_error_with_what_arrived_written()
    {
        using var file = new MemoryStream();
        // The server announces 10000 bytes, sends 3000 and cuts the connection, so a complete body
        // is impossible.
        using var request = new WebRequest(server.Url("/drop/3000/10000"), WebRequest.MethodGet, new DownloadHandlerFile(file));
        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // A reset may lose bytes still in flight; whatever arrived is written, in order.
        var arrived = (int)request.DownloadedBytes;
        Assert.InRange(arrived, 0, 3000);
        // The file must equal the start of the pattern for exactly as many bytes as the request
        // counted, which catches gaps, repeats and a count that differs from what was written.
        Assert.Equal(LoopbackWebServer.Pattern(10000).AsSpan(0, arrived).ToArray(), file.ToArray());
    }

    [Fact]
    public void A_file_sink_writes_after_what_the_stream_already_holds()
    {
        using var file = new MemoryStream();
        // Leaves the stream position at 3, where the sink has to start writing.
        file.Write([1, 2, 3]);
        var sink = new DownloadHandlerFile(file);
        using var request = new WebRequest(server.Url("/bytes/70000"), WebRequest.MethodGet, sink);
        // Leaves the sink to the test, which closes it itself further down.
        request.DisposeDownloadHandlerOnDispose = false;
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Counts only the body, not the three bytes that were in the stream before.
        Assert.Equal(70000, sink.BytesWritten);
        Assert.Equal(new byte[] { 1, 2, 3 }.Concat(LoopbackWebServer.Pattern(70000)).ToArray(), file.ToArray());
        sink.Close();
        Assert.True(sink.IsClosed);
    }

    /// <summary>
    /// The same inclusive bound as for the buffer: 5000 bytes pass at 5000 and overrun at 4999,
    /// with and without an announced length.
    /// </summary>
    [Theory]
    [InlineData("/bytes/5000", 5000L, true)]
    [InlineData("/bytes/5000", 4999L, false)]
    [InlineData("/huge", 1_000_000L, false)]
    [InlineData("/endless", 1_000_000L, false)]
    public void A_file_sink_writes_no_more_than_its_bound(string path, long bound, bool fits)
    {
        using var file = new MemoryStream();
        var sink = new DownloadHandlerFile(file) { MaxBytes = bound, LimitName = "TestFileBytes" };
        using var request = Run(new WebRequest(server.Url(path), WebRequest.MethodGet, sink));

        Assert.Equal(fits ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(!fits, sink.Overran);
        // On an overrun the file may hold a part of the answer, but not a byte beyond the bound.
        Assert.InRange(file.Length, 0, bound);
        if (!fits)
        {
            Assert.Equal($"the answer runs past TestFileBytes ({bound} bytes)", request.Error);
        }
    }

    /// <summary>
    /// The answer starts at byte 1000 in each case, and only the sink's expected start changes.
    /// Zero is refused too, so a RangeStart of 0 is a real expectation and does not switch the
    /// check off.
    /// </summary>
    [Theory]
    [InlineData(1000L, true)]
    [InlineData(999L, false)]
    [InlineData(0L, false)]
    public void A_file_sink_refuses_a_partial_answer_for_another_part(long expectedStart, bool taken)
    {
        var folder = Directory.CreateTempSubdirectory("zv-web-");
        try
        {
            var path = Path.Combine(folder.FullName, "ranged.bin");
            File.WriteAllBytes(path, LoopbackWebServer.Pattern(5000));
            using var file = new MemoryStream();
            var sink = new DownloadHandlerFile(file) { RangeStart = expectedStart };
            using var request = new WebRequest(new Uri(path).AbsoluteUri, WebRequest.MethodGet, sink);
            // Asks for everything from byte 1000 of a 5000-byte file, so the answer covers 1000 to
            // 4999, which is 4000 bytes.
            request.SetRequestHeader("Range", "bytes=1000-");
            Run(request);

            Assert.Equal(taken ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
            Assert.Equal(!taken, sink.RangeRefused);
            // A refused part must write nothing, since its bytes would land at the wrong place in
            // the file.
            Assert.Equal(taken ? 4000 : 0, file.Length);
            if (!taken)
            {
                Assert.Equal($"Content-Range \"bytes 1000-4999/5000\" does not start at {expectedStart}", request.Error);
            }
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_file_sink_never_receives_the_body_of_an_error_answer()
    {
        using var file = new MemoryStream();
        using var request = new WebRequest(server.Url("/status/404"), WebRequest.MethodGet, new DownloadHandlerFile(file));
        Run(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        // The 404 answer does carry a body, "status body 404", which a buffer keeps but a file
        // sink must not write.
        Assert.Equal(0, file.Length);
    }

    [Fact]
    public void A_sink_that_fails_ends_the_request_as_a_data_processing_error()
    {
        using var request = new WebRequest(server.Url("/bytes/1000"), WebRequest.MethodGet, new FailingSink());
        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The message of the exception thrown in OnData becomes the request's error, while the
        // status stays the 200 already received.
        Assert.Equal("disk full", request.Error);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void Cookies_are_kept_per_session_and_cleared_at_once()
    {
        using var session = new WebSession();
        // Binds each request to the one session, so a cookie set by the first is there for the
        // later ones.
        WebRequest Make(string path) => new(server.Url(path), WebRequest.MethodGet, new DownloadHandlerBuffer()) { Session = session };

        using (var set = Run(Make("/cookie/set/abc")))
        {
            Assert.Equal(WebRequestResult.Success, set.Result);
        }
        using (var get = Run(Make("/cookie/get")))
        {
            Assert.Equal("session=abc", Text(get));
        }
        // This request is given no session, so it must not see the cookie held by the other one.
        using (var other = Run(WebRequest.Get(server.Url("/cookie/get"))))
        {
            Assert.Equal("(none)", Text(other));
        }

        // Works on the live session: the next request through it already goes out without the
        // cookie.
        session.Cookies.Clear();

        using var after = Run(Make("/cookie/get"));
        Assert.Equal("(none)", Text(after));
        Assert.Equal(0, session.Cookies.Count);
    }

    [Fact]
    public void File_urls_read_local_files_and_report_missing_ones()
    {
        var folder = Directory.CreateTempSubdirectory("zv-web-");
        try
        {
            // The space in the name is escaped to %20 in the URL, so the request has to unescape
            // the path to find the file.
            var path = Path.Combine(folder.FullName, "a b.txt");
            File.WriteAllText(path, "local text");
            var url = new Uri(path).AbsoluteUri;

            using var get = Run(WebRequest.Get(url));
            Assert.Equal(WebRequestResult.Success, get.Result);
            Assert.Equal("local text", Text(get));

            using var head = Run(WebRequest.Head(url));
            // "local text" is ten bytes, as WriteAllText adds no byte order mark by default.
            Assert.Equal("10", head.GetResponseHeader("Content-Length"));

            using var missing = Run(WebRequest.Get("file://" + folder.FullName + "/none.txt"));
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.StartsWith("File not found: ", missing.Error);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// The end of a range is inclusive and cut to the file: 1000-5000 reaches past the last byte,
    /// 4999, and yields 4000 bytes, while 0-9 yields 10. A unit other than bytes is ignored, which
    /// gives the whole file with status 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-5000", 206, 1000, 4000)]
    [InlineData("bytes=4990-", 206, 4990, 10)]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("items=0-9", 200, 0, 5000)]
    public void File_urls_honour_a_byte_range(string range, int code, int offset, int count)
    {
        var folder = Directory.CreateTempSubdirectory("zv-web-range-");
        try
        {
            var path = Path.Combine(folder.FullName, "data.bin");
            var data = LoopbackWebServer.Pattern(5000);
            File.WriteAllBytes(path, data);
            using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
            request.SetRequestHeader("Range", range);
            Run(request);

            // A partial answer with status 206 counts as success just like 200.
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(code, request.ResponseCode);
            Assert.Equal(data.AsSpan(offset, count).ToArray(), ((DownloadHandlerBuffer)request.DownloadHandler!).Data);
            Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), request.GetResponseHeader("Content-Length"));

            using var past = WebRequest.Get(new Uri(path).AbsoluteUri);
            // The last byte is at 5000 - 1 = 4999, so a range from 5000 has nothing to give and is
            // answered with 416 instead of being cut.
            past.SetRequestHeader("Range", "bytes=5000-6000");
            Run(past);
            Assert.Equal(WebRequestResult.ProtocolError, past.Result);
            Assert.Equal(416, past.ResponseCode);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    private sealed class FailingSink : DownloadHandler
    {
        protected override void OnData(ReadOnlySpan<byte> chunk) => throw new IOException("disk full");
    }
}
