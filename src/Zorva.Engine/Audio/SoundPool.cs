using System.Collections.Concurrent;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Audio;

/// <summary>
/// The device's pool of short effects: files are loaded ahead (decoded on a worker thread, the
/// loaded-callback arriving on the main thread a frame or more later) and played by file id,
/// each play a new stream id. At most the pool's stream count play at once; a play beyond it
/// takes the place of the lowest-priority, oldest stream, or is refused when that one ranks higher.
/// </summary>
public sealed class SoundPool
{
    private readonly AudioMixer mixer;
    private readonly Func<AudioFileRoots> roots;
    private readonly Dictionary<int, ClipSamples> loaded = [];
    private readonly Dictionary<int, Action<int>?> loading = [];
    private readonly ConcurrentQueue<(int FileId, AudioClip? Clip)> finished = new();
    private readonly Dictionary<int, Stream> streams = [];
    private readonly List<int> scratchIds = [];
    private readonly SemaphoreSlim finishedSignal = new(0);
    private int nextFileId;
    private int nextStreamId;
    private long order;

    internal SoundPool(AudioMixer mixer, Func<AudioFileRoots> roots)
    {
        this.mixer = mixer;
        this.roots = roots;
    }

    /// <summary>Streams that may sound at once; 0 until a pool is made.</summary>
    public int MaxStreams { get; private set; }

    /// <summary>Times a pool was asked for.</summary>
    public int PoolsMade { get; private set; }

    public int LoadedCount => loaded.Count;

    /// <summary>Streams still sounding (playing or paused).</summary>
    public int ActiveStreams
    {
        get
        {
            Prune();
            return streams.Count;
        }
    }

    /// <summary>Makes (or remakes) the pool; streams of the old pool play on within the new count.</summary>
    public void MakePool(int maxStreams)
    {
        MaxStreams = Math.Max(1, maxStreams);
        PoolsMade++;
    }

    /// <summary>Starts loading a file; its id is returned at once and passed to the callback when it can be played.</summary>
    public int Load(string path, bool writeable, Action<int>? onLoaded)
    {
        var fileId = ++nextFileId;
        var full = roots().Resolve(path, writeable);
        loading[fileId] = onLoaded;
        _ = Task.Run(() =>
        {
            AudioClip? clip = null;
            try
            {
                clip = AudioFiles.LoadClip(full);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Logger.LogWarning("Sound not loaded: {0}: {1}", path, e.Message);
            }
            finished.Enqueue((fileId, clip));
            finishedSignal.Release();
        });
        return fileId;
    }

    /// <summary>Blocks until a load in flight finishes or the time runs out; for hosts and tests that step frames.</summary>
    public bool WaitForLoad(TimeSpan timeout) => finishedSignal.Wait(timeout);

    /// <summary>Whether the file id is loaded and playable.</summary>
    public bool IsLoaded(int fileId) => loaded.ContainsKey(fileId);

    /// <summary>Plays a loaded file; the stream id, or 0 when the file is not loaded or the pool refuses.</summary>
    public int Play(int fileId, float leftVolume, float rightVolume, int priority, int repeat, float rate)
    {
        if (!loaded.TryGetValue(fileId, out var samples) || MaxStreams <= 0)
        {
            return 0;
        }
        Prune();
        if (streams.Count >= MaxStreams && !MakeRoom(priority))
        {
            return 0;
        }
        if (mixer.Acquire(samples) is not { } voice)
        {
            return 0;
        }
        voice.Volume = Math.Clamp(leftVolume, 0f, 1f);
        voice.RightVolume = rightVolume < 0 ? -1f : Math.Clamp(rightVolume, 0f, 1f);
        voice.Priority = priority;
        voice.Loop = repeat != 0;
        voice.Rate = rate;
        voice.ReleaseWhenStopped = true;
        voice.Play();
        var id = ++nextStreamId;
        streams[id] = new Stream(voice, voice.Generation, ++order);
        return id;
    }

