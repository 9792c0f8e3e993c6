/*
 * Posts crash reports to the dev server's "/crash" over real HTTP and checks both the status and
 * what CrashReports holds afterwards. xUnit creates a new instance for each test case and awaits
 * InitializeAsync before it and DisposeAsync after it, so the cases share no reports. The limits
 * are set low, 4096 bytes and 2 kept reports, so that a test can cross them with little data.
 */
using System.Net;
using System.Text;
using Zorva.DevServer.Http;

namespace Zorva.DevServer.Tests.Http;

public sealed class CrashEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Other tests make their variants by replacing "at x" and "boom", so keep each of these texts
    /// here exactly once.
    /// </summary>
    private const string Good = """{ "time": "2026-12-24T10:00:00Z", "version": "1.0.0", "message": "boom", "stack": "at x" }""";

    private readonly HttpDevServer server = new(new HttpDevServerSettings { CrashMaxBytes = 4096, CrashKept = 2 });
    private readonly HttpClient http = new();

    public Task InitializeAsync() => server.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The BadRequest cases are, in order: a missing closing brace, no message, a number as
    /// version, and an array instead of an object. The last case is a good report under the wrong
    /// content type.
    /// </summary>
    [Theory]
    [InlineData(Good, "application/json", HttpStatusCode.Created)]
    [InlineData(Good, "application/json; charset=utf-8", HttpStatusCode.Created)]
    [InlineData("""{ "time": "t", "version": "1", "message": "m" """, "application/json", HttpStatusCode.BadRequest)]
    [InlineData("""{ "time": "t", "version": "1" }""", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("""{ "time": "t", "version": 1, "message": "m" }""", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("""[ "time", "version", "message" ]""", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Good, "text/plain", HttpStatusCode.UnsupportedMediaType)]
    public async Task A_report_is_kept_only_when_it_is_a_whole_json_report(string body, string type, HttpStatusCode expected)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent sets text/plain by itself, so the type under test has to replace it.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
        using var answer = await http.PostAsync(server.Url("/crash"), content);
        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal(expected == HttpStatusCode.Created ? 1 : 0, server.CrashReports.Count);
        if (expected == HttpStatusCode.Created)
        {
            Assert.Contains("\"boom\"", server.CrashReports[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_report_over_the_size_setting_is_refused()
    {
        // The 5000 characters go past the 4096 bytes while the JSON stays well formed, which
        // leaves size as the reason for the refusal.
        var large = Good.Replace("at x", new string('x', 5000), StringComparison.Ordinal);
        using var content = new StringContent(large, Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync(server.Url("/crash"), content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Empty(server.CrashReports);
    }

    [Fact]
    public async Task The_server_keeps_the_newest_reports_up_to_its_setting()
    {
        foreach (var message in (string[])["a", "b", "c"])
        {
            using var content = new StringContent(Good.Replace("boom", message, StringComparison.Ordinal), Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(server.Url("/crash"), content);
            Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        }
        // With room for 2, the third post pushes out "a"; the rest stay oldest first. The quotes
        // in the search keep a letter elsewhere in the report from matching.
        Assert.Collection(server.CrashReports,
            r => Assert.Contains("\"b\"", r, StringComparison.Ordinal),
            r => Assert.Contains("\"c\"", r, StringComparison.Ordinal));
        Assert.Equal("""{"reports":2}""", await http.GetStringAsync(server.Url("/crash")));
    }
}
