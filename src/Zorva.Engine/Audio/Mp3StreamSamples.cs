using NLayer;

namespace Zorva.Engine.Audio;

/// <summary>MP3 decoded from its open file as it plays, through the managed MPEG audio decoder.</summary>
public sealed class Mp3StreamSamples : AudioSamples
{
    /// <summary>Decoded frames kept ahead of the reader.</summary>
    private const int WindowFrames = 8192;

    /// <summary>Samples a whole-file decode may hold, as for Vorbis clips.</summary>
    private const int MaxClipSamples = 1 << 28;

    private readonly MpegFile reader;
    private readonly Stream stream;
    private readonly float[] window;
    private readonly int channels;
    private readonly int sampleRate;
    private readonly long frameCount;
    private long windowStart;
    private int windowFrames;

    private Mp3StreamSamples(MpegFile reader, Stream stream)
    {
        this.reader = reader;
        this.stream = stream;
        channels = reader.Channels;
        sampleRate = reader.SampleRate;
        frameCount = reader.Length / sizeof(float) / channels;
        window = new float[WindowFrames * channels];
    }

    public override int Channels => channels;

    public override int SampleRate => sampleRate;

    public override long FrameCount => frameCount;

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

    public override int Read(long frame, float[] dest, int frames)
    {
        if (frame < 0 || frame >= frameCount)
        {
            return 0;
        }
        try
        {
            if (frame < windowStart || frame > windowStart + windowFrames)
            {
                reader.Position = frame * channels * sizeof(float);
                windowStart = frame;
                windowFrames = 0;
            }
            if (frame + frames > windowStart + windowFrames && windowStart + windowFrames < frameCount)
            {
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
            Logger.LogWarning("Music stream stopped: {0}", e.Message);
            return 0;
        }
    }

    /// <summary>Decodes a whole file into a clip.</summary>
    public static Assets.AudioClip DecodeClip(string name, byte[] data)
    {
        using var samples = Open(name, new MemoryStream(data, writable: false));
        var all = new List<float>();
        var buffer = new float[4096 * samples.channels];
        long at = 0;
        int read;
        while ((read = samples.Read(at, buffer, 4096)) > 0)
        {
            if (all.Count + (read * samples.channels) > MaxClipSamples)
            {
                throw new InvalidDataException($"audio '{name}' is too long to decode into memory");
            }
            all.AddRange(buffer.AsSpan(0, read * samples.channels));
            at += read;
        }
        if (all.Count == 0)
        {
            throw new InvalidDataException($"audio '{name}': no MPEG audio frames");
        }
        return new Assets.AudioClip(name, [.. all], samples.channels, samples.sampleRate);
    }

    public override void Dispose()
    {
        // The decoder leaves a stream it was given open.
        reader.Dispose();
        stream.Dispose();
        base.Dispose();
    }
}
