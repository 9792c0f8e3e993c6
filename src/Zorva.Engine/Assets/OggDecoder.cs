/*
 * Turns a whole OGG Vorbis file into an AudioClip of interleaved float samples, pulled from the
 * reader block by block into one growing list. Decoding failures surface as InvalidDataException,
 * while running out of memory passes through unchanged.
 */
using NVorbis;

namespace Zorva.Engine.Assets;

/// <summary>OGG Vorbis through the managed Vorbis decoder, read whole into memory.</summary>
public static class OggDecoder
{
    /// <summary>
    /// Counts floats across all channels, not frames: 268,435,456 floats take 1 GiB, about 50
    /// minutes of 44.1 kHz stereo.
    /// </summary>
    private const int MaxSamples = 1 << 28;

    public static bool IsOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(string name, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0)
            {
                throw new InvalidDataException($"audio '{name}': bad Vorbis stream header");
            }
            // The declared length only sets the starting capacity, and only when it is under the
            // cap; the loop below enforces the limit on what is really decoded.
            var samples = new List<float>(reader.TotalSamples > 0 && reader.TotalSamples * channels < MaxSamples ? (int)(reader.TotalSamples * channels) : 4096);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > MaxSamples)
                {
                    throw new InvalidDataException($"audio '{name}' is too long to decode into memory");
                }
                samples.AddRange(buffer.AsSpan(0, read));
            }
            var all = samples.ToArray();
            // A stream cut mid-frame leaves a partial frame; keep whole frames only.
            if (all.Length % channels != 0)
            {
                // With 2 channels, 1001 floats are cut to 1000.
                Array.Resize(ref all, all.Length - all.Length % channels);
            }
            return new AudioClip(name, all, channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"audio '{name}' cannot be decoded: {e.Message}", e);
        }
    }
}
