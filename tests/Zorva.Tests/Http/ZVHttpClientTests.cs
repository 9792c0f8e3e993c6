/*
 * Covers the plain text requests and the blocking size query against the well-behaved local
 * server. A request is started with Collect as its callback, Single drives frames until a result
 * arrives, and the test compares the status (1 for success, 0 for failure) and text. Requests run
 * as routines on the static network host that NetHostWorld installs, so without a usable host they
 * fail at once. The /echo path returns the received request as JSON, which lets tests inspect what
 * was really sent.
 */
using System.Text;
using System.Text.Json;

namespace Zorva.Tests.Http;

/// <summary>
/// One server serves the whole class, while world, log and results are new for each test, as xUnit
/// creates an instance per test. The collection keeps these tests from running in parallel with
/// others that use the same static host.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ZVHttpClientTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture fx;
    private readonly NetHostWorld world = new();
    private readonly LogCapture log = new();
    private readonly List<(int Status, string Text)> results = [];

    public ZVHttpClientTests(HttpServerFixture fx)
    {
        this.fx = fx;
    }

    public void Dispose()
    {
        world.Dispose();
        log.Dispose();
    }

    private void Collect(int status, string text) => results.Add((status, text));

    /// <summary>
    /// Waits for the first callback, then runs three more frames so that a second one would break
    /// the Assert.Single.
    /// </summary>
    private (int Status, string Text) Single()
    {
        Assert.True(world.RunUntil(() => results.Count > 0), "no callback");
        world.Host.RunFrames(3);
        return Assert.Single(results);
    }

    /// <summary>
    /// Parses the server's description of the request it received: headers, body length, base64
    /// body and content type.
    /// </summary>
    private static JsonElement Echo(string text) => JsonDocument.Parse(text).RootElement;

    [Fact]
    public void Get_calls_back_once_with_the_body()
    {
        ZVHttpClient.HttpGet(fx.Server.Url("/announce"), Collect, 5, null, null);

        Assert.Equal((1, "server notice"), Single());
    }

    [Fact]
    public void A_server_error_calls_back_once_with_zero_and_the_error_text_and_logs_it()
    {
        ZVHttpClient.HttpGet(fx.Server.Url("/status/500"), Collect, 5, null, null);

        Assert.Equal((0, "HTTP/1.1 500 Internal Server Error"), Single());
        // A failed get logs the bare error; a failed post adds the URL, as a later test shows.
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "HTTP/1.1 500 Internal Server Error");
    }

    /// <summary>
    /// Only the row with both name and value expects the header to arrive. The log check runs for
    /// each row, so the value must stay out of the log whether or not it is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Token", "secret-value", true)]
    [InlineData("X-Token", "", false)]
    [InlineData("", "secret-value", false)]
    public void The_extra_header_is_sent_only_with_name_and_value_and_its_value_is_never_logged(string name, string value, bool sent)
    {
        ZVHttpClient.HttpGet(fx.Server.Url("/echo"), Collect, 5, name, value);

        var (status, text) = Single();
        Assert.Equal(1, status);
        Assert.Equal(sent, Echo(text).GetProperty("headers").TryGetProperty("x-token", out _));
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret-value", StringComparison.Ordinal));
    }

    [Fact]
    public void Post_sends_exactly_the_utf8_bytes_with_the_json_type()
    {
        ZVHttpClient.HttpPost(fx.Server.Url("/echo"), "{\"a\":1}", Collect, 5);

        var echo = Echo(Single().Text);
        // {"a":1} is seven ASCII characters and so seven UTF-8 bytes; a byte order mark or extra
        // quoting would change the length.
        Assert.Equal(7, echo.GetProperty("length").GetInt64());
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(Convert.FromBase64String(echo.GetProperty("bodyBase64").GetString()!)));
        Assert.Equal("application/json;charset=utf-8", echo.GetProperty("contentType").GetString());
    }

    [Fact]
    public void Form_post_sends_the_url_encoded_text_with_the_json_type()
    {
        ZVHttpClient.HttpPost2(fx.Server.Url("/echo"), "{\"a\":1}", Collect, 5);

        var echo = Echo(Single().Text);
        var body = Encoding.UTF8.GetString(Convert.FromBase64String(echo.GetProperty("bodyBase64").GetString()!));
        // The whole text is escaped as one value: braces become %7B and %7D, quotes %22 and the
        // colon %3A. The content type still says JSON.
        Assert.Equal("%7B%22a%22%3A1%7D", body);
        Assert.Equal("{\"a\":1}", Uri.UnescapeDataString(body));
        Assert.Equal("application/json;charset=utf-8", echo.GetProperty("contentType").GetString());
    }

    [Fact]
    public void A_failed_post_logs_the_error_with_the_url()
    {
        var url = fx.Server.Url("/status/404");
        ZVHttpClient.HttpPost(url, "{}", Collect, 5);

        Assert.Equal(0, Single().Status);
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "HTTP/1.1 404 Not Found = " + url);
    }

    [Fact]
    public void Get_file_returns_the_body_as_text()
    {
        File.WriteAllText(Path.Combine(fx.Server.Settings.FilesRoot, "notes.txt"), "line one\nline two");

        ZVHttpClient.GetFile(fx.Server.Url("/files/notes.txt"), Collect);

        Assert.Equal((1, "line one\nline two"), Single());
    }

    [Fact]
    public void A_request_over_its_time_limit_fails_as_a_time_out()
    {
        fx.ServeFile("stalled.bin", 100_000);
        // The server stops after 1000 of the 100,000 bytes, so only the one-second time limit can
        // end the request.
        fx.Server.HoldNextDownload(1000);

        ZVHttpClient.HttpGet(fx.Server.Url("/files/stalled.bin"), Collect, 1, null, null);

        Assert.Equal((0, "Request timeout"), Single());
        // Lets the held response go, because the server is shared with the tests that follow.
        fx.Server.ReleaseHeld();
    }

    [Fact]
    public void A_stopped_routine_never_calls_back()
    {
        fx.ServeFile("held.bin", 100_000);
        fx.Server.HoldNextDownload(10_000);
        ZVHttpClient.GetFile(fx.Server.Url("/files/held.bin"), Collect);
        // Two frames let the routine get under way, so that the stop hits a running request.
        world.Host.RunFrames(2);

        world.NetHost.StopAllRoutines();
        fx.Server.ReleaseHeld();
        // With the response released, 30 frames leave room for a late callback that must not come.
        world.Host.RunFrames(30);

        Assert.Empty(results);
    }

    [Fact]
    public void Size_of_a_file_and_of_missing_or_empty_urls()
    {
        fx.ServeFile("sized.bin", 4321);

        // The size query blocks and returns its result directly, so no frames are driven here.
        Assert.Equal(4321, ZVHttpClient.GetSize(fx.Server.Url("/files/sized.bin"), 5));
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "Accept-Ranges:bytes");
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l).StartsWith("ETag:\"", StringComparison.Ordinal));
        Assert.Equal(-1, ZVHttpClient.GetSize(fx.Server.Url("/files/none.bin"), 5));

        // The counter is shared by the class, so it is compared with its earlier value to show
        // that no request went out.
        var before = fx.Server.RequestCount;
        Assert.Equal(-1, ZVHttpClient.GetSize("", 5));
        Assert.Equal(before, fx.Server.RequestCount);
        Assert.Throws<UriFormatException>(() => ZVHttpClient.GetSize("http://", 5));
    }

    [Fact]
    public void A_host_of_a_world_the_framework_left_is_not_used()
    {
        // Starting a second world makes the framework leave the first, while the static host still
        // refers to a component there. A non-null host is therefore not enough for a request to
        // run.
        using var zorva = new ZorvaWorld();
        zorva.Start(Main.DirectorSceneName);

        ZVHttpClient.HttpGet(fx.Server.Url("/announce"), Collect, 5, null, null);

        // No frame has run since the call, so the callback must have come from inside HttpGet
        // itself.
        Assert.Equal((0, "the network host is not running"), Assert.Single(results));
    }

    [Fact]
    public void Without_a_running_host_the_callback_reports_failure_at_once()
    {
        ZVNetHost.Host = null;

        ZVHttpClient.HttpGet(fx.Server.Url("/announce"), Collect, 5, null, null);

        Assert.Equal((0, "the network host is not running"), Assert.Single(results));
    }
}
