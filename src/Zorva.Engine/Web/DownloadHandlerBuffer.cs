using System.Text;

namespace Zorva.Engine.Web;

/// <summary>
/// Keeps the whole body in memory; for short answers read as bytes or text. An answer that
/// announces or brings more than its bound fails the request, naming the bound's setting.
/// </summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly object gate = new();
    private readonly MemoryStream body = new();
    private readonly long maxBytes;
    private readonly string limitName;

    /// <summary>A buffer that holds at most what a single array can.</summary>
    public DownloadHandlerBuffer()
        : this(Array.MaxLength, "the largest buffer")
    {
    }

    /// <summary>A buffer that holds at most <paramref name="maxBytes"/>; <paramref name="limitName"/> names the setting in the failure.</summary>
    public DownloadHandlerBuffer(long maxBytes, string limitName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        this.maxBytes = Math.Min(maxBytes, Array.MaxLength);
        this.limitName = limitName ?? "the buffer's bound";
    }

    /// <summary>The most bytes this buffer takes.</summary>
    public long MaxBytes => maxBytes;

    /// <summary>Bytes received so far.</summary>
    public long Length
    {
        get
        {
            lock (gate)
            {
                return body.Length;
            }
        }
    }

    /// <summary>A copy of everything received so far.</summary>
    public byte[] Data
    {
        get
        {
            lock (gate)
            {
                return body.ToArray();
            }
        }
    }

    /// <summary>Everything received so far, decoded as UTF-8.</summary>
    public string Text
    {
        get
        {
            lock (gate)
            {
                return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
            }
        }
    }

    /// <summary>Copies the received bytes from <paramref name="offset"/> on into <paramref name="target"/>; returns the count.</summary>
    public int CopyFrom(long offset, Span<byte> target)
    {
        lock (gate)
        {
            if (offset < 0 || offset >= body.Length)
            {
                return 0;
            }
            var count = (int)Math.Min(target.Length, body.Length - offset);
            body.GetBuffer().AsSpan((int)offset, count).CopyTo(target);
            return count;
        }
    }

    protected override void OnContentLength(long length)
    {
        // Refused before any of the body is read.
        if (length > maxBytes)
        {
            throw TooLarge();
        }
    }

    protected override void OnData(ReadOnlySpan<byte> chunk)
    {
        lock (gate)
        {
            if (body.Length + chunk.Length > maxBytes)
            {
                throw TooLarge();
            }
            body.Write(chunk);
        }
    }

    private InvalidDataException TooLarge() =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the answer is larger than {limitName} ({maxBytes} bytes)"));

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (gate)
            {
                body.Dispose();
            }
        }
    }
}