    public void Stop(int streamId)
    {
        if (Voice(streamId) is { } v)
        {
            mixer.Release(v);
        }
        streams.Remove(streamId);
    }

    public void Pause(int streamId) => Voice(streamId)?.Pause();

    public void Resume(int streamId) => Voice(streamId)?.Resume();

    public void PauseAll()
    {
        foreach (var s in streams.Values)
        {
            if (s.Live)
            {
                s.Voice.Pause();
            }
        }
    }

    public void ResumeAll()
    {
        foreach (var s in streams.Values)
        {
            if (s.Live)
            {
                s.Voice.Resume();
            }
        }
    }

    /// <summary>Repeat: −1 forever, 0 not at all (any other count repeats until stopped).</summary>
    public void SetLoop(int streamId, int loop)
    {
        if (Voice(streamId) is { } v)
        {
            v.Loop = loop != 0;
        }
    }

    public void SetPriority(int streamId, int priority)
    {
        if (Voice(streamId) is { } v)
        {
            v.Priority = priority;
        }
    }

    public void SetRate(int streamId, float rate)
    {
        if (Voice(streamId) is { } v)
        {
            v.Rate = rate;
        }
    }

    /// <summary>Right volume −1 means the same as the left.</summary>
    public void SetVolume(int streamId, float leftVolume, float rightVolume)
    {
        if (Voice(streamId) is { } v)
        {
            v.Volume = Math.Clamp(leftVolume, 0f, 1f);
            v.RightVolume = rightVolume < 0 ? -1f : Math.Clamp(rightVolume, 0f, 1f);
        }
    }

    /// <summary>Is the stream still sounding (playing or paused)?</summary>
    public bool IsStreamActive(int streamId) => Voice(streamId) is not null;

    public bool IsStreamPlaying(int streamId) => Voice(streamId) is { IsPlaying: true };

    /// <summary>Forgets a loaded file (or one still loading); its streams play on to their end.</summary>
    public void Unload(int fileId)
    {
        loaded.Remove(fileId);
        loading.Remove(fileId);
    }

    /// <summary>Stops every stream and forgets every file.</summary>
    public void Release()
    {
        foreach (var s in streams.Values)
        {
            if (s.Live)
            {
                mixer.Release(s.Voice);
            }
        }
        streams.Clear();
        loaded.Clear();
        loading.Clear();
        MaxStreams = 0;
    }

    /// <summary>Main thread: hands finished loads to their callbacks.</summary>
    internal void Deliver()
    {
        while (finished.TryDequeue(out var done))
        {
            if (!loading.Remove(done.FileId, out var callback) || done.Clip is null)
            {
                continue;
            }
            loaded[done.FileId] = new ClipSamples(done.Clip);
            try
            {
                callback?.Invoke(done.FileId);
            }
            catch (Exception e)
            {
                Logger.LogError("Sound loaded-callback failed: {0}", e.Message);
            }
        }
    }

    private AudioVoice? Voice(int streamId) => streams.TryGetValue(streamId, out var s) && s.Live ? s.Voice : null;

    private bool MakeRoom(int priority)
    {
        var victim = 0;
        Stream worst = default;
        foreach (var (id, s) in streams)
        {
            if (victim == 0 || s.Voice.Priority < worst.Voice.Priority || (s.Voice.Priority == worst.Voice.Priority && s.Order < worst.Order))
            {
                worst = s;
                victim = id;
            }
        }
        if (victim == 0 || worst.Voice.Priority > priority)
        {
            return false;
        }
        Stop(victim);
        return true;
    }

    private void Prune()
    {
        scratchIds.Clear();
        foreach (var (id, s) in streams)
        {
            if (!s.Live)
            {
                scratchIds.Add(id);
            }
        }
        foreach (var id in scratchIds)
        {
            streams.Remove(id);
        }
    }

    private readonly record struct Stream(AudioVoice Voice, int Generation, long Order)
    {
        public bool Live => Voice.Generation == Generation && Voice.State != VoiceState.Stopped;
    }
}
