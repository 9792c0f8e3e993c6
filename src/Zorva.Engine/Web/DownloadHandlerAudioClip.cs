using Zorva.Engine.Assets;

namespace Zorva.Engine.Web;

/// <summary>
/// Collects a sound file and decodes it into an <see cref="Assets.AudioClip"/> once the body is
/// complete, off the main thread; the format (WAV or OGG) is told from the data. Undecodable data
/// ends the request as a data processing error.
/// </summary>
public sealed class DownloadHandlerAudioClip : DownloadHandler
{
    private readonly object gate = new();
    private readonly MemoryStream data = new();
    private readonly string clipName;
    private volatile AudioClip? clip;

    public DownloadHandlerAudioClip(string clipName)
    {
        this.clipName = clipName ?? string.Empty;
    }

    /// <summary>The decoded clip once the request succeeded; none before or after a failure.</summary>
    public AudioClip? AudioClip => clip;

    protected override void OnData(ReadOnlySpan<byte> chunk)
    {
        lock (gate)
        {
            data.Write(chunk);
        }
    }

    protected override void OnComplete()
    {
        byte[] bytes;
        lock (gate)
        {
            bytes = data.ToArray();
            // The samples are what is kept; the encoded bytes are not needed any more.
            data.SetLength(0);
        }
        clip = AudioClip.Decode(clipName, bytes);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (gate)
            {
                data.Dispose();
            }
        }
    }
}
