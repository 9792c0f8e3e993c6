using System.Text;

namespace Zorva.Engine.Web;

/// <summary>Keeps the whole body in memory; for short answers read as bytes or text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly object gate = new();
    private readonly MemoryStream body = new();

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

    protected override void OnData(ReadOnlySpan<byte> chunk)
    {
        lock (gate)
        {
            body.Write(chunk);
        }
    }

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
