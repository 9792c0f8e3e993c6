/*
 * Serves HTTP for tests and the demo: StartAsync builds a Kestrel app, MapRoutes ties paths to
 * handlers, and DisposeAsync stops it. The file routes all end in ServeFileAsync, where a FileMode
 * and an optional byte count decide how the transfer behaves. DropNextDownload and
 * HoldNextDownload arm one-shot counts that a later transfer takes and clears, and ReleaseHeld
 * wakes the one that is waiting. Crash reports are checked and kept in a bounded in-memory list,
 * while logins are passed to the game server's lobby. Handlers run concurrently, so counters use
 * Interlocked and the rest of the shared control state uses locks.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Zorva.DevServer.Http;

/// <summary>
/// The HTTP side of the dev server (Kestrel on loopback): announcements and JSON answers, an
/// error status on request, files with HEAD, ETag and byte ranges, and transfers that fail on
/// purpose (dropped after N bytes, held after N bytes, slow, ignoring the range) for the
/// downloader's tests and the demo. Start it, read <see cref="Port"/>, dispose it to stop.
/// </summary>
public sealed class HttpDevServer : IAsyncDisposable, IDisposable
{
    private const int CopyChunk = 64 * 1024;

    private readonly HttpDevServerSettings settings;
    /// <summary>
    /// Keeps heldRelease and holdNextAfter changing as a pair, so a transfer that takes a hold also
    /// gets the release that belongs to it.
    /// </summary>
    private readonly object holdGate = new();
    private TaskCompletionSource heldRelease = NewRelease();
    /// <summary>
    /// Null before the start and after disposal; StartAsync and DisposeAsync both use it to tell
    /// whether the server runs.
    /// </summary>
    private WebApplication? app;
    /// <summary>
    /// Also serves as its own lock object; take the lock for reads as well as writes.
    /// </summary>
    private readonly List<string> crashReports = [];
    /// <summary>
    /// Minus 1 means nothing is armed, since 0 is a usable count: it drops the connection before
    /// any body byte. holdNextAfter uses the same mark.
    /// </summary>
    private long dropNextAfter = -1;
    private long holdNextAfter = -1;
    private long rangedRequests;
    private long requests;

    private readonly GameServer? game;

    /// <param name="game">The game server whose lobby "/login" opens; none answers "/login" with 404.</param>
    public HttpDevServer(HttpDevServerSettings settings, GameServer? game = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        this.game = game;
    }

    public HttpDevServerSettings Settings => settings;

    /// <summary>The port listened on, known once <see cref="StartAsync"/> has returned.</summary>
    public int Port { get; private set; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Requests received so far, of any kind.</summary>
    public long RequestCount => Interlocked.Read(ref requests);

    /// <summary>GET requests with a "Range" header served so far.</summary>
    public long RangedRequestCount => Interlocked.Read(ref rangedRequests);

    /// <summary>The crash reports accepted at "/crash" so far (their JSON text), oldest first.</summary>
    public IReadOnlyList<string> CrashReports
    {
        get
        {
            // Hands out a copy, so a caller can walk it while new reports come in.
            lock (crashReports)
            {
                return [.. crashReports];
            }
        }
    }

    /// <summary>The last "Range" header received, or none.</summary>
    public string? LastRange { get; private set; }

    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>The next file transfer below "/files/" sends <paramref name="bytes"/> bytes and drops the connection.</summary>
    public void DropNextDownload(long bytes) => Interlocked.Exchange(ref dropNextAfter, bytes);

    /// <summary>The next file transfer below "/files/" sends <paramref name="bytes"/> bytes and waits for <see cref="ReleaseHeld"/>.</summary>
    public void HoldNextDownload(long bytes)
    {
        lock (holdGate)
        {
            // A fresh source is needed because a completed one stays completed, and the next hold
            // would run straight through.
            heldRelease = NewRelease();
            Interlocked.Exchange(ref holdNextAfter, bytes);
        }
    }

    /// <summary>Lets the transfer held by the last <see cref="HoldNextDownload"/> go on.</summary>
    public void ReleaseHeld()
    {
        lock (holdGate)
        {
            // TrySetResult makes a repeated release harmless. A release that comes before the
            // transfer reaches its mark is remembered, and the transfer then doesn't stop.
            heldRelease.TrySetResult();
        }
    }

    /// <summary>
    /// With continuations run asynchronously, a woken transfer doesn't run inside ReleaseHeld,
    /// which still holds holdGate at that moment.
    /// </summary>
    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StartAsync()
    {
        // A second call on a running server changes nothing.
        if (app is not null)
        {
            return;
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(settings.Address, settings.Port));
        var web = builder.Build();
        MapRoutes(web);
        await web.StartAsync().ConfigureAwait(false);
        // Set only after the start succeeded, so a failed start (a port in use, say) leaves app
        // null and StartAsync can be tried again.
        app = web;
        // Once started, Urls holds the address really bound, so a configured port of 0 shows up
        // here as the port that was picked.
        Port = new Uri(web.Urls.First()).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (app is null)
        {
            return;
        }
        // Must come before StopAsync, which waits for running requests; a held transfer would
        // otherwise keep the shutdown waiting.
        ReleaseHeld();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        // Makes a second disposal a no-op.
        app = null;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void MapRoutes(WebApplication web)
    {
        // Runs ahead of the endpoints, so requests that end in 404 are counted too.
        web.Use(next => ctx =>
        {
            Interlocked.Increment(ref requests);
            return next(ctx);
        });
        web.MapGet("/announce", () => Results.Text(settings.Announcement));
        web.Map("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        web.Map("/echo", EchoAsync);
        web.MapGet("/updates", ListUpdates);
        // The catch-all path keeps its slashes, so files in subfolders can be reached.
        web.MapMethods("/updates/{*path}", [HttpMethods.Get, HttpMethods.Head],
            (string path, HttpContext ctx) => ServeFileAsync(ctx, settings.UpdatesRoot, path, FileMode.Ranged));
        web.MapMethods("/files/{*path}", [HttpMethods.Get, HttpMethods.Head],
            (string path, HttpContext ctx) => ServeFileAsync(ctx, settings.FilesRoot, path, FileMode.Ranged));
        web.MapMethods("/noranges/{*path}", [HttpMethods.Get, HttpMethods.Head],
            (string path, HttpContext ctx) => ServeFileAsync(ctx, settings.FilesRoot, path, FileMode.IgnoreRange));
        web.MapMethods("/slow/{*path}", [HttpMethods.Get, HttpMethods.Head],
            (string path, HttpContext ctx) => ServeFileAsync(ctx, settings.FilesRoot, path, FileMode.Slow));
        // The count comes from the URL, so each GET here drops, unlike the one-shot
        // DropNextDownload: "/drop/1000/a.bin" ends after 1000 bytes every time.
        web.MapMethods("/drop/{bytes:long}/{*path}", [HttpMethods.Get, HttpMethods.Head],
            (long bytes, string path, HttpContext ctx) => ServeFileAsync(ctx, settings.FilesRoot, path, FileMode.Ranged, bytes));
        // The cast picks the overload that writes the returned IResult. Without it the method also
        // fits RequestDelegate, which ignores the result, and the client would get an empty 200.
        web.MapPost("/crash", (Func<HttpContext, Task<IResult>>)ReceiveCrashAsync);
        web.MapPost("/login", (Func<HttpContext, Task<IResult>>)LoginAsync);
        web.MapGet("/crash", () => Results.Json(new { reports = CrashReports.Count }));
        web.MapGet("/control/drop-next/{bytes:long}", (long bytes) =>
        {
            DropNextDownload(bytes);
            return Results.Text("ok");
        });
    }

    private static async Task EchoAsync(HttpContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted).ConfigureAwait(false);
        // Only "X-" headers are echoed, with lower-case names so that callers can look them up
        // whatever casing was sent.
        var headers = ctx.Request.Headers
            .Where(h => h.Key.StartsWith("X-", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        // GetBuffer returns the stream's whole backing array, which may be longer than what was
        // written, hence the explicit length.
        await ctx.Response.WriteAsJsonAsync(new EchoAnswer(
            ctx.Request.Method,
            ctx.Request.ContentType ?? string.Empty,
            body.Length,
            Convert.ToBase64String(body.GetBuffer(), 0, (int)body.Length),
            headers), ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes one crash report: a JSON object with at least the string fields "time", "version"
    /// and "message", no larger than the setting. 201 when kept; 400, 413 or 415 otherwise, so
    /// the game keeps a report the server did not take.
    /// </summary>
    private async Task<IResult> ReceiveCrashAsync(HttpContext ctx)
    {
        // A prefix test, so "application/json; charset=utf-8" passes as well.
        if (ctx.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return Results.Text("a crash report is application/json", statusCode: StatusCodes.Status415UnsupportedMediaType);
        }
        // Refuses early when the size is declared. A chunked request has no ContentLength, the
        // comparison with null is false, and the loop below does the limiting.
        if (ctx.Request.ContentLength > settings.CrashMaxBytes)
        {
            return Results.Text("crash report too large", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        using var body = new MemoryStream();
        var buffer = new byte[CopyChunk];
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the stream never grows past CrashMaxBytes.
            if (body.Length + read > settings.CrashMaxBytes)
            {
                return Results.Text("crash report too large", statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            body.Write(buffer, 0, read);
        }
        string text;
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            foreach (var field in (string[])["time", "version", "message"])
            {
                // The object test must come first, because TryGetProperty throws on an array or a
                // plain value rather than returning false.
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String)
                {
                    return Results.Text($"crash report without the text field \"{field}\"", statusCode: StatusCodes.Status400BadRequest);
                }
            }
            // Copies the text out before doc is disposed; further fields and the sender's
            // formatting are kept.
            text = root.GetRawText();
        }
        catch (JsonException e)
        {
            return Results.Text("crash report is not JSON: " + e.Message, statusCode: StatusCodes.Status400BadRequest);
        }
        int count;
        lock (crashReports)
        {
            if (crashReports.Count == settings.CrashKept)
            {
                crashReports.RemoveAt(0);
            }
            crashReports.Add(text);
            // The number now kept, not the number ever received: with CrashKept at 1000, the
            // 1001st report pushes out the first and is answered with 1000.
            count = crashReports.Count;
        }
        return Results.Json(new { received = count }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Takes {"name": "..."} (JSON). A good name gets a session for one game connection with the
    /// game server's endpoint, frame marker and starting keys; a refused one gets {"refused":
    /// "why"} (both 200: a refusal is an answer). A body that is not such an object gets 400.
    /// </summary>
    private async Task<IResult> LoginAsync(HttpContext ctx)
    {
        // Covers both a missing game server and one without a lobby.
        if (game?.Lobby is not { } lobby)
        {
            return Results.NotFound();
        }
        // The same two-step limit as for crash reports: the declared size here, the bytes really
        // read in the loop.
        if (ctx.Request.ContentLength > settings.LoginMaxBytes)
        {
            return Results.Text("login request too large", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        using var body = new MemoryStream();
        var buffer = new byte[1024];
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > settings.LoginMaxBytes)
            {
                return Results.Text("login request too large", statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            body.Write(buffer, 0, read);
        }
        string? name;
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("name", out var value) || value.ValueKind != JsonValueKind.String)
            {
                return Results.Text("a login is a JSON object with the text field \"name\"", statusCode: StatusCodes.Status400BadRequest);
            }
            name = value.GetString();
        }
        catch (JsonException)
        {
            return Results.Text("a login is a JSON object with the text field \"name\"", statusCode: StatusCodes.Status400BadRequest);
        }
        var result = lobby.Login(name);
        // A missing session is what marks a refusal; the reason falls back to "refused" when the
        // lobby gives none.
        if (result.Session is null)
        {
            return Results.Json(new LoginRefused(result.Refused ?? "refused"));
        }
        // Widened to int because a byte array would be serialized as one Base64 string, while this
        // gives a JSON array of numbers.
        var keys = game.Settings.HelloKeys.Take(Zorva.Engine.Net.FrameScrambler.KeySize).Select(k => (int)k).ToArray();
        return Results.Json(new LoginAnswer(result.Session, result.Name, game.Settings.Address.ToString(), game.Port, game.Settings.HeadToken, keys));
    }

    private sealed record LoginAnswer(string Session, string Name, string Host, int Port, int Head, int[] Keys);

    private sealed record LoginRefused(string Refused);

    private IResult ListUpdates()
    {
        var archives = new List<UpdateArchive>();
        // A missing folder gives an empty list, not an error.
        if (Directory.Exists(settings.UpdatesRoot))
        {
            // Ordinal order keeps the list the same whatever the culture or the file system's own
            // order.
            foreach (var path in Directory.GetFiles(settings.UpdatesRoot, "*.zip").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                using var file = File.OpenRead(path);
                // Each request hashes every archive again, so the list follows changes on disk at
                // the cost of reading all the files.
                archives.Add(new UpdateArchive(name, file.Length, Convert.ToHexStringLower(SHA256.HashData(file)), "/updates/" + name));
            }
        }
        return Results.Json(new { archives });
    }

    /// <summary>
    /// Hides System.IO.FileMode inside this class, which is why ServeFileAsync writes that one out
    /// in full.
    /// </summary>
    private enum FileMode
    {
        /// <summary>
        /// Honours ranges and is the only mode that takes an armed drop or hold.
        /// </summary>
        Ranged,
        /// <summary>
        /// Answers a range request with 200 and the whole file.
        /// </summary>
        IgnoreRange,
        /// <summary>
        /// Honours ranges, but sends small pieces with a pause after each.
        /// </summary>
        Slow,
    }

    private async Task ServeFileAsync(HttpContext ctx, string root, string relative, FileMode mode, long dropAfter = -1)
    {
        var path = ResolveInside(root, relative);
        if (path is null || !File.Exists(path))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var info = new FileInfo(path);
        var length = info.Length;
        ctx.Response.Headers.ETag = ETagOf(info);
        ctx.Response.Headers.AcceptRanges = mode == FileMode.IgnoreRange ? "none" : "bytes";
        ctx.Response.ContentType = "application/octet-stream";

        long from = 0;
        var to = length - 1;
        var rangeText = ctx.Request.Headers.Range.ToString();
        var isHead = HttpMethods.IsHead(ctx.Request.Method);
        if (!isHead && rangeText.Length > 0)
        {
            // Counted before the header is parsed, so ignored ranges and those answered with 416
            // are included.
            Interlocked.Increment(ref rangedRequests);
            LastRange = rangeText;
            if (mode != FileMode.IgnoreRange)
            {
                if (!TryParseRange(rangeText, length, out from, out to))
                {
                    ctx.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    ctx.Response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return;
                }
                ctx.Response.StatusCode = StatusCodes.Status206PartialContent;
                ctx.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{length}");
            }
        }
        // Both ends are inclusive: 100 to 199 is 100 bytes. An empty file has to = -1, which gives
        // 0.
        var count = Math.Max(0, to - from + 1);
        // States the full count even when a drop will cut the body short; that mismatch lets the
        // client notice the loss.
        ctx.Response.ContentLength = count;
        // Returns before the armed counts are taken, so a HEAD doesn't use up a drop or hold meant
        // for the following GET.
        if (isHead)
        {
            return;
        }

        // A count from the URL wins and leaves the armed one in place. Exchange reads and disarms
        // in one step, so of two simultaneous transfers only one is dropped. Downloads below
        // "/updates/" are Ranged too and can take it.
        var drop = dropAfter >= 0 ? dropAfter : (mode == FileMode.Ranged ? Interlocked.Exchange(ref dropNextAfter, -1) : -1);
        long hold = -1;
        Task release = Task.CompletedTask;
        if (mode == FileMode.Ranged)
        {
            lock (holdGate)
            {
                hold = Interlocked.Exchange(ref holdNextAfter, -1);
                release = heldRelease.Task;
            }
        }
        // With 1000 bytes to send, a drop of 400 stops at 400; a drop of 5000 sends all 1000 and
        // still aborts afterwards.
        var limit = drop >= 0 ? Math.Min(drop, count) : count;
        var body = ctx.Response.Body;
        var token = ctx.RequestAborted;
        await using var file = new FileStream(path, System.IO.FileMode.Open, FileAccess.Read, FileShare.Read, CopyChunk, useAsync: true);
        file.Position = from;
        var buffer = new byte[mode == FileMode.Slow ? settings.SlowChunkBytes : CopyChunk];
        long sent = 0;
        try
        {
            while (sent < limit)
            {
                var want = (int)Math.Min(buffer.Length, limit - sent);
                if (hold >= 0 && sent < hold)
                {
                    // Shortens the piece so that sent lands exactly on hold, which the equality
                    // test below relies on. A hold of 100000 reads 65536 bytes, then 34464.
                    want = (int)Math.Min(want, hold - sent);
                }
                var read = await file.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
                // The file became shorter after its length was taken; without the break the loop
                // would never end.
                if (read == 0)
                {
                    break;
                }
                await body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                sent += read;
                if (hold >= 0 && sent == hold)
                {
                    // Pushes the bytes out first, so the client really has them while the transfer
                    // waits.
                    await body.FlushAsync(token).ConfigureAwait(false);
                    await release.WaitAsync(token).ConfigureAwait(false);
                    hold = -1;
                }
                if (mode == FileMode.Slow)
                {
                    // Without the flush, pieces could gather in the buffer. The default 16 KiB and
                    // 50 ms give at most about 320 KiB per second.
                    await body.FlushAsync(token).ConfigureAwait(false);
                    await Task.Delay(settings.SlowPause, token).ConfigureAwait(false);
                }
            }
            if (drop >= 0)
            {
                // Flushed first because Abort discards what is still buffered, and the client
                // should get the promised bytes before the connection breaks.
                await body.FlushAsync(token).ConfigureAwait(false);
                ctx.Abort();
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away; nothing more to send.
        }
    }

    /// <summary>A single "bytes=a-b", "bytes=a-" or "bytes=-n" range, clamped to the file.</summary>
    internal static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        // Several ranges in one header are refused like a malformed one, and the caller answers
        // 416.
        if (!RangeHeaderValue.TryParse(header, out var range) || range.Ranges.Count != 1
            || !string.Equals(range.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var item = range.Ranges.First();
        if (item.From is null)
        {
            // Without a start, To is the number of bytes wanted from the end. For 1000 bytes,
            // "bytes=-200" gives 800 to 999 and "bytes=-5000" the whole file; "bytes=-0" or an
            // empty file fails.
            var suffix = Math.Min(item.To ?? 0, length);
            from = length - suffix;
            return suffix > 0;
        }
        from = item.From.Value;
        // For 1000 bytes, "bytes=900-5000" becomes 900 to 999, while "bytes=1000-" fails because
        // it starts past the last byte.
        to = Math.Min(item.To ?? length - 1, length - 1);
        return from < length && from <= to;
    }

    private static string? ResolveInside(string root, string relative)
    {
        // GetFullPath resolves ".." parts before the comparison, and an absolute relative path
        // replaces the root in Combine, so both are judged by where they really lead.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The closing separator keeps a sibling such as "files2" from passing as being inside
        // "files".
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Built from size and write time without reading the content, so a change to either gives a
    /// new tag; a length of 255 starts it with "ff-".
    /// </summary>
    private static string ETagOf(FileInfo info) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");

    private sealed record EchoAnswer(string Method, string ContentType, long Length, string BodyBase64, Dictionary<string, string> Headers);

    private sealed record UpdateArchive(string Name, long Size, string Sha256, string Url);
}
