using NVorbis;

namespace Zorva.Engine.Audio;

/// <summary>OGG Vorbis decoded from its open file as it plays, so long music never sits decoded in memory.</summary>
public sealed class VorbisStreamSamples : AudioSamples
{
    private readonly VorbisReader reader;
    private long position;

    private VorbisStreamSamples(VorbisReader reader)
    {
        this.reader = reader;
    }

    public override int Channels => reader.Channels;

    public override int SampleRate => reader.SampleRate;

    public override long FrameCount => reader.TotalSamples;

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
        try
        {
            if (frame != position)
            {
                reader.SamplePosition = frame;
                position = frame;
            }
            var read = reader.ReadSamples(dest, 0, frames * reader.Channels) / reader.Channels;
            position += read;
            return read;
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
