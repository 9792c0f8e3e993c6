namespace Zorva.Engine.Assets;

/// <summary>Decoded sound: interleaved samples in -1..1, the channel count and the sample rate.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0 || sampleRate <= 0 || samples.Length % channels != 0)
        {
            throw new ArgumentException($"audio '{name}': {samples.Length} samples do not fit {channels} channels at {sampleRate} Hz");
        }
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>Decodes WAV, OGG Vorbis or MP3 bytes, told apart by their first bytes.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (WavDecoder.IsWav(data))
        {
            return WavDecoder.Decode(name, data);
        }
        if (OggDecoder.IsOgg(data))
        {
            return OggDecoder.Decode(name, data);
        }
        if (Audio.Mp3StreamSamples.IsMp3(data))
        {
            return Audio.Mp3StreamSamples.DecodeClip(name, data);
        }
        throw new InvalidDataException($"audio '{name}' is neither WAV, OGG nor MP3");
    }
}
