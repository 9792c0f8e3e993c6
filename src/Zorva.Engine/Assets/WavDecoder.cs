/*
 * Turns the bytes of a WAVE file into an AudioClip of interleaved float samples. Decode checks the
 * signature, then walks the chunks in file order, holding the format chunk's fields in locals
 * until the data chunk arrives. ReadSamples checks those fields and converts the samples. The
 * first data chunk ends the walk, and refused input raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Zorva.Engine.Assets;

/// <summary>
/// RIFF WAVE reader: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float, plain or in
/// the extensible format header. Chunks it does not need are skipped.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (!IsWav(data))
        {
            throw new InvalidDataException($"audio '{name}' is not a WAV file");
        }
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var rate = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // Comparing as unsigned, before any cast, keeps a size above int.MaxValue from turning
            // negative; past this block the size fits the slice.
            if (size > (uint)(data.Length - body))
            {
                // A data chunk cut short keeps what is there; any other short chunk is damage.
                if (!id.SequenceEqual("data"u8))
                {
                    throw new InvalidDataException($"audio '{name}': chunk runs past the end of the file");
                }
                size = (uint)(data.Length - body);
            }
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException($"audio '{name}': format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    // The extensible header keeps the actual format code in the first two bytes of
                    // its sub-format field, at offset 24. A shorter chunk stays at 0xFFFE, which
                    // ReadSamples refuses.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"audio '{name}': data before the format chunk");
                }
                return new AudioClip(name, ReadSamples(name, chunk, format, channels, bits, blockAlign), channels, rate > 0 ? rate : throw new InvalidDataException($"audio '{name}': bad sample rate"));
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"audio '{name}': no data chunk");
    }

    private static float[] ReadSamples(string name, ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits, ushort blockAlign)
    {
        var bytesPerSample = bits / 8;
        var valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        // Passing this check means blockAlign is not zero, so it can divide below, and that
        // samples lie packed without padding, which stepping by bytesPerSample relies on.
        if (!valid || channels == 0 || blockAlign != channels * bytesPerSample)
        {
            throw new InvalidDataException($"audio '{name}': unsupported WAV format {format} with {bits} bits and {channels} channels");
        }
        // Counts whole frames only: 10 bytes at a blockAlign of 4 give 2 frames, and the last 2
        // bytes are dropped.
        var frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range to land within -1 to 1; 8-bit ones
            // are unsigned around 128. For 24 bits, the bytes fill the top of an int and the
            // arithmetic shift extends the sign: 00 00 80 gives -8388608, thus -1. Float samples
            // are not clamped.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return samples;
    }
}
