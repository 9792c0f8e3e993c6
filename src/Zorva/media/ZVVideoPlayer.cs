using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;
using Zorva.Engine.Video;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Shows a video file in the raw image of its scene object through the engine's video-texture
/// player, and reports to one script function with (value, event): "length" when loaded, "frame"
/// at the first picture, "once" at each end of a looping video, "finish" at the end of any other.
/// Files in the hot-update folder's "videos" win over those of the built-in data. The ready signal
/// arrives on the decoder's thread and is handed to the main thread; the others arrive on it.
/// </summary>
public sealed class ZVVideoPlayer : Behaviour, IVideoPlayer, IEventClear, IScriptLifetime
{
    /// <summary>Nothing loaded.</summary>
    public const int StatusIdle = 0;
    public const int StatusLoading = 1;
    public const int StatusLoaded = 2;
    public const int StatusPlaying = 3;
    public const int StatusPaused = 4;

    [LuaHidden]
    public LuaFunction? forLuaEvent;

    [LuaHidden]
    public string? mfileName;

    [LuaHidden]
    public bool mAutoPlay;

    [LuaHidden]
    public bool hasInit;

    [LuaHidden]
    public VideoTexturePlayer? videoDecoder;

    [LuaHidden]
    public int videoLength = -1;

    [LuaHidden]
    public Canvas? canvas;

    [LuaHidden]
    public int videoStatus;

    public bool initWhenAwake = true;

    private ThreadManager? mainThread;

    // Counts loads and stops, so a ready signal queued before one of them is dropped.
    private int loadGeneration;

    public bool InitWhenAwake
    {
        get => initWhenAwake;
        set => initWhenAwake = value;
    }

    [LuaHidden]
    public RawImage? RawImage => SceneObject.GetComponent<RawImage>();

    public void RegisterEvent(LuaFunction? callback)
    {
        if (ReferenceEquals(callback, forLuaEvent))
        {
            return;
        }
        LuaCallGuard.Release(ref forLuaEvent);
        forLuaEvent = callback;
        if (callback is not null)
        {
            callback.Owner = this;
        }
    }

    public void RemoveEvent() => LuaCallGuard.Release(ref forLuaEvent);

    /// <summary>The address the engine opens for a file: the hot-update copy when there is one, else the built-in one.</summary>
    [LuaHidden]
    public static string? GetVideoPath(string fileName)
    {
        if (!IsPlainName(fileName))
        {
            return null;
        }
        var p = Path.Combine(ConfigManager.WriteablePath, "videos", fileName).Replace('\\', '/');
        return File.Exists(p) ? "file://" + p : "videos/" + fileName;
    }

    /// <summary>Finds or adds the canvas and the engine's player and gives it its settings; needs a raw image.</summary>
    [LuaHidden]
    public void Init()
    {
        if (hasInit || RawImage is null)
        {
            return;
        }
        canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        videoDecoder = SceneObject.GetComponent<VideoTexturePlayer>() ?? SceneObject.AddComponent<VideoTexturePlayer>();
        mainThread = ThreadManager.Instance;
        var d = videoDecoder;
        d.TargetObjects.Clear();
        d.TargetObjects.Add(SceneObject);
        d.ResizedObjects.Clear();
        d.ResizedObjects.Add(SceneObject);
        d.AutoPlay = false;
        d.Loop = false;
        d.ScaleMode = VideoScaleMode.None;
        d.SetVolume(SoundManager.DefaultVolume);
        d.Ready += OnLoadFinish;
        d.FirstFrameReady += OnFirstFrameReady;
        d.PlayFinished += OnPlayFinish;
        d.Error += OnVideoError;
        hasInit = true;
    }

    public void PreLoad(string fileName, bool autoPlay)
    {
        if (videoStatus != StatusIdle)
        {
            return;
        }
        Init();
        if (videoDecoder is not { } d)
        {
            return;
        }
        if (GetVideoPath(fileName) is not { } path)
        {
            Logger.LogError("OnVideoError " + fileName + " (not a file name inside the videos folder)");
            return;
        }
        mAutoPlay = autoPlay;
        mfileName = fileName;
        videoStatus = StatusLoading;
        loadGeneration++;
        d.Load(path);
    }

    public void Play(string fileName)
    {
        if (videoStatus >= StatusPlaying)
        {
            return;
        }
        Init();
        if (videoDecoder is not { } d)
        {
            return;
        }
        if (videoStatus != StatusIdle)
        {
            if (string.Equals(fileName, mfileName, StringComparison.Ordinal))
            {
                if (videoStatus == StatusLoading)
                {
                    mAutoPlay = true;
                    return;
                }
                videoStatus = StatusPlaying;
                d.Play();
                return;
            }
            d.Unload();
            loadGeneration++;
            videoStatus = StatusIdle;
        }
        PreLoad(fileName, true);
    }

