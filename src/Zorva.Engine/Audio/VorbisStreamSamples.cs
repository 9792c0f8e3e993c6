using NVorbis;

namespace Zorva.Engine.Audio;

/// <summary>OGG Vorbis decoded from its open file as it plays, so long music never sits decoded in memory.</summary>
public sealed class VorbisStreamSamples : WindowedStreamSamples
{
    private readonly VorbisReader reader;

    private VorbisStreamSamples(VorbisReader reader)
        : base(reader.Channels, reader.SampleRate, reader.TotalSamples) => this.reader = reader;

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

    protected override void SeekDecoder(long frame) => reader.SamplePosition = frame;

    protected override int Decode(float[] dest, int offset, int count) => reader.ReadSamples(dest, offset, count);

    public override void Dispose()
    {
        reader.Dispose();
        base.Dispose();
    }
}
