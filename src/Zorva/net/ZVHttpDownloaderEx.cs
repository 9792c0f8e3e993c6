using System.Collections;
using System.Globalization;
using Zorva.Engine;
using Zorva.Engine.Web;
using WebRequest = Zorva.Engine.Web.WebRequest;

namespace Zorva;

/// <summary>
/// A resumable download: asks the size with HEAD, keeps what of the file is already on disk and
/// asks only for the rest with a byte range. The data is written to the file as it arrives, so the
/// file never sits in memory; once per frame in which bytes reached the disk it reports
/// (0, bytes on disk, size). It ends with 1 when the bytes on disk equal the announced size, -2
/// when they do not (stopped, failed midway, or more than announced), -1 when the size or the
/// range could not be asked; then it destroys its object.
/// </summary>
public class ZVHttpDownloaderEx : Behaviour
{
    /// <summary>Time limit in seconds of each request (the ranged one includes its whole body).</summary>
    public int timeout = 10;
    public bool isStop;
    public string url = string.Empty;
    public string filename = string.Empty;
    public long totalSize;
    public Callback<int, long, long>? callback;

    /// <summary>The size request while it runs.</summary>
    public WebRequest? headRequest;

    /// <summary>
    /// The largest file this download accepts; a larger announced size fails it at once (-1).
    /// Starts at the host's DownloadMaxBytes; a caller may raise it before starting.
    /// </summary>
    public long maxSize = ZVApplication.Options.Limits.DownloadMaxBytes;

    private bool disposed;
    private bool rangeStarted;

    public void Init(string url, string filename, Callback<int, long, long>? callback)
    {
        this.url = url ?? string.Empty;
        this.filename = filename ?? string.Empty;
        this.callback = callback;
        totalSize = 0;
    }

    public void StartDownLoad() => StartRoutine(Guarded(DownloadRoutine()));

    /// <summary>The run ends at its next frame with -2 and what is on disk.</summary>
    public void StopDownLoad() => isStop = true;

    /// <summary>True (after logging the error text) when the request ended with an HTTP or network error.</summary>
    public bool CheckNetworkError(WebRequest request)
    {
        if (request.Result is WebRequestResult.InProgress or WebRequestResult.Success)
        {
            return false;
        }
        Logger.Log(request.Error ?? string.Empty);
        return true;
    }

    /// <summary>
    /// Writes what <paramref name="data"/> holds past <paramref name="index"/> to the file, moves
    /// the index to its end, adds the count to <paramref name="fileLength"/> and reports progress.
    /// For callers that hold a growing buffer; the routine itself streams into the file.
    /// </summary>
    public void WriteBuff(Stream file, byte[]? data, ref int index, ref long fileLength)
    {
        if (data is null || data.Length <= index)
        {
            return;
        }
        file.Write(data, index, data.Length - index);
        fileLength += data.Length - index;
        index = data.Length;
        Report(0, fileLength, totalSize);
    }

    /// <summary>
    /// Runs the download and turns a failure that escapes it into a report, so the caller hears
    /// of every end: -1 before the ranged request, -2 after it.
    /// </summary>
    private IEnumerator Guarded(IEnumerator inner)
    {
        try
        {
            while (true)
            {
                object? current;
                try
                {
                    if (!inner.MoveNext())
                    {
                        yield break;
                    }
                    current = inner.Current;
                }
                catch (Exception e)
                {
                    Logger.LogError("ZVHttpDownloaderEx {0} failed: {1}", url, e.Message);
                    if (rangeStarted)
                    {
                        Report(-2, SizeOnDisk(), totalSize);
                    }
                    else
                    {
                        Report(-1, 0, 0);
                    }
                    yield break;
                }
                yield return current;
            }
        }
        finally
        {
            (inner as IDisposable)?.Dispose();
        }
    }

