using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zorva.Engine.Web;

/// <summary>
/// One HTTP (or file://) exchange. Build it, set headers and a time limit, then <see cref="Send"/>:
/// the transfer runs on the HTTP stack's asynchronous machinery and publishes its state here, so
/// the main thread reads <see cref="IsDone"/>, <see cref="DownloadedBytes"/> and the result each
/// frame (a routine yields the request itself to wait until it is done). Nothing is ever called back on the main
/// thread and nothing here throws once the request has been sent.
/// </summary>
public sealed class WebRequest : IDisposable, IRoutineWait
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodHead = "HEAD";
    public const string FormContentType = "application/x-www-form-urlencoded";

    private const int ChunkSize = 64 * 1024;

    private static readonly HashSet<string> ContentHeaderNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
        "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource cancel = new();
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly object stateGate = new();
    private volatile bool isDone;
    private volatile bool aborted;
    private bool sent;
    private long downloadedBytes;
    private long expectedLength = -1;

    public WebRequest(string url, string method, DownloadHandler? downloadHandler = null, byte[]? uploadData = null)
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? MethodGet : method.ToUpperInvariant();
        DownloadHandler = downloadHandler;
        UploadData = uploadData;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>The sink of the response body; none discards it.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>The request body, or none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Time limit in seconds for the whole exchange, body included; 0 or less means none.</summary>
    public int Timeout { get; set; }

    /// <summary>Whether <see cref="Dispose"/> also disposes the download handler.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>The pool and cookie store the request goes through.</summary>
    public WebSession Session { get; set; } = WebSession.Default;

    public bool IsDone => isDone;

    bool IRoutineWait.KeepWaiting => !isDone;

    /// <summary>Whether <see cref="Abort"/> was called before the request finished on its own.</summary>
    public bool IsAborted => aborted;

    /// <summary>Completes when the request is done; for waiting with a bound outside the frame loop.</summary>
    public Task Completion => completion.Task;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The failure's text, or none when the request succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 until headers arrived (and when none ever did).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far; safe to read every frame.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The body length the answer announced, or -1.</summary>
    public long ExpectedContentLength => Interlocked.Read(ref expectedLength);

    /// <summary>Fraction of the announced body received (0 while unknown), 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (isDone)
            {
                return 1f;
            }
            var expected = ExpectedContentLength;
            return expected > 0 ? Math.Min(1f, (float)DownloadedBytes / expected) : 0f;
        }
    }

    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    public static WebRequest Head(string url) => new(url, MethodHead);

    /// <summary>A GET whose answer is decoded into an audio clip named after the URL's file name.</summary>
    public static WebRequest GetAudioClip(string url)
    {
        var name = Uri.TryCreate(url, UriKind.Absolute, out var uri)
            ? Path.GetFileNameWithoutExtension(uri.LocalPath)
            : Path.GetFileNameWithoutExtension(url ?? string.Empty);
        return new WebRequest(url ?? string.Empty, MethodGet, new DownloadHandlerAudioClip(name));
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var request = new WebRequest(url, MethodPost, new DownloadHandlerBuffer(), body);
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>The simple form post: the whole text URL-encoded as a form body.</summary>
    public static WebRequest PostForm(string url, string postData)
    {
        var encoded = WebUtility.UrlEncode(postData ?? string.Empty);
        return Post(url, Encoding.UTF8.GetBytes(encoded), FormContentType);
    }

    /// <summary>A form post of named fields.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = string.Join("&", fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value)));
        return Post(url, Encoding.UTF8.GetBytes(body), FormContentType);
    }

    /// <summary>Forgets every cookie of the process-wide session.</summary>
    public static void ClearCookieCache() => WebSession.Default.Cookies.Clear();

    /// <summary>Sets (or replaces) a request header; an empty name is ignored.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header (several values joined with ", "), or none.</summary>
    public string? GetResponseHeader(string name) =>
        isDone && responseHeaders.TryGetValue(name, out var value) ? value : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        isDone ? responseHeaders : new Dictionary<string, string>();

    /// <summary>Starts the exchange; a second call does nothing. Returns this request.</summary>
    public WebRequest Send()
    {
        if (sent)
        {
            return this;
        }
        sent = true;
        if (Timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Cancels a running exchange; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        lock (stateGate)
        {
            if (isDone || aborted)
            {
                return;
            }
            aborted = true;
            if (sent)
            {
                cancel.Cancel();
                return;
            }
        }
        Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        Abort();
        if (DisposeDownloadHandlerOnDispose)
        {
            DownloadHandler?.Dispose();
        }
    }

    private async Task RunAsync()
    {
        var token = cancel.Token;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Finish(WebRequestResult.ConnectionError, "Malformed URL: " + Url);
                return;
            }
            if (uri.IsFile)
            {
                await RunFileAsync(uri.LocalPath, token).ConfigureAwait(false);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Finish(WebRequestResult.ConnectionError, "Unsupported protocol: " + uri.Scheme);
                return;
            }
            await RunHttpAsync(uri, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, aborted ? "Request aborted" : "Request timeout");
        }
        catch (SinkException e)
        {
            Finish(WebRequestResult.DataProcessingError, e.InnerException?.Message ?? e.Message);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, DescribeHttpFailure(e.HttpRequestError, e.Message));
        }
        catch (HttpIOException e)
        {
            Finish(WebRequestResult.ConnectionError, DescribeHttpFailure(e.HttpRequestError, e.Message));
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private async Task RunHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = BuildMessage(uri);
        using var response = await Session.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        ResponseCode = (long)response.StatusCode;
        responseHeaders = CollectHeaders(response);
        if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
        {
            Session.Cookies.Store(response.RequestMessage?.RequestUri ?? uri, setCookies);
        }
        var length = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref expectedLength, length);
        var isError = ResponseCode >= 400;
        if (!isError || DownloadHandler?.ReceivesErrorBodies == true)
        {
            Feed(h => h.ReceiveResponse(ResponseCode, responseHeaders));
        }
        Feed(h => h.ReceiveContentLength(length));
        if (DownloadHandler is not null && Method != MethodHead && (!isError || DownloadHandler.ReceivesErrorBodies))
        {
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await PumpAsync(body, token).ConfigureAwait(false);
            }
        }
        if (isError)
        {
            Finish(WebRequestResult.ProtocolError, StatusLine(response));
            return;
        }
        Feed(h => h.Complete());
        Finish(WebRequestResult.Success, null);
    }

    private async Task RunFileAsync(string path, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish(WebRequestResult.ConnectionError, "File not found: " + path);
            return;
        }
        await using (file.ConfigureAwait(false))
        {
            var length = file.Length;
            var count = length;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            ResponseCode = 200;
            // A byte range is honoured as an HTTP server would, so resumable downloads work on local files.
            if (Method != MethodHead && GetRequestHeader("Range") is { } range && TryParseRange(range, length, out var from, out var to))
            {
                if (from >= length || to < from)
                {
                    ResponseCode = 416;
                    responseHeaders["Content-Range"] = "bytes */" + length.ToString(inv);
                    Finish(WebRequestResult.ProtocolError, "Requested range not satisfiable");
                    return;
                }
                count = to - from + 1;
                ResponseCode = 206;
                responseHeaders["Content-Range"] = string.Format(inv, "bytes {0}-{1}/{2}", from, to, length);
                file.Position = from;
            }
            responseHeaders["Content-Length"] = count.ToString(inv);
            Interlocked.Exchange(ref expectedLength, count);
            Feed(h => h.ReceiveResponse(ResponseCode, responseHeaders));
            Feed(h => h.ReceiveContentLength(count));
            if (DownloadHandler is not null && Method != MethodHead)
            {
                await PumpAsync(file, token, count).ConfigureAwait(false);
            }
            Feed(h => h.Complete());
        }
        Finish(WebRequestResult.Success, null);
    }

    /// <summary>"bytes=a-b" or "bytes=a-", the end clamped to the last byte; other forms are not ranges.</summary>
    private static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (!RangeHeaderValue.TryParse(header, out var range) || range.Ranges.Count != 1 || range.Unit != "bytes")
        {
            return false;
        }
        var item = range.Ranges.First();
        if (item.From is null)
        {
            return false;
        }
        from = item.From.Value;
        to = Math.Min(item.To ?? length - 1, length - 1);
        return true;
    }

    private async Task PumpAsync(Stream body, CancellationToken token, long limit = long.MaxValue)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            long left = limit;
            while (left > 0 && (read = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(ChunkSize, left)), token).ConfigureAwait(false)) > 0)
            {
                left -= read;
                // A read served from data already buffered need not look at the token, so a body
                // that never pauses is checked against the time limit here.
                token.ThrowIfCancellationRequested();
                // Called directly rather than through Feed: no closure per chunk.
                try
                {
                    DownloadHandler?.ReceiveData(buffer.AsSpan(0, read));
                }
                catch (Exception e)
                {
                    throw new SinkException(e);
                }
                Interlocked.Add(ref downloadedBytes, read);
                Session.SignalActivity();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (UploadData is not null)
        {
            message.Content = new ByteArrayContent(UploadData);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (ContentHeaderNames.Contains(name))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        var cookies = Session.Cookies.GetCookieHeader(uri);
        if (cookies.Length > 0 && !message.Headers.Contains("Cookie"))
        {
            message.Headers.TryAddWithoutValidation("Cookie", cookies);
        }
        return message;
    }

    private void Feed(Action<DownloadHandler> step)
    {
        var handler = DownloadHandler;
        if (handler is null)
        {
            return;
        }
        try
        {
            step(handler);
        }
        catch (Exception e)
        {
            throw new SinkException(e);
        }
    }

    private void Finish(WebRequestResult result, string? error)
    {
        lock (stateGate)
        {
            if (isDone)
            {
                return;
            }
            Result = result;
            Error = error;
            // Published last: a reader that sees IsDone sees the result, error and headers.
            isDone = true;
            // Drops the time-limit timer at once instead of when it would have fired.
            cancel.Dispose();
        }
        completion.TrySetResult();
        try
        {
            Session.SignalActivity();
        }
        catch (ObjectDisposedException)
        {
            // A disposed session has nobody waiting on it.
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers.Concat(response.Content.Headers))
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }
        return headers;
    }

    private static string StatusLine(HttpResponseMessage response) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "HTTP/{0} {1} {2}",
            response.Version, (int)response.StatusCode, response.ReasonPhrase);

    private static string DescribeHttpFailure(HttpRequestError error, string message) => error switch
    {
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ResponseEnded => "Connection lost before the answer was complete",
        _ => message,
    };

    /// <summary>Marks a failure of the download handler apart from failures of the exchange.</summary>
    private sealed class SinkException(Exception inner) : Exception(inner.Message, inner);
}
