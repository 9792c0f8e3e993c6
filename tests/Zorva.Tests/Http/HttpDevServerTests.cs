/*
 * Checks the development HTTP server itself with a plain HttpClient, without a host world or
 * frames. One server from the class fixture serves all tests here, so what a test puts in its
 * folders stays visible to the others, and each uses a file name of its own. ServeFile publishes a
 * file of a given size and returns its bytes for comparison. The routes cover honest answers as
 * well as deliberate faults such as dropped, slow and range-ignoring transfers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Zorva.Tests.Http;

public sealed class HttpDevServerTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture fx;
    private readonly HttpClient client = new();

    public HttpDevServerTests(HttpServerFixture fx)
    {
        this.fx = fx;
    }

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task Announcement_status_and_json_echo()
    {
        Assert.Equal("server notice", await client.GetStringAsync(fx.Server.Url("/announce")));

        using var status = await client.GetAsync(fx.Server.Url("/status/503"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status.StatusCode);

        using var post = new HttpRequestMessage(HttpMethod.Post, fx.Server.Url("/echo")) { Content = new StringContent("{\"a\":1}") };
        post.Headers.Add("X-Token", "t1");
        using var echo = await client.SendAsync(post);
        using var json = JsonDocument.Parse(await echo.Content.ReadAsStringAsync());
        Assert.Equal("POST", json.RootElement.GetProperty("method").GetString());
        // The body {"a":1} is 7 characters long, one byte each.
        Assert.Equal(7, json.RootElement.GetProperty("length").GetInt64());
        // The header was sent as "X-Token", but the echo lists names in lower case.
        Assert.Equal("t1", json.RootElement.GetProperty("headers").GetProperty("x-token").GetString());
    }

    [Fact]
    public async Task Head_tells_length_ranges_and_etag_without_a_body()
    {
        fx.ServeFile("head.bin", 5000);

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, fx.Server.Url("/files/head.bin")));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // The length describes the file a GET would send, although the body checked below is
        // empty.
        Assert.Equal(5000, head.Content.Headers.ContentLength);
        Assert.Equal("bytes", string.Join(",", head.Headers.AcceptRanges));
        Assert.NotNull(head.Headers.ETag);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 0 to 99 is 100 bytes. An end past the file, here 5000
    /// when the last index is 4999, is cut to the file's end and gives the same 4000 bytes as an
    /// open range.
    /// </summary>
    [Theory]
    [InlineData(1000, 5000L, 1000, 4000)]
    [InlineData(1000, null, 1000, 4000)]
    [InlineData(0, 99L, 0, 100)]
    public async Task Ranged_get_sends_the_asked_part(long from, long? to, int offset, int count)
    {
        var data = fx.ServeFile("range.bin", 5000);
        using var request = new HttpRequestMessage(HttpMethod.Get, fx.Server.Url("/files/range.bin"));
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(data.AsSpan(offset, count).ToArray(), await response.Content.ReadAsByteArrayAsync());
        // This is the size of the whole file, not of the part sent.
        Assert.Equal(5000, response.Content.Headers.ContentRange!.Length);
    }

    [Fact]
    public async Task A_range_past_the_end_is_refused_and_the_ignoring_route_sends_everything()
    {
        var data = fx.ServeFile("ignore.bin", 3000);
        using var past = new HttpRequestMessage(HttpMethod.Get, fx.Server.Url("/files/ignore.bin"));
        // A 3000-byte file ends at index 2999, so 3000 is the first start that can't be met.
        past.Headers.Range = new RangeHeaderValue(3000, 4000);
        using var refused = await client.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, fx.Server.Url("/noranges/ignore.bin"));
        ranged.Headers.Range = new RangeHeaderValue(1000, 3000);
        using var whole = await client.SendAsync(ranged);
        // Status 200 instead of 206 is how a client learns that its range was ignored and the body
        // starts at 0.
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(data, await whole.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Dropped_and_slow_transfers()
    {
        var data = fx.ServeFile("faulty.bin", 50000);

        // The body stops at 20000 of 50000 bytes, so the client fails on the incomplete answer.
        // The exception's type can vary, so several are accepted.
        var dropped = await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(fx.Server.Url("/drop/20000/faulty.bin")));
        Assert.True(dropped is HttpRequestException or HttpIOException or IOException, dropped.GetType().Name);

        fx.Server.DropNextDownload(100);
        await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(fx.Server.Url("/files/faulty.bin")));
        // Armed drops happen once.
        Assert.Equal(data, await client.GetByteArrayAsync(fx.Server.Url("/files/faulty.bin")));

        Assert.Equal(data, await client.GetByteArrayAsync(fx.Server.Url("/slow/faulty.bin")));
    }

    [Fact]
    public async Task Missing_files_and_escaping_paths_are_not_found()
    {
        using var missing = await client.GetAsync(fx.Server.Url("/files/none.bin"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The slashes are percent-encoded so that the client doesn't resolve the ".." parts before
        // sending and the server really receives them.
        using var escape = await client.GetAsync(fx.Server.Url("/files/..%2F..%2Fetc%2Fpasswd"));
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
    }

    [Fact]
    public async Task Update_archives_are_listed_with_size_and_hash_and_served()
    {
        var zip = new byte[1234];
        new Random(5).NextBytes(zip);
        File.WriteAllBytes(Path.Combine(fx.Server.Settings.UpdatesRoot, "update_1.zip"), zip);

        using var json = JsonDocument.Parse(await client.GetStringAsync(fx.Server.Url("/updates")));
        // Takes the first entry, so no other archive in the updates folder may be listed ahead of
        // this one.
        var entry = json.RootElement.GetProperty("archives")[0];

        Assert.Equal("update_1.zip", entry.GetProperty("name").GetString());
        Assert.Equal(1234, entry.GetProperty("size").GetInt64());
        Assert.Equal(HttpServerFixture.Sha256(zip), entry.GetProperty("sha256").GetString());
        // The listed url is a path on this server, so it needs the server's base address put in
        // front before it can be fetched.
        Assert.Equal(zip, await client.GetByteArrayAsync(fx.Server.Url(entry.GetProperty("url").GetString()!)));
    }
}