    private IEnumerator DownloadRoutine()
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(filename))
        {
            Logger.Log("ZVHttpDownloaderEx needs a URL and a file name (url \"" + url + "\", file \"" + filename + "\")");
            Report(-1, 0, 0);
            yield break;
        }
        DownloadFileUtilEx.CreateDirectory(filename);
        var head = WebRequest.Head(url);
        head.Timeout = timeout;
        headRequest = head;
        head.Send();
        yield return head;
        headRequest = null;
        head.Dispose();
        if (CheckNetworkError(head))
        {
            Report(-1, 0, 0);
            yield break;
        }
        var lengthText = head.GetResponseHeader("Content-Length");
        if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
        {
            Logger.Log("no usable Content-Length for " + url + ": " + (lengthText ?? "none"));
            Report(-1, 0, 0);
            yield break;
        }
        totalSize = size;
        Logger.Log("totalSize:  " + totalSize);
        if (totalSize > maxSize)
        {
            Logger.Log(string.Create(CultureInfo.InvariantCulture,
                $"{url} announces {totalSize} bytes, more than DownloadMaxBytes ({maxSize}); a larger maxSize on the downloader accepts it"));
            Report(-1, 0, 0);
            yield break;
        }

        FileStream file;
        try
        {
            // Unbuffered, so every byte counted as written is in the file when progress is reported.
            file = new FileStream(filename, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Log(e.ToString());
            Report(-1, 0, 0);
            yield break;
        }

        var fileLength = file.Length;
        var overran = false;
        WebRequest? get = null;
        DownloadHandlerFile? sink = null;
        try
        {
            Logger.Log("fileLength:  " + fileLength);
            if (fileLength >= totalSize)
            {
                Report(0, fileLength, totalSize);
            }
            else
            {
                var start = fileLength;
                while (true)
                {
                    file.Seek(start, SeekOrigin.Begin);
                    // No answer may write more than the whole announced file, and a partial answer
                    // must be the part asked for.
                    sink = new DownloadHandlerFile(file) { MaxBytes = totalSize, LimitName = "the announced size", RangeStart = start };
                    get = new WebRequest(url, WebRequest.MethodGet, sink) { Timeout = timeout, DisposeDownloadHandlerOnDispose = false };
                    // The end value is the size itself, one past the last byte; servers clamp it.
                    get.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={start}-{totalSize}"));
                    rangeStarted = true;
                    get.Send();
                    if (CheckNetworkError(get))
                    {
                        Report(-1, 0, 0);
                        yield break;
                    }
                    while (!get.IsDone && !isStop && !CheckNetworkError(get))
                    {
                        yield return null;
                        fileLength = ReportWritten(sink, start, fileLength);
                    }
                    if (!isStop)
                    {
                        fileLength = ReportWritten(sink, start, fileLength);
                        // A failure that ended the request also ends the loop before it is checked; log it.
                        CheckNetworkError(get);
                    }
                    get.Abort();
                    // Closing stops further writes, so what is counted now is what the file holds.
                    sink.Close();
                    fileLength = start + sink.BytesWritten;
                    overran = sink.Overran;
                    if (!sink.RangeRefused || start == 0 || isStop)
                    {
                        break;
                    }
                    // The server answered with another part than the one asked for: what is on
                    // disk cannot be trusted to line up, so the file is fetched again from 0.
                    Logger.Log("the answer is not the part from " + start + " of " + url + "; starting over from 0");
                    get.Dispose();
                    get = null;
                    file.SetLength(0);
                    start = 0;
                    fileLength = 0;
                }
            }
        }
        finally
        {
            get?.Abort();
            sink?.Close();
            file.Dispose();
            get?.Dispose();
        }
        Report(fileLength == totalSize && !overran ? 1 : -2, fileLength, totalSize);
    }

    private long SizeOnDisk()
    {
        try
        {
            return DownloadFileUtilEx.GetFileSize(filename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>Reports progress when more bytes reached the file since the last report.</summary>
    private long ReportWritten(DownloadHandlerFile sink, long start, long reported)
    {
        var onDisk = start + sink.BytesWritten;
        if (onDisk > reported)
        {
            Report(0, onDisk, totalSize);
            return onDisk;
        }
        return reported;
    }

    private void Report(int status, long received, long total)
    {
        try
        {
            callback?.Invoke(status, received, total);
        }
        catch (Exception e)
        {
            Logger.LogError("ZVHttpDownloaderEx callback failed: {0}", e);
        }
        if (status != 0 && !IsDestroyed)
        {
            Dispose();
            World.Destroy(SceneObject);
        }
    }

    /// <summary>Aborts the size request, drops the callback and logs "(name)Disposed" once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        headRequest?.Abort();
        headRequest = null;
        callback = null;
        Logger.Log(SceneObject.Name + "Disposed");
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        Dispose();
    }
}