    public void FadePlay(float duration, float delay)
    {
        if (mfileName is { } name)
        {
            Play(name);
        }
        FadeRawImage(duration, delay);
    }

    /// <summary>Makes the picture transparent, ready for a fade-in.</summary>
    public void WillFade()
    {
        if (RawImage is { } image)
        {
            image.Color = image.Color with { A = 0f };
        }
    }

    public void SetLoop(bool isLoop, int iLoopPos = 0)
    {
        if (videoDecoder is { } d)
        {
            d.Loop = isLoop;
            d.LoopPosition = iLoopPos;
        }
    }

    public void Pause()
    {
        if (videoDecoder is { } d && videoStatus == StatusPlaying)
        {
            videoStatus = StatusPaused;
            d.Pause();
        }
    }

    public void Resume()
    {
        if (videoDecoder is { } d && videoStatus == StatusPaused)
        {
            videoStatus = StatusPlaying;
            d.Play();
        }
    }

    public bool IsPause() => videoStatus == StatusPaused;

    public void Stop()
    {
        if (videoDecoder is not { } d)
        {
            return;
        }
        videoStatus = StatusIdle;
        videoLength = -1;
        loadGeneration++;
        d.Stop();
        d.Unload();
    }

    /// <summary>Moves a playing video to <paramref name="pos"/> milliseconds.</summary>
    public void SkipTo(int pos)
    {
        if (videoDecoder is { } d && videoStatus == StatusPlaying)
        {
            d.Seek(pos);
        }
    }

    public int Length() => videoDecoder is { } d ? d.Duration : 0;

    public void SetVolume(float fVolume) => videoDecoder?.SetVolume(fVolume);

    public void DisplayCanvas(bool isShow)
    {
        if (canvas is null)
        {
            Init();
        }
        if (canvas is { } c)
        {
            c.Enabled = isShow;
        }
    }

    /// <summary>Stops and unloads, then drops the script function.</summary>
    public void Clear()
    {
        if (videoDecoder is not null)
        {
            Stop();
        }
        RemoveEvent();
    }

    protected override void OnCreate()
    {
        if (initWhenAwake)
        {
            Init();
        }
    }

    protected override void OnDestroy() => Clear();

    private void FadeRawImage(float duration, float delay)
    {
        if (RawImage is not { } image)
        {
            return;
        }
        image.Color = image.Color with { A = 0f };
        image.TweenAlpha(1f, duration).SetDelay(delay);
    }

    // Decoder thread: only the hand-over happens here.
    private void OnLoadFinish()
    {
        var generation = Volatile.Read(ref loadGeneration);
        mainThread?.AddActionForMainThread(() => OnLoadFinishMainThread(generation));
    }

    private void OnLoadFinishMainThread(int generation)
    {
        if (generation != loadGeneration || IsDestroyed || videoDecoder is not { } d)
        {
            return;
        }
        videoStatus = StatusLoaded;
        Logger.Log("LoadFinish: " + mfileName);
        videoLength = d.Duration;
        CallScript(videoLength, "length");
        if (mAutoPlay)
        {
            videoStatus = StatusPlaying;
            d.Play();
            FadeRawImage(1f, 0.5f);
        }
    }

    private void OnFirstFrameReady() => CallScript(0, "frame");

    private void OnPlayFinish()
    {
        if (videoDecoder is { Loop: true })
        {
            CallScript(0, "once");
            return;
        }
        Logger.Log("OnPlayFinish " + mfileName);
        CallScript(0, "finish");
        videoStatus = StatusIdle;
    }

    private void OnVideoError(int errorCode, int errorCodeExtra) =>
        Logger.LogError("OnVideoError " + mfileName + " (" + (VideoErrorCode)errorCode + ")");

    private void CallScript(int value, string name)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            var result = f.Call(value, name);
            if (!result.Success)
            {
                LuaCallGuard.Report(nameof(ZVVideoPlayer) + " err : ", result);
            }
        }
    }

    /// <summary>A relative name that stays inside the videos folder.</summary>
    private static bool IsPlainName(string fileName) =>
        !string.IsNullOrEmpty(fileName)
        && !Path.IsPathRooted(fileName)
        && !fileName.Replace('\\', '/').Split('/').Any(part => part == "..");
}
