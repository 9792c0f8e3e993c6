using Zorva.Engine.Assets;
using Zorva.Engine.UI;

namespace Zorva.Engine.Video;

/// <summary>
/// Plays a video file into a texture shown by the raw images of <see cref="TargetObjects"/>.
/// Decoding runs on the decoder's own threads; each frame the newest picture is copied into the
/// one texture of this player (made once per picture size). <see cref="Ready"/> is raised on the
/// decoder's thread; the first-frame, end and error signals are raised in this component's update
/// on the main thread. Paths are a local file, a "file://" address, or a path relative to the
/// built-in data folder (such as "videos/intro.mp4").
/// </summary>
public sealed class VideoTexturePlayer : Behaviour
{
    private readonly object signalGate = new();
    private readonly AutoResetEvent arrived = new(false);
    private volatile VlcVideoDecoder? decoder;
    private Texture? texture;
    private VideoErrorCode? pendingError;
    private bool pendingReady;
    private bool pendingEnd;
    private bool firstFrameShown;
    private bool playing;
    private bool paused;
    private bool playWhenReady;
    private bool ready;
    private float volume = 1f;
    private long durationMs;

    /// <summary>Objects whose raw image shows the video.</summary>
    public List<SceneObject> TargetObjects { get; } = [];

    /// <summary>Objects sized to the picture when <see cref="ScaleMode"/> asks for it.</summary>
    public List<SceneObject> ResizedObjects { get; } = [];

    public VideoScaleMode ScaleMode { get; set; }

    /// <summary>Start playing as soon as a load is ready.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>At the end, report it and play again from <see cref="LoopPosition"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Milliseconds from the start where a looping video starts again.</summary>
    public int LoopPosition { get; set; }

    /// <summary>The path given to the last <see cref="Load"/>; null when nothing is loaded.</summary>
    public string? Path { get; private set; }

    /// <summary>The texture the pictures are copied into; null until the first picture.</summary>
    public Texture? Texture => texture;

    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>Pictures copied into the texture since the last load.</summary>
    public long FramesShown { get; private set; }

    /// <summary>The file was read and can be played. Raised on the decoder's thread.</summary>
    public event Action? Ready;

    /// <summary>The first picture is in the texture (main thread).</summary>
    public event Action? FirstFrameReady;

    /// <summary>Playback reached the end, looping or not (main thread).</summary>
    public event Action? PlayFinished;

    /// <summary>The file cannot be played: (error code, extra detail) (main thread).</summary>
    public event Action<int, int>? Error;

    /// <summary>Opens a file for playback; <see cref="Ready"/> or <see cref="Error"/> follows.</summary>
    public void Load(string path)
    {
        Unload();
        Path = path;
        var local = ResolveLocalPath(path, out var addressError);
        if (local is null)
        {
            Fail(addressError);
            return;
        }
        if (!File.Exists(local))
        {
            Fail(VideoErrorCode.NotFound);
            return;
        }
        var library = VideoLibrary.Get();
        if (library is null)
        {
            Fail(VideoErrorCode.DecoderMissing);
            return;
        }
        VlcVideoDecoder created;
        try
        {
            created = new VlcVideoDecoder(library, local, World.Limits.MaxTextureSize);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("Video {0} cannot be opened: {1}", path, e.Message);
            Fail(VideoErrorCode.CannotDecode);
            return;
        }
        created.Frames.Published = () => arrived.Set();
        created.Prepared += ms => OnPrepared(created, ms);
        created.Failed += code => OnFailed(created, code);
        created.Ended += () => OnEnded(created);
        decoder = created;
        created.SetVolume(volume);
        created.Prepare();
    }

    /// <summary>Starts or continues playback; before the load is ready, playback starts when it is.</summary>
    public void Play()
    {
        var d = decoder;
        if (d is null)
        {
            return;
        }
        if (!ready)
        {
            playWhenReady = true;
            return;
        }
        if (playing && paused)
        {
            paused = false;
            d.Resume();
            return;
        }
        if (!playing)
        {
            playing = true;
            paused = false;
            d.Play();
            d.SetVolume(volume);
        }
    }

    public void Pause()
    {
        if (decoder is { } d && playing && !paused)
        {
            paused = true;
            d.Pause();
        }
    }

    /// <summary>Stops playback; the file stays loaded and plays again from the start.</summary>
    public void Stop()
    {
        playWhenReady = false;
        if (decoder is { } d && playing)
        {
            playing = false;
            paused = false;
            d.Stop();
        }
    }

    /// <summary>Stops and closes the file; the texture is dropped from the targets and destroyed.</summary>
    public void Unload()
    {
        var d = decoder;
        decoder = null;
        d?.Dispose();
        lock (signalGate)
        {
            pendingError = null;
            pendingReady = false;
            pendingEnd = false;
        }
        Path = null;
        playing = false;
        paused = false;
        ready = false;
        playWhenReady = false;
        firstFrameShown = false;
        durationMs = 0;
        FramesShown = 0;
        DropTexture();
    }

    /// <summary>Moves playback to <paramref name="positionMs"/> milliseconds from the start.</summary>
    public void Seek(int positionMs)
    {
        if (decoder is { } d && playing)
        {
            d.Seek(positionMs);
        }
    }

    /// <summary>The length in milliseconds; 0 until a load is ready.</summary>
    public int Duration => (int)Math.Min(int.MaxValue, durationMs);

