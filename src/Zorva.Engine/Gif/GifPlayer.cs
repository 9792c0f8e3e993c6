using System.Collections.Concurrent;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Gif;

/// <summary>
/// Decodes an animated GIF off the main thread (or a frame at a time on it) and holds its frames
/// as textures with their delays. The frames are published together on the main thread, by
/// <see cref="PumpDecoding"/>, once the whole file is decoded: a damaged file shows nothing rather
/// than half an animation. Timing and display are left to the component built on this one.
/// </summary>
public class GifPlayer : Behaviour
{
    private readonly ConcurrentQueue<object> results = new();
    private DecodeJob? job;
    private IEnumerator<GifDecodedFrame>? stepped;
    private List<GifDecodedFrame>? steppedFrames;
    private readonly SemaphoreSlim decoded = new(0);
    private bool ownsFrames;

    public GifState State { get; set; }

    public GifDisplayKind DisplayKind { get; set; }

    /// <summary>The decoded frames, in order.</summary>
    public List<Texture> Frames { get; } = [];

    /// <summary>Seconds each frame shows, as the file (or the picking) says.</summary>
    public List<float> FrameDelays { get; } = [];

    public int CurrentIndex { get; set; }

    /// <summary>When the next frame is due, on the clock of <see cref="Now"/>.</summary>
    public float NextFrameTime { get; set; }

    /// <summary>Seconds the current frame shows.</summary>
    public float FrameInterval => CurrentIndex >= 0 && CurrentIndex < FrameDelays.Count ? FrameDelays[CurrentIndex] : GifDecoder.DefaultDelaySeconds;

    public float PlaybackSpeed { get; set; } = 1f;

    public bool IgnoreTimeScale { get; set; }

    /// <summary>Show every frame through one reused texture, so only that one is ever uploaded.</summary>
    public bool OptimizeMemoryUsage { get; set; } = true;

    public string? LoadPath { get; set; }

    /// <summary>The encoded file, kept for a replay until cleared.</summary>
    public byte[]? Bytes { get; private set; }

    public GifDecodeSettings DecodeSettings { get; private set; } = GifDecodeSettings.Default;

    /// <summary>Called when the animation runs off its last frame.</summary>
    public Action? OnLoopEnd { get; set; }

    /// <summary>Called with each frame as it is shown.</summary>
    public Action<Texture>? OnFrameShown { get; set; }

    /// <summary>Called once when the file cannot be decoded (the reason is also logged, once).</summary>
    public Action<string>? OnError { get; set; }

    public string? LastError { get; private set; }

    public bool IsDecoding => job is not null;

    /// <summary>The game's clock for this player: real time when it ignores the time scale.</summary>
    public float Now => IgnoreTimeScale ? World.Time.UnscaledElapsed : World.Time.Elapsed;

    /// <summary>Starts decoding the file with the current settings; the old frames go.</summary>
    public void SetBytesAndPlay(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CancelDecode();
        DestroyFrames();
        Bytes = bytes;
        LastError = null;
        State = GifState.Loading;
        var name = LoadPath ?? Name;
        var settings = DecodeSettings;
        var maxPixels = World.Limits.GifMaxDecodedPixels;
        if (settings.Mode == GifDecodeMode.Advanced && settings.Decoder == GifDecoderKind.FrameStepped)
        {
            steppedFrames = [];
            try
            {
                stepped = GifDecoder.Decode(name, bytes, settings, maxPixels).GetEnumerator();
            }
            catch (InvalidDataException e)
            {
                Fail(e.Message);
            }
            return;
        }
        var current = new DecodeJob();
        job = current;
        GifDecodeQueue.Enqueue(() =>
        {
            try
            {
                var frames = new List<GifDecodedFrame>();
                foreach (var frame in GifDecoder.Decode(name, bytes, settings, maxPixels))
                {
                    if (current.Cancelled)
                    {
                        return;
                    }
                    frames.Add(frame);
                }
                current.Result = frames;
            }
            catch (InvalidDataException e)
            {
                current.Error = e.Message;
            }
            results.Enqueue(current);
            decoded.Release();
        });
    }

    /// <summary>Blocks until a worker decode finishes or the time runs out; for hosts and tests that step frames.</summary>
    public bool WaitForDecode(TimeSpan timeout) => decoded.Wait(timeout);

