using Zorva.Engine.Assets;

namespace Zorva.Engine.Audio;

/// <summary>Opens sound files: whole clips for effects, streams for music (OGG and MP3 decode as they play).</summary>
public static class AudioFiles
{
    /// <summary>Reads and decodes a whole file; throws FileNotFoundException or InvalidDataException.</summary>
    public static AudioClip LoadClip(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("no such sound file", path);
        }
        return AudioClip.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
    }

    /// <summary>Opens a file for playing; the stream stays open until the samples are disposed.</summary>
    public static AudioSamples OpenStream(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("no such sound file", path);
        }
        var name = Path.GetFileName(path);
        var stream = File.OpenRead(path);
        Span<byte> head = stackalloc byte[4];
        var n = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        stream.Position = 0;
        if (n == 4 && OggDecoder.IsOgg(head))
        {
            return VorbisStreamSamples.Open(name, stream);
        }
        if (n >= 2 && Mp3StreamSamples.IsMp3(head[..n]))
        {
            return Mp3StreamSamples.Open(name, stream);
        }
        using (stream)
        {
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return new ClipSamples(AudioClip.Decode(name, bytes));
        }
    }
}
