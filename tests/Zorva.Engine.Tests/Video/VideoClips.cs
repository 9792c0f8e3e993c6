using System.Diagnostics;
using Zorva.Engine.Video;

namespace Zorva.Testing;

/// <summary>
/// Real video files made for a test by the system's ffmpeg: a picture whose left half is red and
/// right half blue, at 30 frames per second, in the MPEG-4 part 2 format every decoder reads.
/// </summary>
public static class VideoClips
{
    public const int Width = 64;
    public const int Height = 32;

    private static readonly Lazy<string?> MissingReason = new(FindMissing);

    /// <summary>Why video tests cannot run here (one line), or null when they can.</summary>
    public static string? Missing => MissingReason.Value;

    /// <summary>Writes a clip of that many seconds and that size (even sides) to <paramref name="path"/>.</summary>
    public static string Make(string path, double seconds = 0.5, int width = Width, int height = Height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var duration = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RunFfmpeg(
            "-y", "-loglevel", "error", "-f", "lavfi", "-i", $"color=c=0xff0000:s={width}x{height}:r=30:d={duration}",
            "-vf", $"drawbox=x={width / 2}:y=0:w={width / 2}:h={height}:color=0x0000ff:t=fill",
            "-an", "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path);
        return path;
    }

    /// <summary>A clip cut to its first <paramref name="keep"/> bytes, as an interrupted download leaves it.</summary>
    public static string MakeTruncated(string path, int keep = 600)
    {
        var whole = Make(path + ".whole.mp4", 1.0);
        var bytes = File.ReadAllBytes(whole);
        File.Delete(whole);
        File.WriteAllBytes(path, bytes[..Math.Min(keep, bytes.Length)]);
        return path;
    }

    /// <summary>A file named like a video that holds no video at all.</summary>
    public static string MakeCorrupt(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var junk = new byte[4096];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(path, junk);
        return path;
    }

    private static void RunFfmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)) || p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + err);
        }
    }

    private static string? FindMissing()
    {
        if (!VideoTexturePlayer.DecoderAvailable)
        {
            return VideoLibrary.MissingMessage;
        }
        try
        {
            var probe = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            probe.ArgumentList.Add("-version");
            using var p = Process.Start(probe);
            p?.WaitForExit(TimeSpan.FromSeconds(20));
            return p is { ExitCode: 0 } ? null : "ffmpeg is not usable here (install the Debian package ffmpeg)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "ffmpeg is not installed (install the Debian package ffmpeg)";
        }
    }
}