    /// <summary>The playback position in milliseconds; 0 when nothing plays.</summary>
    public int Time => decoder is { } d && playing ? (int)Math.Clamp(d.TimeMs, 0, int.MaxValue) : 0;

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume => volume;

    public void SetVolume(float value)
    {
        volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        decoder?.SetVolume(volume);
    }

    /// <summary>
    /// Blocks until the decoder has handed over a picture or a signal since the last call, or the
    /// timeout passes; for hosts and tools that step frames faster than the video runs.
    /// </summary>
    public bool WaitForDecoder(TimeSpan timeout) => arrived.WaitOne(timeout);

    /// <summary>Whether this machine can decode video; <see cref="VideoLibrary.MissingMessage"/> says what to install when not.</summary>
    public static bool DecoderAvailable => VideoLibrary.Get() is not null;

    protected override void OnUpdate()
    {
        bool readyNow, endNow;
        VideoErrorCode? error;
        lock (signalGate)
        {
            readyNow = pendingReady;
            endNow = pendingEnd;
            error = pendingError;
            pendingReady = false;
            pendingEnd = false;
            pendingError = null;
        }
        if (error is { } code)
        {
            // Nothing is left playing: the decoder is closed, the path stays for the caller to see.
            var path = Path;
            var d = decoder;
            decoder = null;
            d?.Dispose();
            playing = false;
            paused = false;
            RaiseError(code);
            Path = path;
            return;
        }
        if (readyNow)
        {
            ready = true;
            if (AutoPlay || playWhenReady)
            {
                playWhenReady = false;
                Play();
            }
        }
        ShowNewestFrame();
        if (endNow && decoder is { } current)
        {
            if (Loop)
            {
                current.Restart(LoopPosition);
                Raise(() => PlayFinished?.Invoke(), "end");
            }
            else
            {
                playing = false;
                paused = false;
                Raise(() => PlayFinished?.Invoke(), "end");
            }
        }
    }

    // The wait handle is left to its finaliser: a late decoder signal may still set it.
    protected override void OnDestroy() => Unload();

    private void ShowNewestFrame()
    {
        if (decoder is not { } d || d.Frames.Width == 0)
        {
            return;
        }
        var frames = d.Frames;
        if (texture is null || texture.IsDestroyed || texture.Width != frames.Width || texture.Height != frames.Height)
        {
            DropTexture();
            texture = new Texture("video:" + Path, frames.Width, frames.Height);
        }
        if (!frames.TryTake(texture.Pixels))
        {
            return;
        }
        texture.MarkPixelsChanged();
        FramesShown++;
        foreach (var target in TargetObjects)
        {
            if (target is { IsDestroyed: false } && target.GetComponent<RawImage>() is { } image)
            {
                image.Texture = texture;
            }
        }
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            if (ScaleMode == VideoScaleMode.NativeSize)
            {
                foreach (var obj in ResizedObjects)
                {
                    if (obj is { IsDestroyed: false })
                    {
                        obj.GetComponent<RawImage>()?.SetNativeSize();
                    }
                }
            }
            Raise(() => FirstFrameReady?.Invoke(), "first-frame");
        }
    }

    private void DropTexture()
    {
        if (texture is null)
        {
            return;
        }
        foreach (var target in TargetObjects)
        {
            if (target is { IsDestroyed: false } && target.GetComponent<RawImage>() is { } image && ReferenceEquals(image.Texture, texture))
            {
                image.Texture = null;
            }
        }
        texture.Destroy();
        texture = null;
    }

    private void OnPrepared(VlcVideoDecoder from, long ms)
    {
        if (!ReferenceEquals(decoder, from))
        {
            return;
        }
        durationMs = ms;
        lock (signalGate)
        {
            pendingReady = true;
        }
        Raise(() => Ready?.Invoke(), "ready");
        // After the handlers, so work they hand to the main thread is queued when a waiter wakes.
        arrived.Set();
    }

    private void OnFailed(VlcVideoDecoder from, VideoErrorCode code)
    {
        if (ReferenceEquals(decoder, from))
        {
            lock (signalGate)
            {
                pendingError ??= code;
            }
            arrived.Set();
        }
    }

    private void OnEnded(VlcVideoDecoder from)
    {
        if (ReferenceEquals(decoder, from))
        {
            lock (signalGate)
            {
                pendingEnd = true;
            }
            arrived.Set();
        }
    }

    private void Fail(VideoErrorCode code)
    {
        lock (signalGate)
        {
            pendingError = code;
        }
        arrived.Set();
    }

    private void RaiseError(VideoErrorCode code)
    {
        try
        {
            Error?.Invoke((int)code, 0);
        }
        catch (Exception e)
        {
            Logger.LogError("Video {0} error handler failed: {1}", Path, e.Message);
        }
    }

    private void Raise(Action signal, string what)
    {
        try
        {
            signal();
        }
        catch (Exception e)
        {
            Logger.LogError("Video {0} {1} handler failed: {2}", Path, what, e.Message);
        }
    }

    /// <summary>The file a path names, or null (with the reason) for an address that is not a local file.</summary>
    private string? ResolveLocalPath(string path, out VideoErrorCode error)
    {
        error = VideoErrorCode.UnsupportedAddress;
        if (string.IsNullOrEmpty(path))
        {
            error = VideoErrorCode.NotFound;
            return null;
        }
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // Built as "file://" followed by the plain path, so nothing in it is escaped.
            return path["file://".Length..];
        }
        if (path.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }
        return System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(World.App.StreamingAssetsFolder, path);
    }
}
