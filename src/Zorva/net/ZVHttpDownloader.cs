using System.Collections;
using Zorva.Engine;
using Zorva.Engine.Web;
using WebRequest = Zorva.Engine.Web.WebRequest;

namespace Zorva;

/// <summary>
/// One plain download of a whole file, written to disk as it arrives. Reports (status, received,
/// total) on the main thread: 0 progress (once per frame in which bytes arrived), 1 completed,
/// -1 could not start, -2 cancelled, -3 failed. Any status but 0 ends it and destroys its object;
/// a cancelled or failed download leaves no partial file behind.
/// </summary>
public class ZVHttpDownloader : Behaviour
{
    /// <summary>The running transfer; <see cref="WebRequest.Abort"/> on it cancels the download.</summary>
    public WebRequest? webClient;

    public bool hasInited;

    public Callback<int, long, long>? callback;

    /// <summary>The largest file this download accepts; more fails it (-3). Starts at the host's DownloadMaxBytes.</summary>
    public long maxSize = ZVApplication.Options.Limits.DownloadMaxBytes;

    private FileStream? file;
    private DownloadHandlerFile? sink;
    private string? target;
    private bool disposed;

    protected override void OnCreate() => Init();

    public void Init()
    {
        hasInited = true;
    }

    public void DownloadFile(string url, string filename, Callback<int, long, long>? callback)
    {
        Init();
        this.callback = callback;
        try
        {
            // A URL that cannot be fetched is a failure to start, as is a file that cannot be made.
            _ = new Uri(url, UriKind.Absolute);
            file = new FileStream(filename, FileMode.Create, FileAccess.Write, FileShare.Read);
            target = filename;
            // Written to disk as it arrives, so the file's size is what needs a bound.
            sink = new DownloadHandlerFile(file) { MaxBytes = maxSize, LimitName = nameof(ZVLimits.DownloadMaxBytes) };
            webClient = new WebRequest(url, WebRequest.MethodGet, sink) { DisposeDownloadHandlerOnDispose = false };
            webClient.Send();
            StartRoutine(Watch(webClient));
        }
        catch (Exception e)
        {
            CloseFile(deleteIt: true);
            Report(-1, 0, 0);
            Logger.LogError(e.ToString());
        }
    }

    private IEnumerator Watch(WebRequest request)
    {
        long reported = 0;
        try
        {
            while (!request.IsDone)
            {
                yield return null;
                reported = ReportProgress(request, reported);
            }
            ReportProgress(request, reported);
            var cancelled = request.IsAborted;
            var failed = request.Result != WebRequestResult.Success;
            CloseFile(deleteIt: cancelled || failed);
            if (cancelled)
            {
                Logger.Log("Download Cancelled");
                Report(-2, 0, 0);
            }
            else if (failed)
            {
                Logger.LogError(request.Error ?? "download failed");
                Report(-3, 0, 0);
            }
            else
            {
                Logger.Log("Download Completed");
                Report(1, 0, 0);
            }
        }
        finally
        {
            // A stop by the facade lands here too: the transfer is cancelled and nothing is reported.
            request.Abort();
            CloseFile(deleteIt: !request.IsDone || request.Result != WebRequestResult.Success);
        }
    }

    private long ReportProgress(WebRequest request, long reported)
    {
        var received = request.DownloadedBytes;
        if (received == reported)
        {
            return reported;
        }
        var total = request.ExpectedContentLength;
        Logger.Log("BytesReceived:{0}, TotalBytesToReceive:{1}", received, total);
        Report(0, received, total);
        return received;
    }

    private void Report(int status, long received, long total)
    {
        try
        {
            callback?.Invoke(status, received, total);
        }
        catch (Exception e)
        {
            Logger.LogError("ZVHttpDownloader callback failed: {0}", e);
        }
        if (status != 0 && !IsDestroyed)
        {
            Dispose();
            World.Destroy(SceneObject);
        }
    }

    private void CloseFile(bool deleteIt)
    {
        sink?.Close();
        sink = null;
        file?.Dispose();
        file = null;
        if (deleteIt && target is not null)
        {
            try
            {
                File.Delete(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("ZVHttpDownloader could not remove {0}: {1}", target, e.Message);
            }
        }
        target = null;
    }

    /// <summary>Cancels the transfer, drops the callback and logs "(name)Disposed" once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        webClient?.Abort();
        webClient = null;
        callback = null;
        Logger.Log(SceneObject.Name + "Disposed");
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        Dispose();
        CloseFile(deleteIt: true);
    }
}
