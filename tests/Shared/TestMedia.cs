using System.Buffers.Binary;

namespace Zorva.TestMedia;

/// <summary>Real WAV files made by the tests: a steady square wave of a given length and loudness.</summary>
internal static class TestSounds
{
    public const int Rate = 8000;

    public static byte[] Wav(double seconds, float amplitude = 0.5f, int channels = 1)
    {
        var frames = (int)(seconds * Rate);
        var data = frames * channels * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        var level = (short)(amplitude * 32767);
        for (var i = 0; i < frames * channels; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (i / channels / 20 % 2 == 0) ? level : (short)-level);
        }
        return bytes;
    }

    public static string WriteWav(string folder, string name, double seconds, float amplitude = 0.5f)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Wav(seconds, amplitude));
        return path;
    }

    /// <summary>
    /// A real MP3 file of silence: MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz, mono, whose
    /// side information is all zeros (no coded samples), 1152 samples per frame.
    /// </summary>
    public static byte[] SilentMp3(int frames)
    {
        const int frameBytes = 417; // 144 * 128000 / 44100, no padding
        var bytes = new byte[frames * frameBytes];
        for (var f = 0; f < frames; f++)
        {
            bytes[f * frameBytes] = 0xFF;
            bytes[(f * frameBytes) + 1] = 0xFB;
            bytes[(f * frameBytes) + 2] = 0x90;
            bytes[(f * frameBytes) + 3] = 0xC0;
        }
        return bytes;
    }

    /// <summary>Open descriptors of this process that point at the file.</summary>
    public static int OpenHandles(string path)
    {
        var full = Path.GetFullPath(path);
        var n = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == full)
                {
                    n++;
                }
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }
        return n;
    }
}

/// <summary>
/// Real animated GIF files made by the tests: a four-colour palette, every frame filled with one
/// colour, each with its own delay. The image data is LZW with a clear code every two pixels, so
/// the code width never grows.
/// </summary>
internal static class TestGifs
{
    public static readonly (byte R, byte G, byte B)[] Palette = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255)];

    /// <param name="colours">Palette index of each frame.</param>
    /// <param name="delaysCs">Delay of each frame in hundredths of a second.</param>
    public static byte[] Gif(int width, int height, int[] colours, int[] delaysCs)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        Le16(o, width);
        Le16(o, height);
        o.AddRange([0x91, 0, 0]);
        foreach (var (r, g, b) in Palette)
        {
            o.AddRange([r, g, b]);
        }
        o.AddRange([0x21, 0xFF, 0x0B]);
        o.AddRange("NETSCAPE2.0"u8.ToArray());
        o.AddRange([3, 1, 0, 0, 0]);
        for (var f = 0; f < colours.Length; f++)
        {
            o.AddRange([0x21, 0xF9, 4, 0x04]);
            Le16(o, delaysCs[f]);
            o.AddRange([0, 0]);
            o.Add(0x2C);
            Le16(o, 0);
            Le16(o, 0);
            Le16(o, width);
            Le16(o, height);
            o.Add(0);
            o.Add(2);
            var data = Lzw(width * height, colours[f]);
            for (var at = 0; at < data.Count; at += 255)
            {
                var n = Math.Min(255, data.Count - at);
                o.Add((byte)n);
                o.AddRange(data.GetRange(at, n));
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return [.. o];
    }

    /// <summary>RGBA of a palette entry.</summary>
    public static byte[] Rgba(int colour) => [Palette[colour].R, Palette[colour].G, Palette[colour].B, 255];

    private static List<byte> Lzw(int pixels, int colour)
    {
        var bits = new List<bool>();
        void Code(int c)
        {
            for (var i = 0; i < 3; i++)
            {
                bits.Add(((c >> i) & 1) != 0);
            }
        }
        for (var p = 0; p < pixels; p++)
        {
            if (p % 2 == 0)
            {
                Code(4);
            }
            Code(colour);
        }
        Code(5);
        var bytes = new List<byte>();
        for (var i = 0; i < bits.Count; i += 8)
        {
            byte b = 0;
            for (var j = 0; j < 8 && i + j < bits.Count; j++)
            {
                b |= (byte)((bits[i + j] ? 1 : 0) << j);
            }
            bytes.Add(b);
        }
        return bytes;
    }

    private static void Le16(List<byte> o, int v)
    {
        o.Add((byte)v);
        o.Add((byte)(v >> 8));
    }
}
