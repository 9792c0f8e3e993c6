using NLayer;

namespace Zorva.Engine.Audio;

/// <summary>MP3 decoded from its open file as it plays, through the managed MPEG audio decoder.</summary>
public sealed class Mp3StreamSamples : WindowedStreamSamples
{
    /// <summary>Samples a whole-file decode may hold, as for Vorbis clips.</summary>
    private const int MaxClipSamples = 1 << 28;

    private readonly MpegFile reader;
    private readonly Stream stream;

    private Mp3StreamSamples(MpegFile reader, Stream stream)
        : base(reader.Channels, reader.SampleRate, reader.Length / sizeof(float) / reader.Channels)
    {
        this.reader = reader;
        this.stream = stream;
    }

    /// <summary>Frame sync or a leading tag: the signs of an MP3 file.</summary>
    public static bool IsMp3(ReadOnlySpan<byte> data) =>
        (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0);

    /// <summary>Opens the stream (taking it over); throws <see cref="InvalidDataException"/> when it holds no MPEG audio.</summary>
    public static Mp3StreamSamples Open(string name, Stream stream)
    {
        MpegFile? reader = null;
        try
        {
            reader = new MpegFile(stream);
            if (reader.Channels <= 0 || reader.SampleRate <= 0 || reader.Length <= 0)
            {
                throw new InvalidDataException($"audio '{name}': no MPEG audio frames");
            }
            return new Mp3StreamSamples(reader, stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (reader is not null)
            {
                reader.Dispose();
            }
            stream.Dispose();
            throw e as InvalidDataException ?? new InvalidDataException($"audio '{name}' cannot be decoded: {e.Message}", e);
        }
    }

    protected override void SeekDecoder(long frame) => reader.Position = frame * Channels * sizeof(float);

    protected override int Decode(float[] dest, int offset, int count) => reader.ReadSamples(dest, offset, count);

    /// <summary>Decodes a whole file into a clip.</summary>
    public static Assets.AudioClip DecodeClip(string name, byte[] data)
    {
        using var samples = Open(name, new MemoryStream(data, writable: false));
        var all = new List<float>();
        var buffer = new float[4096 * samples.Channels];
        long at = 0;
        int read;
        while ((read = samples.Read(at, buffer, 4096)) > 0)
        {
            if (all.Count + (read * samples.Channels) > MaxClipSamples)
            {
                throw new InvalidDataException($"audio '{name}' is too long to decode into memory");
            }
            all.AddRange(buffer.AsSpan(0, read * samples.Channels));
            at += read;
        }
        if (all.Count == 0)
        {
            throw new InvalidDataException($"audio '{name}': no MPEG audio frames");
        }
        return new Assets.AudioClip(name, [.. all], samples.Channels, samples.SampleRate);
    }

    public override void Dispose()
    {
        // The decoder leaves a stream it was given open.
        reader.Dispose();
        stream.Dispose();
        base.Dispose();
    }
}
