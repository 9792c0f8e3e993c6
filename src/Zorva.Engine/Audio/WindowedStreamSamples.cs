namespace Zorva.Engine.Audio;

/// <summary>
/// Music decoded from its open file as it plays: a window of decoded frames is kept ahead of the
/// reader, so reading on never seeks and long music never sits decoded in memory.
/// </summary>
public abstract class WindowedStreamSamples : AudioSamples
{
    /// <summary>Decoded frames kept ahead of the reader.</summary>
    private const int WindowFrames = 8192;

    private readonly float[] window;
    private readonly int channels;
    private readonly int sampleRate;
    private readonly long frameCount;
    private long windowStart;
    private int windowFrames;

    protected WindowedStreamSamples(int channels, int sampleRate, long frameCount)
    {
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.frameCount = frameCount;
        window = new float[WindowFrames * channels];
    }

    public sealed override int Channels => channels;

    public sealed override int SampleRate => sampleRate;

    public sealed override long FrameCount => frameCount;

    /// <summary>Moves the decoder to <paramref name="frame"/>.</summary>
    protected abstract void SeekDecoder(long frame);

    /// <summary>Decodes up to <paramref name="count"/> samples (not frames) into dest at offset; returns samples decoded, 0 at the end.</summary>
    protected abstract int Decode(float[] dest, int offset, int count);

    public sealed override int Read(long frame, float[] dest, int frames)
    {
        if (frame < 0 || frame >= frameCount)
        {
            // The end: what is decoded stays, so starting over from a cached start needs no seek.
            return 0;
        }
        try
        {
            if (frame < windowStart || frame > windowStart + windowFrames)
            {
                // Backwards or a jump ahead: the decoder moves there; reading on never seeks.
                SeekDecoder(frame);
                windowStart = frame;
                windowFrames = 0;
            }
            if (frame + frames > windowStart + windowFrames && windowStart + windowFrames < frameCount)
            {
                // Keep what is still ahead of the reader, then decode on behind it.
                var keep = (int)(windowStart + windowFrames - frame);
                Array.Copy(window, (frame - windowStart) * channels, window, 0, keep * channels);
                windowStart = frame;
                windowFrames = keep;
                var room = (window.Length / channels) - windowFrames;
                while (room > 0)
                {
                    var read = Decode(window, windowFrames * channels, room * channels) / channels;
                    if (read <= 0)
                    {
                        break;
                    }
                    windowFrames += read;
                    room -= read;
                }
            }
            var count = (int)Math.Min(frames, windowStart + windowFrames - frame);
            Array.Copy(window, (frame - windowStart) * channels, dest, 0, count * channels);
            return Math.Max(0, count);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Damage past the header ends the music where it is, like the end of the file.
            Logger.LogWarning("Music stream stopped: {0}", e.Message);
            return 0;
        }
    }
}
