using Zorva.Engine.Assets;

namespace Zorva.Engine.Audio;

/// <summary>
/// Plays a clip from a scene object through the world's mixer: one main sound (play, stop,
/// pause, resume, loop, volume, time) plus any number of overlapping one-shots. Everything it
/// plays falls silent when the component is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(AudioVoice Voice, int Generation)> oneShots = [];
    private AudioClip? clip;
    private ClipSamples? clipSamples;
    private AudioVoice? voice;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool started;

    /// <summary>Starts the clip on the first frame of the component, and again each time it is re-enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }
            Stop();
            clip = value;
            clipSamples = value is null ? null : new ClipSamples(value);
            voice?.SetSamples(clipSamples);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (voice is not null)
            {
                voice.Volume = volume;
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.125f, 8f) : 1f;
            if (voice is not null)
            {
                voice.Rate = pitch;
            }
        }
    }

    public bool IsPlaying => voice is { IsPlaying: true };

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed.</summary>
    public bool IsPaused => voice is { State: VoiceState.Paused };

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float Time
    {
        get => voice is null ? 0f : (float)voice.Time;
        set
        {
            if (EnsureVoice() is { } v)
            {
                v.Time = value;
            }
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            Prune();
            return oneShots.Count;
        }
    }

    /// <summary>Plays the clip from the start (or on from a pause).</summary>
    public void Play()
    {
        if (clip is null || clip.IsDestroyed || EnsureVoice() is not { } v)
        {
            return;
        }
        if (v.State != VoiceState.Paused)
        {
            v.Stop();
        }
        v.Play();
    }

    public void Stop() => voice?.Stop();

    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.Resume();

    /// <summary>Plays a clip once, over whatever else this source plays; it cannot be stopped alone.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null || shot.IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }
        Prune();
        if (WorldAudio.Of(World).Mixer.Acquire(new ClipSamples(shot)) is not { } v)
        {
            return;
        }
        v.Volume = volume * Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 1f, 0f, 1f);
        v.Rate = pitch;
        v.ReleaseWhenStopped = true;
        v.Play();
        oneShots.Add((v, v.Generation));
    }

    protected override void OnStart()
    {
        started = true;
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        if (started && PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Silence(releaseMain: false);

    protected override void OnDestroy() => Silence(releaseMain: true);

    private void Silence(bool releaseMain)
    {
        var mixer = WorldAudio.Of(World).Mixer;
        foreach (var (v, generation) in oneShots)
        {
            if (v.Generation == generation)
            {
                mixer.Release(v);
            }
        }
        oneShots.Clear();
        if (releaseMain)
        {
            mixer.Release(voice);
            voice = null;
        }
        else
        {
            voice?.Stop();
        }
    }

    private AudioVoice? EnsureVoice()
    {
        if (voice is not null || clipSamples is null)
        {
            return voice;
        }
        voice = WorldAudio.Of(World).Mixer.Acquire(clipSamples);
        if (voice is not null)
        {
            voice.Loop = loop;
            voice.Volume = volume;
            voice.Rate = pitch;
        }
        return voice;
    }

    private void Prune() => oneShots.RemoveAll(static s => s.Voice.Generation != s.Generation);
}
