namespace Zorva.Engine.Web;

/// <summary>
/// The sink a request hands its response body to. The request calls <see cref="ReceiveResponse"/>
/// once the status and headers are in, then <see cref="ReceiveContentLength"/>,
/// then <see cref="ReceiveData"/> for each chunk as it arrives and <see cref="Complete"/> once the
/// body of an answer below status 400 has ended, all from the request's I/O side; subclasses keep their own state thread-safe
/// for readers on the main thread. A throw from the sink ends the request as a data processing error.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private long expectedLength = -1;

    /// <summary>
    /// Whether the body of an error answer (status 400 and above) is handed to this sink. A file
    /// sink says no, so an error page never ends up inside a downloaded file.
    /// </summary>
    public virtual bool ReceivesErrorBodies => true;

    /// <summary>The length the answer announced, or -1 when it announced none.</summary>
    public long ExpectedLength => Interlocked.Read(ref expectedLength);

    internal void ReceiveResponse(long status, IReadOnlyDictionary<string, string> headers) => OnResponse(status, headers);

    internal void ReceiveContentLength(long length)
    {
        Interlocked.Exchange(ref expectedLength, length);
        OnContentLength(length);
    }

    internal void ReceiveData(ReadOnlySpan<byte> chunk) => OnData(chunk);

    internal void Complete() => OnComplete();

    /// <summary>The answer's status and headers, before any of its body; a throw refuses the answer.</summary>
    protected virtual void OnResponse(long status, IReadOnlyDictionary<string, string> headers)
    {
    }

    protected virtual void OnContentLength(long length)
    {
    }

    /// <summary>Takes one chunk; the span is only valid during the call.</summary>
    protected abstract void OnData(ReadOnlySpan<byte> chunk);

    protected virtual void OnComplete()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
