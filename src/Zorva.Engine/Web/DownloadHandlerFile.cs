namespace Zorva.Engine.Web;

/// <summary>
/// Writes the body into a stream as it arrives, at the stream's current position, so a large
/// download never sits in memory. <see cref="BytesWritten"/> is what has reached the stream.
/// After <see cref="Close"/> further chunks are dropped, so the owner may close the file while
/// a cancelled transfer is still winding down. It writes at most <see cref="MaxBytes"/>; and with
/// <see cref="RangeStart"/> set it refuses a partial answer (206) that is not the part asked for,
/// before a byte of it reaches the file. Either fails the request.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly object gate = new();
    private readonly Stream target;
    private readonly bool ownsStream;
    private long bytesWritten;
    private bool closed;
    private bool answered;
    private volatile bool overran;
    private volatile bool rangeRefused;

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

    /// <summary>The most bytes this sink writes; an answer that announces or brings more fails.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;

    /// <summary>Names <see cref="MaxBytes"/> in the failure's text (a setting, or what the bound stands for).</summary>
    public string LimitName { get; init; } = "the bound";

    /// <summary>When set, a 206 answer must carry a Content-Range that starts at this offset.</summary>
    public long? RangeStart { get; init; }

    /// <summary>Whether an answer brought or announced more than <see cref="MaxBytes"/>.</summary>
    public bool Overran => overran;

    /// <summary>Whether a partial answer was refused because it was not the part asked for.</summary>
    public bool RangeRefused => rangeRefused;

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

    protected override void OnResponse(long status, IReadOnlyDictionary<string, string> headers)
    {
        answered = true;
        if (status != 206 || RangeStart is not { } start)
        {
            return;
        }
        headers.TryGetValue("Content-Range", out var range);
        if (!System.Net.Http.Headers.ContentRangeHeaderValue.TryParse(range, out var parsed) || parsed.From != start)
        {
            rangeRefused = true;
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Content-Range \"{range ?? "none"}\" does not start at {start}"));
        }
    }

    protected override void OnContentLength(long length)
    {
        if (answered && length > MaxBytes)
        {
            throw Overrun();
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
            if (bytesWritten + chunk.Length > MaxBytes)
            {
                throw Overrun();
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

    private InvalidDataException Overrun()
    {
        overran = true;
        return new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the answer runs past {LimitName} ({MaxBytes} bytes)"));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Close();
        }
    }
}
