/*
 * Runs a small in-process web server whose endpoints answer normally, echo what they were sent, or
 * misbehave on purpose by stalling, dropping the connection or never ending. As an xUnit class
 * fixture it is started by InitializeAsync before the first test of a class and stopped by
 * DisposeAsync after the last, so the tests of that class share one server and one Gate. Tests
 * build addresses with Url and compare received bytes with Pattern, which the byte endpoints send
 * as well.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zorva.Engine.Tests.Web;

/// <summary>Kestrel on 127.0.0.1 and a free port, with the endpoints the web request tests talk to.</summary>
public sealed class LoopbackWebServer : IAsyncLifetime
{
    private WebApplication? app;

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Released by a test to let the "/gated" answer send its second half.</summary>
    public SemaphoreSlim Gate { get; } = new(0);

    /// <summary>
    /// Valid only after InitializeAsync, since the port is unknown before that; the path must start
    /// with a slash because the base has none at its end.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>The deterministic content of "/bytes/{n}".</summary>
    public static byte[] Pattern(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // The cast keeps the low 8 bits, so index 8 gives 255 and index 9 gives 286 - 256 =
            // 30. Neighbouring bytes differ, which lets a lost or shifted byte show up in a
            // comparison.
            data[i] = (byte)(i * 31 + 7);
        }
        return data;
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so test classes can run side by side without a
        // clash.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        Map(app);
        await app.StartAsync();
        // The chosen port appears in Urls only once the server has started, so this must follow
        // StartAsync.
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Sends the same piece over and over until the client disconnects; nothing else ends the loop.
    /// Without fast, each piece is flushed and followed by a 20 ms pause, so a piece of 1 byte
    /// gives at most about 50 bytes a second.
    /// </summary>
    private static async Task Flood(HttpContext ctx, int piece, bool fast)
    {
        var data = Pattern(piece);
        try
        {
            while (!ctx.RequestAborted.IsCancellationRequested)
            {
                await ctx.Response.Body.WriteAsync(data, ctx.RequestAborted);
                if (!fast)
                {
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(20, ctx.RequestAborted);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client went away, which ends every hostile answer.
        }
    }

    private void Map(WebApplication web)
    {
        web.MapGet("/text", () => "hello web");
        web.MapGet("/status/{code:int}", (int code, HttpContext ctx) =>
        {
            // The status must be set before the write, which sends the headers.
            ctx.Response.StatusCode = code;
            return ctx.Response.WriteAsync("status body " + code);
        });
        web.Map("/echo", async (HttpContext ctx) =>
        {
            using var reader = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(reader);
            var body = reader.ToArray();
            var text = new StringBuilder()
                .Append("method=").Append(ctx.Request.Method).Append('\n')
                .Append("content-type=").Append(ctx.Request.ContentType ?? "(none)").Append('\n')
                .Append("x-test=").Append(ctx.Request.Headers.TryGetValue("X-Test", out var x) ? x.ToString() : "(none)").Append('\n')
                .Append("length=").Append(body.Length).Append('\n')
                .Append("body=").Append(Encoding.UTF8.GetString(body));
            await ctx.Response.WriteAsync(text.ToString());
        });
        web.MapGet("/cookie/set/{value}", (string value, HttpContext ctx) =>
        {
            ctx.Response.Headers.Append("Set-Cookie", "session=" + value + "; Path=/");
            return "set";
        });
        // A missing Cookie header turns into an empty string, which is reported as "(none)".
        web.MapGet("/cookie/get", (HttpContext ctx) => ctx.Request.Headers.Cookie.ToString() is { Length: > 0 } c ? c : "(none)");
        web.MapMethods("/bytes/{n:int}", ["GET", "HEAD"], (int n, HttpContext ctx) =>
        {
            ctx.Response.ContentLength = n;
            // HEAD announces the same length as GET but writes no body.
            return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.Body.WriteAsync(Pattern(n)).AsTask();
        });
        web.MapGet("/drop/{sent:int}/{total:int}", async (int sent, int total, HttpContext ctx) =>
        {
            ctx.Response.ContentLength = total;
            // Promises total bytes but sends only the first few; the flush pushes them out before
            // the abort cuts the connection, so the client sees a body that is too short.
            await ctx.Response.Body.WriteAsync(Pattern(total).AsMemory(0, sent));
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
        web.MapGet("/stall", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 100;
            // Sends the headers alone, so the client has its status and then waits for 100 bytes
            // that do not come.
            await ctx.Response.Body.FlushAsync();
            try
            {
                await Task.Delay(System.Threading.Timeout.Infinite, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up, which is what the test waits for.
            }
        });
        // Hostile answers: a body that never ends, sent as fast as the client takes it (chunked,
        // or under a claimed length of 100 GB), or dripped a byte at a time.
        web.MapGet("/endless", (HttpContext ctx) => Flood(ctx, 65536, fast: true));
        web.MapGet("/huge", (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 100L * 1024 * 1024 * 1024;
            return Flood(ctx, 65536, fast: true);
        });
        web.MapGet("/drip", (HttpContext ctx) => Flood(ctx, 1, fast: false));
        web.MapGet("/gated/{n:int}", async (int n, HttpContext ctx) =>
        {
            var data = Pattern(n);
            ctx.Response.ContentLength = n;
            // Integer division splits the body: 200000 gives 100000 and 100000, while an odd n
            // leaves the extra byte to the second half.
            await ctx.Response.Body.WriteAsync(data.AsMemory(0, n / 2));
            await ctx.Response.Body.FlushAsync();
            // One release lets one answer go on; the token ends the wait if the client leaves
            // first.
            await Gate.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(data.AsMemory(n / 2));
        });
    }
}
