using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Zorva.Engine.WebView;

/// <summary>
/// A page view with nothing to draw: a load fetches the page for real (HTTP GET, or a file
/// read) on a worker, and the started, finished (with the status) and failed events follow in
/// <see cref="Pump"/> as a native view would raise them. It keeps no cache to clear.
/// </summary>
public sealed class HttpWebViewSurface : IWebViewSurface
{
    /// <summary>Error code of a page that could not be fetched (no host, refused, timed out).</summary>
    public const int NetworkErrorCode = -2;

    private readonly HttpClient client;
    private readonly TimeSpan timeout;
    private readonly ConcurrentQueue<Action> events = new();
    private readonly AutoResetEvent arrived = new(false);
    private CancellationTokenSource? loading;
    private string? current;
    private bool disposed;

    public HttpWebViewSurface(HttpClient client, TimeSpan timeout)
    {
        this.client = client;
        this.timeout = timeout;
    }

    public event Action<string>? Started;

    public event Action<int, string>? Finished;

    public event Action<int, string>? Failed;

    public event Action? CloseRequested;

    public bool IsVisible { get; private set; }

    /// <summary>The frame last given; the stand-in only keeps it.</summary>
    public Rect Frame { get; private set; }

    /// <summary>Loads started since creation.</summary>
    public int LoadCount { get; private set; }

    public void Load(string url)
    {
        if (disposed)
        {
            return;
        }
        loading?.Cancel();
        loading?.Dispose();
        loading = null;
        current = url;
        var uri = WebAddress.Allowed(url);
        if (uri is null)
        {
            events.Enqueue(() => Failed?.Invoke(WebAddress.RefusedCode, WebAddress.RefusedMessage(url)));
            return;
        }
        LoadCount++;
        events.Enqueue(() => Started?.Invoke(url));
        var cancel = new CancellationTokenSource();
        loading = cancel;
        _ = Task.Run(() => FetchAsync(uri, url, cancel.Token));
    }

    public void Reload()
    {
        if (current is { } url)
        {
            Load(url);
        }
    }

    public void ClearCache()
    {
    }

    public void SetVisible(bool visible) => IsVisible = visible;

    public void SetFrame(Rect screenRect) => Frame = screenRect;

    /// <summary>What the back key or a close gesture does on a real view.</summary>
    public void RequestClose() => events.Enqueue(() => CloseRequested?.Invoke());

    /// <summary>Blocks until an event is queued or the timeout passes; for hosts that step frames faster than pages load.</summary>
    public bool WaitForEvent(TimeSpan timeout) => arrived.WaitOne(timeout);

    public void Pump()
    {
        // Only what is queued now: handlers that load again queue for the next frame.
        for (var n = events.Count; n > 0 && events.TryDequeue(out var e); n--)
        {
            e();
        }
    }

    public void Dispose()
    {
        disposed = true;
        loading?.Cancel();
        loading?.Dispose();
        loading = null;
        events.Clear();
    }

    private async Task FetchAsync(Uri uri, string url, CancellationToken cancel)
    {
        try
        {
            if (uri.IsFile)
            {
                if (File.Exists(uri.LocalPath))
                {
                    Deliver(cancel, () => Finished?.Invoke(200, url));
                }
                else
                {
                    Deliver(cancel, () => Failed?.Invoke(NetworkErrorCode, "file not found: " + uri.LocalPath));
                }
                return;
            }
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            Deliver(cancel, () => Finished?.Invoke(status, url));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // A newer load or the end of the view replaced this one.
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or OperationCanceledException or IOException)
        {
            var message = e is OperationCanceledException
                ? $"the page took longer than WebPageTimeout ({timeout.TotalSeconds:0.#} s)"
                : e.Message;
            Deliver(cancel, () => Failed?.Invoke(NetworkErrorCode, message));
        }
    }

    private void Deliver(CancellationToken cancel, Action e)
    {
        if (!cancel.IsCancellationRequested)
        {
            events.Enqueue(() =>
            {
                if (!cancel.IsCancellationRequested)
                {
                    e();
                }
            });
            arrived.Set();
        }
    }
}
