using System.Collections;
using System.Net;
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Web;
using Zorva.Lua;
using WebRequest = Zorva.Engine.Web.WebRequest;

namespace Zorva;

/// <summary>
/// Short HTTP requests whose answer is text, and the size of a remote file. Each request runs as a
/// routine on the network host (see <see cref="ZVNetHost"/>) and ends with exactly one callback on
/// the main thread: (1, body) on success, (0, error text) on failure. A routine stopped by a
/// restart calls nothing. Answers are held in memory, so one longer than the host's
/// HttpMaxAnswerBytes fails its request.
/// </summary>
public class ZVHttpClient
{
    [LuaHidden]
    public const string JsonContentType = "application/json;charset=utf-8";

    private static readonly Lazy<HttpClient> SizeClient = new(() => new HttpClient(new SocketsHttpHandler { UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>GET with one optional extra header (sent only when both name and value are non-empty).</summary>
    public static void HttpGet(string url, Callback<int, string>? callback, int timeOut, string? headName, string? headValue) =>
        HttpGet(url, callback, timeOut, headName, headValue, Limits);

    internal static void HttpGet(string url, Callback<int, string>? callback, int timeOut, string? headName, string? headValue, ZVLimits limits)
    {
        var request = new WebRequest(url, WebRequest.MethodGet, Answer(limits)) { Timeout = timeOut };
        if (!string.IsNullOrEmpty(headName) && !string.IsNullOrEmpty(headValue))
        {
            request.SetRequestHeader(headName, headValue);
        }
        Start(request, callback, logUrl: false);
    }

    /// <summary>POST of the text as raw UTF-8 bytes with the JSON content type.</summary>
    public static void HttpPost(string url, string? postData, Callback<int, string>? callback, int timeOut) =>
        HttpPost(url, postData, callback, timeOut, Limits);

    internal static void HttpPost(string url, string? postData, Callback<int, string>? callback, int timeOut, ZVLimits limits)
    {
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(postData ?? string.Empty), JsonContentType);
        request.Timeout = timeOut;
        Bound(request, limits);
        Start(request, callback, logUrl: true);
    }

    /// <summary>The simple form post (the text URL-encoded as the body), sent with the JSON content type.</summary>
    public static void HttpPost2(string url, string? postData, Callback<int, string>? callback, int timeOut) =>
        HttpPost2(url, postData, callback, timeOut, Limits);

    internal static void HttpPost2(string url, string? postData, Callback<int, string>? callback, int timeOut, ZVLimits limits)
    {
        var request = WebRequest.PostForm(url, postData ?? string.Empty);
        request.Timeout = timeOut;
        request.SetRequestHeader("Content-Type", JsonContentType);
        Bound(request, limits);
        Start(request, callback, logUrl: false);
    }

    /// <summary>GET without a time limit; the body comes back as text.</summary>
    public static void GetFile(string url, Callback<int, string>? callback) => GetFile(url, callback, Limits);

    internal static void GetFile(string url, Callback<int, string>? callback, ZVLimits limits) =>
        Start(new WebRequest(url, WebRequest.MethodGet, Answer(limits)), callback, logUrl: false);

    /// <summary>
    /// The remote size from a HEAD answer with status 200, or -1. Blocks the caller for up to
    /// <paramref name="timeOut"/> seconds; 0 or less means the host's bound
    /// (<see cref="ZVLimits.HttpBlockingTimeout"/>), so it never blocks without one. A malformed URL throws.
    /// </summary>
    public static long GetSize(string url, int timeOut) => GetSize(url, timeOut, Limits);

    internal static long GetSize(string url, int timeOut, ZVLimits limits)
    {
        if (string.IsNullOrEmpty(url))
        {
            return -1;
        }
        var uri = new Uri(url, UriKind.Absolute);
        var bound = timeOut > 0 ? TimeSpan.FromSeconds(timeOut) : limits.HttpBlockingTimeout;
        try
        {
            using var limit = new CancellationTokenSource(bound);
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = SizeClient.Value.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            var size = response.StatusCode == HttpStatusCode.OK ? response.Content.Headers.ContentLength ?? -1 : -1;
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Logger.Log("GetSize " + url + " answered " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }
            IsAcceptRanges(response);
            return size;
        }
        catch (OperationCanceledException) when (timeOut <= 0)
        {
            Logger.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"GetSize {url} gave no answer within HttpBlockingTimeout ({bound.TotalSeconds} s)"));
            return -1;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or NotSupportedException)
        {
            Logger.Log(e.ToString());
            return -1;
        }
    }

    private static ZVLimits Limits => ZVApplication.Options.Limits;

    /// <summary>Answers are kept in memory, so their size is bounded by the host's setting.</summary>
    private static DownloadHandlerBuffer Answer(ZVLimits limits) =>
        new(limits.HttpMaxAnswerBytes, nameof(ZVLimits.HttpMaxAnswerBytes));

    private static void Bound(WebRequest request, ZVLimits limits)
    {
        request.DownloadHandler?.Dispose();
        request.DownloadHandler = Answer(limits);
    }

    private static void IsAcceptRanges(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Accept-Ranges", out var values))
        {
            return;
        }
        var ranges = string.Join(", ", values);
        if (ranges == "none")
        {
            return;
        }
        Logger.Log("Accept-Ranges:" + ranges);
        Logger.Log("ETag:" + (response.Headers.ETag?.ToString() ?? string.Empty));
    }

    private static void Start(WebRequest request, Callback<int, string>? callback, bool logUrl)
    {
        var host = ZVNetHost.RunningHost("ZVHttpClient");
        if (host is null)
        {
            request.Dispose();
            Deliver(callback, 0, "the network host is not running");
            return;
        }
        host.StartRoutine(RequestRoutine(request, callback, logUrl));
    }

    private static IEnumerator RequestRoutine(WebRequest request, Callback<int, string>? callback, bool logUrl)
    {
        try
        {
            request.Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                var error = request.Error ?? string.Empty;
                Logger.Log(logUrl ? error + " = " + request.Url : error);
                Deliver(callback, 0, error);
            }
            else
            {
                Deliver(callback, 1, ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
            }
        }
        finally
        {
            // Also reached when a restart stops the routine: the transfer is cancelled, nothing is called.
            request.Dispose();
        }
    }

    private static void Deliver(Callback<int, string>? callback, int status, string text)
    {
        try
        {
            callback?.Invoke(status, text);
        }
        catch (Exception e)
        {
            Logger.LogError("ZVHttpClient callback failed: {0}", e);
        }
    }
}
