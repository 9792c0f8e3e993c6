using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Zorva.Engine.Video;

/// <summary>
/// One opened video file decoded by the system library into <see cref="Frames"/> as RGBA. Its
/// signals arrive on the library's threads; it never calls back into the library from them.
/// Control calls (play, pause, stop, seek) are made on the main thread.
/// </summary>
internal sealed class VlcVideoDecoder : IDisposable
{
    private static readonly byte[] Rgba = "RGBA"u8.ToArray();

    // A stopped read ends at once; the bound only keeps a wedged library from holding the caller.
    private static readonly TimeSpan ParseStopWait = TimeSpan.FromSeconds(2);

    private readonly MediaPlayer player;
    private readonly Media media;
    private readonly int maxSide;

    // Kept in fields: the library holds only their native pointers.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;
    private bool disposed;
    private Task? parsing;
    private volatile int visibleWidth;
    private volatile int visibleHeight;

    public VlcVideoDecoder(LibVLC library, string localPath, int maxSide)
    {
        this.maxSide = maxSide;
        media = new Media(library, localPath, FromType.FromPath);
        player = new MediaPlayer(media);
        formatCallback = OnFormat;
        cleanupCallback = OnCleanup;
        lockCallback = OnLock;
        unlockCallback = OnUnlock;
        displayCallback = OnDisplay;
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, unlockCallback, displayCallback);
        player.EndReached += (_, _) => Ended?.Invoke();
        player.EncounteredError += (_, _) => Failed?.Invoke(VideoErrorCode.CannotDecode);
    }

    public VideoFrameExchange Frames { get; } = new();

    /// <summary>The file was read: its length in milliseconds (library thread).</summary>
    public event Action<long>? Prepared;

    /// <summary>The file cannot be played (library thread).</summary>
    public event Action<VideoErrorCode>? Failed;

    /// <summary>Playback reached the end (library thread).</summary>
    public event Action? Ended;

    public long DurationMs => Math.Max(0, media.Duration);

    /// <summary>Reads the file's header in the background; <see cref="Prepared"/> or <see cref="Failed"/> follows.</summary>
    public void Prepare()
    {
        parsing = media.Parse(MediaParseOptions.ParseLocal).ContinueWith(t =>
        {
            if (disposed)
            {
                return;
            }
            var video = t.Status == TaskStatus.RanToCompletion && t.Result == MediaParsedStatus.Done
                ? media.Tracks.FirstOrDefault(track => track.TrackType == TrackType.Video)
                : default;
            if (video.TrackType == TrackType.Video)
            {
                // The decoder's buffers may be padded; the track says what is visible.
                visibleWidth = (int)video.Data.Video.Width;
                visibleHeight = (int)video.Data.Video.Height;
                Prepared?.Invoke(DurationMs);
            }
            else
            {
                Failed?.Invoke(VideoErrorCode.CannotDecode);
            }
        }, TaskScheduler.Default);
    }

    public void Play() => player.Play();

    public void Pause() => player.SetPause(true);

    public void Resume() => player.SetPause(false);

    public void Stop() => player.Stop();

    /// <summary>Starts again from <paramref name="positionMs"/> after the end was reached.</summary>
    public void Restart(long positionMs)
    {
        player.Stop();
        if (positionMs > 0)
        {
            media.AddOption(":start-time=" + (positionMs / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        player.Play();
    }

    public void Seek(long positionMs) => player.Time = Math.Max(0, positionMs);

    public long TimeMs => player.Time;

    public void SetVolume(float volume) => player.Volume = (int)Math.Round(Math.Clamp(volume, 0f, 1f) * 100f);

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        if (width == 0 || height == 0 || width > maxSide || height > maxSide)
        {
            Failed?.Invoke(width > maxSide || height > maxSide ? VideoErrorCode.TooLarge : VideoErrorCode.CannotDecode);
            return 0;
        }
        Marshal.Copy(Rgba, 0, chroma, Rgba.Length);
        pitches = width * 4;
        lines = height;
        var w = visibleWidth > 0 ? visibleWidth : (int)width;
        var h = visibleHeight > 0 ? visibleHeight : (int)height;
        Frames.Allocate((int)width, (int)height, w, h);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, Frames.WriteBuffer);
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture) => Frames.Publish();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (parsing is { IsCompleted: false } reading)
        {
            // The library's reader still holds the file: released under it, it would read freed memory.
            media.ParseStop();
            // WhenAny never faults, so a failed read does not throw here.
            Task.WhenAny(reading).Wait(ParseStopWait);
        }
        // Stop joins the library's threads, so no callback touches the buffers after this.
        player.Stop();
        player.Dispose();
        media.Dispose();
        Frames.Dispose();
    }
}
