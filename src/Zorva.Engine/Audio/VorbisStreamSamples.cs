using NVorbis;

namespace Zorva.Engine.Audio;

/// <summary>OGG Vorbis decoded from its open file as it plays, so long music never sits decoded in memory.</summary>
public sealed class VorbisStreamSamples : AudioSamples
{
    private readonly VorbisReader reader;
    private readonly float[] window;
    private readonly int channels;
    private readonly int sampleRate;
    private readonly long frameCount;
    private long windowStart;
    private int windowFrames;

    private VorbisStreamSamples(VorbisReader reader)
    {
        this.reader = reader;
        channels = reader.Channels;
        sampleRate = reader.SampleRate;
        frameCount = reader.TotalSamples;
        window = new float[WindowFrames * channels];
    }

    /// <summary>Decoded frames kept ahead of the reader.</summary>
    private const int WindowFrames = 8192;

    public override int Channels => channels;

    public override int SampleRate => sampleRate;

    public override long FrameCount => frameCount;

    /// <summary>Opens the stream (taking it over); throws <see cref="InvalidDataException"/> when it is not Vorbis.</summary>
    public static VorbisStreamSamples Open(string name, Stream stream)
    {
        VorbisReader? reader = null;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0 || reader.TotalSamples <= 0)
            {
                throw new InvalidDataException($"audio '{name}': bad Vorbis stream header");
            }
            return new VorbisStreamSamples(reader);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (reader is not null)
            {
                reader.Dispose();
            }
            else
            {
                stream.Dispose();
            }
            throw e as InvalidDataException ?? new InvalidDataException($"audio '{name}' cannot be decoded: {e.Message}", e);
        }
    }

    public override int Read(long frame, float[] dest, int frames)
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
                reader.SamplePosition = frame;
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
                    var read = reader.ReadSamples(window, windowFrames * channels, room * channels) / channels;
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

    public override void Dispose()
    {
        reader.Dispose();
        base.Dispose();
    }
}
