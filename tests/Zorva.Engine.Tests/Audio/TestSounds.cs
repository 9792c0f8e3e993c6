/*
 * Builds 16-bit PCM WAV files in memory or on disk, and counts this process's open handles on a
 * file. The wave alternates between two levels of equal size, so the peak of a stretch equals the
 * requested amplitude wherever it is measured.
 */
using System.Buffers.Binary;

namespace Zorva.Engine.Tests.Audio;

/// <summary>Real WAV files made by the tests: a steady square wave of a given length and loudness.</summary>
internal static class TestSounds
{
    public const int Rate = 8000;

    public static byte[] Wav(double seconds, float amplitude = 0.5f, int channels = 1)
    {
        // Fractions of a frame are cut off; 0.25 s gives 2,000 frames. Each frame takes two bytes
        // per channel.
        var frames = (int)(seconds * Rate);
        var data = frames * channels * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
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
        // Amplitude is expected within 0 to 1, as 1 already maps to the largest 16-bit value.
        var level = (short)(amplitude * 32767);
        for (var i = 0; i < frames * channels; i++)
        {
            // Dividing by channels gives the frame number, so all channels of a frame share a
            // sign. The sign flips every 20 frames, which makes a 200 Hz wave at 8,000 Hz.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (i / channels / 20 % 2 == 0) ? level : (short)-level);
        }
        return bytes;
    }

    public static string WriteWav(TempFolder temp, string name, double seconds, float amplitude = 0.5f)
    {
        var path = Path.Combine(temp.Path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Wav(seconds, amplitude));
        return path;
    }

    /// <summary>Open descriptors of this process that point at the file.</summary>
    public static int OpenHandles(string path)
    {
        var full = Path.GetFullPath(path);
        var n = 0;
        // Relies on Linux, where each entry here is a link to the file a descriptor has open.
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
