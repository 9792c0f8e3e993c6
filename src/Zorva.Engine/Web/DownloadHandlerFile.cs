namespace Zorva.Engine.Web;

/// <summary>
/// Writes the body into a stream as it arrives, at the stream's current position, so a large
/// download never sits in memory. <see cref="BytesWritten"/> is what has reached the stream.
/// After <see cref="Close"/> further chunks are dropped, so the owner may close the file while
/// a cancelled transfer is still winding down.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly object gate = new();
    private readonly Stream target;
    private readonly bool ownsStream;
    private long bytesWritten;
    private bool closed;

    public DownloadHandlerFile(Stream target, bool ownsStream = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = target;
        this.ownsStream = ownsStream;
    }

    /// <summary>Opens (or creates) a file and writes at its end, keeping what it holds.</summary>
    public static DownloadHandlerFile Append(string path)
    {
        var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new DownloadHandlerFile(file, ownsStream: true);
    }

    public override bool ReceivesErrorBodies => false;

    /// <summary>Bytes written to the stream so far.</summary>
    public long BytesWritten => Interlocked.Read(ref bytesWritten);

    public bool IsClosed
    {
        get
        {
            lock (gate)
            {
                return closed;
            }
        }
    }

    /// <summary>Flushes and stops taking data; closes the stream when this handler owns it.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            closed = true;
            try
            {
                target.Flush();
            }
            finally
            {
                if (ownsStream)
                {
                    target.Dispose();
                }
            }
        }
    }

    protected override void OnData(ReadOnlySpan<byte> chunk)
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            target.Write(chunk);
            Interlocked.Add(ref bytesWritten, chunk.Length);
        }
    }

    protected override void OnComplete()
    {
        lock (gate)
        {
            if (!closed)
            {
                target.Flush();
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Close();
        }
    }
}
