using LibVLCSharp.Shared;

namespace Zorva.Engine.Video;

/// <summary>
/// The system's video decoding library, opened once per process on first use. A machine without
/// it runs on: every load then fails with <see cref="VideoErrorCode.DecoderMissing"/> and one line
/// saying what to install is logged once.
/// </summary>
public static class VideoLibrary
{
    public const string MissingMessage = "Video playback is off: the libvlc library was not found (install the Debian packages libvlc-dev and vlc-plugin-base)";

    private static readonly Lazy<LibVLC?> Instance = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int reported;

    /// <summary>The library, or null when the machine has none (reported once).</summary>
    internal static LibVLC? Get()
    {
        var lib = Instance.Value;
        if (lib is null && Interlocked.Exchange(ref reported, 1) == 0)
        {
            Logger.LogWarning(MissingMessage);
        }
        return lib;
    }

    private static LibVLC? Open()
    {
        try
        {
            Core.Initialize();
            // Pictures go to memory only: no window of the library's own, no title over the picture.
            return new LibVLC("--quiet", "--no-video-title-show", "--no-xlib", "--no-snapshot-preview", "--no-stats");
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }
}