    /// <summary>Plays frames made elsewhere (they stay the caller's), each shown for 1/fps seconds.</summary>
    public virtual void PlayFrames(List<Texture> frames, float fps, bool isCustomRatio, int customWidth, int customHeight, bool optimizeMemoryUsage)
    {
        ArgumentNullException.ThrowIfNull(frames);
        _ = (isCustomRatio, customWidth, customHeight);
        CancelDecode();
        DestroyFrames();
        OptimizeMemoryUsage = optimizeMemoryUsage;
        ownsFrames = false;
        var delay = fps > 0 && float.IsFinite(fps) ? 1f / fps : GifDecoder.DefaultDelaySeconds;
        foreach (var frame in frames)
        {
            Frames.Add(frame);
            FrameDelays.Add(delay);
        }
        CurrentIndex = 0;
        State = Frames.Count > 0 ? GifState.Playing : GifState.None;
        NextFrameTime = Now + FrameInterval / Math.Max(0.01f, PlaybackSpeed);
    }

    /// <summary>Stops, drops the frames and, when asked, the file bytes and the callbacks.</summary>
    public virtual void Clear(bool clearBytes, bool clearCallbacks)
    {
        CancelDecode();
        DestroyFrames();
        State = GifState.None;
        if (clearBytes)
        {
            Bytes = null;
        }
        if (clearCallbacks)
        {
            OnLoopEnd = null;
            OnFrameShown = null;
            OnError = null;
        }
    }

    /// <summary>Back to decoding every frame on the worker thread.</summary>
    public void ResetDecodeSettings() => DecodeSettings = GifDecodeSettings.Default;

    public void SetAdvancedDecodeSettings(GifDecoderKind decoder, int targetFrameNum, GifFramePicking picking, bool optimizeMemory)
    {
        DecodeSettings = new GifDecodeSettings(GifDecodeMode.Advanced, decoder, picking, targetFrameNum);
        OptimizeMemoryUsage = optimizeMemory;
    }

    /// <summary>Main thread, once per frame: advances a stepped decode and publishes a finished one.</summary>
    public void PumpDecoding()
    {
        if (stepped is not null)
        {
            StepDecode();
        }
        while (results.TryDequeue(out var done))
        {
            if (done is DecodeJob finished && ReferenceEquals(finished, job))
            {
                job = null;
                if (finished.Error is { } error)
                {
                    Fail(error);
                }
                else
                {
                    Publish(finished.Result!);
                }
            }
        }
    }

    /// <summary>Copies a frame's pixels into a texture of the same size (the reused display texture).</summary>
    public bool CopyFrameInto(int index, Texture target)
    {
        if (index < 0 || index >= Frames.Count || target is null || target.IsDestroyed)
        {
            return false;
        }
        var frame = Frames[index];
        if (frame.Width != target.Width || frame.Height != target.Height)
        {
            return false;
        }
        frame.Pixels.CopyTo(target.Pixels, 0);
        target.MarkPixelsChanged();
        return true;
    }

    /// <summary>Called on the main thread for each frame as the decoded frames are published, in order.</summary>
    protected virtual void OnFrameDecoded(int index, Texture frame)
    {
    }

    protected override void OnDestroy() => Clear(true, true);

    private void StepDecode()
    {
        try
        {
            if (stepped!.MoveNext())
            {
                steppedFrames!.Add(stepped.Current);
                return;
            }
            var frames = steppedFrames!;
            EndStepped();
            Publish(frames);
        }
        catch (InvalidDataException e)
        {
            EndStepped();
            Fail(e.Message);
        }
    }

    private void Publish(List<GifDecodedFrame> frames)
    {
        var name = LoadPath ?? Name;
        ownsFrames = true;
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            Frames.Add(new Texture($"{name}#{i}", f.Width, f.Height, f.Rgba));
            FrameDelays.Add(f.DelaySeconds);
        }
        CurrentIndex = 0;
        State = GifState.Playing;
        NextFrameTime = Now + FrameInterval / Math.Max(0.01f, PlaybackSpeed);
        for (var i = 0; i < Frames.Count && State == GifState.Playing; i++)
        {
            OnFrameDecoded(i, Frames[i]);
        }
    }

    private void Fail(string error)
    {
        LastError = error;
        State = GifState.None;
        Logger.LogWarning("GIF not shown: {0}", error);
        try
        {
            OnError?.Invoke(error);
        }
        catch (Exception e)
        {
            Logger.LogError("GIF error callback failed: {0}", e.Message);
        }
    }

    private void CancelDecode()
    {
        if (job is not null)
        {
            job.Cancelled = true;
            job = null;
        }
        EndStepped();
    }

    private void EndStepped()
    {
        stepped?.Dispose();
        stepped = null;
        steppedFrames = null;
    }

    private void DestroyFrames()
    {
        if (ownsFrames)
        {
            foreach (var frame in Frames)
            {
                frame.Destroy();
            }
        }
        Frames.Clear();
        FrameDelays.Clear();
        CurrentIndex = 0;
    }

    private sealed class DecodeJob
    {
        public volatile bool Cancelled;

        public List<GifDecodedFrame>? Result { get; set; }

        public string? Error { get; set; }
    }
}
