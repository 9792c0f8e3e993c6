namespace Zorva.Engine.Audio;

/// <summary>
/// The device's media players for music: each load opens one file as a stream (decoded as it
/// plays) on its own voice, addressed by a music id. A file that does not exist raises
/// <see cref="FileNotFoundException"/>; one that cannot be decoded is logged and gets a negative id.
/// </summary>
public sealed class MusicPlayers
{
    private readonly AudioMixer mixer;
    private readonly Func<AudioFileRoots> roots;
    private readonly Dictionary<int, Music> players = [];
    private readonly List<Music> pausedByApp = [];
    private int nextId;

    internal MusicPlayers(AudioMixer mixer, Func<AudioFileRoots> roots)
    {
        this.mixer = mixer;
        this.roots = roots;
    }

    /// <summary>Music ids loaded and not released.</summary>
    public int Count => players.Count;

    /// <summary>Opens a file; the music id (≥ 0), or −1 (logged) when it cannot be played.</summary>
    public int Load(string path, bool writeable, bool loadAsync, Action<int>? onLoaded, bool playInBackground)
    {
        var full = roots().Resolve(path, writeable);
        AudioSamples samples;
        try
        {
            samples = AudioFiles.OpenStream(full);
        }
        catch (FileNotFoundException)
        {
            throw new FileNotFoundException("no such music file", path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.LogWarning("Music not loaded: {0}: {1}", path, e.Message);
            return -1;
        }
        if (mixer.Acquire(samples) is not { } voice)
        {
            samples.Dispose();
            return -1;
        }
        var id = nextId++;
        players[id] = new Music(voice, samples) { PlayInBackground = playInBackground };
        _ = loadAsync;
        onLoaded?.Invoke(id);
        return id;
    }

    public void Play(int musicId) => Find(musicId)?.Voice.Play();

    public void Pause(int musicId) => Find(musicId)?.Voice.Pause();

    /// <summary>Stops the music and closes its file.</summary>
    public void Release(int musicId)
    {
        if (players.Remove(musicId, out var m))
        {
            pausedByApp.Remove(m);
            mixer.Release(m.Voice);
            m.Samples.Dispose();
        }
    }

    public void Seek(int musicId, int milliseconds)
    {
        if (Find(musicId) is { } m)
        {
            m.Voice.Time = Math.Max(0, milliseconds) / 1000.0;
        }
    }

    public void SetPlayInBackground(int musicId, bool background)
    {
        if (Find(musicId) is { } m)
        {
            m.PlayInBackground = background;
        }
    }

    public void SetLooping(int musicId, bool looping)
    {
        if (Find(musicId) is { } m)
        {
            m.Voice.Loop = looping;
        }
    }

    /// <summary>Right volume −1 means the same as the left.</summary>
    public void SetVolume(int musicId, float leftVolume, float rightVolume)
    {
        if (Find(musicId) is { } m)
        {
            m.Voice.Volume = Math.Clamp(leftVolume, 0f, 1f);
            m.Voice.RightVolume = rightVolume < 0 ? -1f : Math.Clamp(rightVolume, 0f, 1f);
        }
    }

    public int GetCurrentPosition(int musicId) => Find(musicId) is { } m ? (int)(m.Voice.Time * 1000) : 0;

    public int GetDuration(int musicId) => Find(musicId) is { } m ? (int)(m.Samples.Length * 1000) : 0;

    public bool IsLooping(int musicId) => Find(musicId) is { Voice.Loop: true };

    public bool IsPlaying(int musicId) => Find(musicId) is { Voice.IsPlaying: true };

    public float GetVolume(int musicId) => Find(musicId)?.Voice.Volume ?? 0f;

    public void PauseAll()
    {
        foreach (var m in players.Values)
        {
            m.Voice.Pause();
        }
    }

    public void ResumeAll()
    {
        foreach (var m in players.Values)
        {
            m.Voice.Resume();
        }
    }

    /// <summary>The application went to the background (or came back): music not set to play in the background pauses with it.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            foreach (var m in players.Values)
            {
                if (!m.PlayInBackground && m.Voice.IsPlaying)
                {
                    m.Voice.Pause();
                    pausedByApp.Add(m);
                }
            }
            return;
        }
        foreach (var m in pausedByApp)
        {
            m.Voice.Resume();
        }
        pausedByApp.Clear();
    }

    /// <summary>Releases every music.</summary>
    public void ReleaseAll()
    {
        foreach (var id in players.Keys.ToArray())
        {
            Release(id);
        }
    }

    private Music? Find(int musicId) => players.GetValueOrDefault(musicId);

    private sealed class Music(AudioVoice voice, AudioSamples samples)
    {
        public AudioVoice Voice { get; } = voice;

        public AudioSamples Samples { get; } = samples;

        public bool PlayInBackground { get; set; }
    }
}
