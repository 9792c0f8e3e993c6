using Zorva.Engine.Assets;
using Zorva.Engine.Audio;

namespace Zorva;

/// <summary>
/// Plays through the engine's audio sources on its own object: one source for every effect
/// (plays overlap) and one per music channel. Clips come from the local loader, effects loaded
/// on each play; a failed load plays nothing (the loader logs it).
/// </summary>
public sealed class ZVAudioPlayerEngine : IAudioPlayer
{
    public AudioSource? soundSource;

    public Dictionary<int, AudioSource> musicSourceDic = [];

    public override void Init()
    {
        soundSource = SceneObject.AddComponent<AudioSource>();
        soundSource.PlayOnAwake = false;
        soundSource.Loop = false;
        GetMusicSource(0, true);
    }

    /// <summary>The channel's source; made when missing and <paramref name="auto"/> is set.</summary>
    public AudioSource? GetMusicSource(int id, bool auto = false)
    {
        if (musicSourceDic.TryGetValue(id, out var source) && !source.IsDestroyed)
        {
            return source;
        }
        if (!auto)
        {
            return null;
        }
        source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        musicSourceDic[id] = source;
        return source;
    }

    /// <summary>Records the file part of the name with the resource recorder.</summary>
    public void RecordNecessaryRes(string name)
    {
        var path = (name ?? string.Empty).Replace('\\', '/');
        ZVResRecorder.instance.Record(path[(path.LastIndexOf('/') + 1)..]);
    }

    public override void PreLoadSounds(string[] names, int maxCount)
    {
        names ??= [];
        if (maxCount == 0)
        {
            maxCount = names.Length;
        }
        if (maxCount <= 0)
        {
            return;
        }
        foreach (var name in names)
        {
            RecordNecessaryRes(name);
        }
    }

    public override void PlaySound(string name, bool loop)
    {
        _ = loop;
        DownloadManager.Instance.LoadFileAsync<AudioClip>(name, (_, ok, clip) =>
        {
            if (ok > 0 && clip is not null && soundSource is { IsDestroyed: false } source)
            {
                source.PlayOneShot(clip);
            }
        });
    }

    public override int Play(string name, bool loop, int playerId)
    {
        RecordNecessaryRes(name);
        var source = GetMusicSource(playerId, true)!;
        if (source.IsPlaying)
        {
            source.Stop();
        }
        DownloadManager.Instance.LoadFileAsync<AudioClip>(name, (_, ok, clip) =>
        {
            if (ok > 0 && clip is not null && !source.IsDestroyed)
            {
                source.Clip = clip;
                source.Loop = loop;
                source.Play();
            }
        });
        return 0;
    }

    public override void Stop(int playerId) => GetMusicSource(playerId)?.Stop();

    public override void Pause(int playerId) => GetMusicSource(playerId)?.Pause();

    public override void Resume(int playerId) => GetMusicSource(playerId)?.UnPause();

    public override void PauseAll()
    {
        foreach (var source in musicSourceDic.Values)
        {
            source.Pause();
        }
    }

    public override void ResumeAll()
    {
        foreach (var source in musicSourceDic.Values)
        {
            source.UnPause();
        }
    }

    public override void SetVolume(int playerId, float volume)
    {
        if (GetMusicSource(playerId) is { } source)
        {
            source.Volume = volume;
        }
    }

    public override void SetLoop(int playerId, bool loop)
    {
        if (GetMusicSource(playerId) is { } source)
        {
            source.Loop = loop;
        }
    }

    public override bool IsLoop(int playerId) => GetMusicSource(playerId) is { Loop: true };

    public override bool IsPlaying(int playerId) => GetMusicSource(playerId) is { IsPlaying: true };

    public override int GetCurrentPosition(int playerId) => GetMusicSource(playerId) is { } source ? (int)(source.Time * 1000) : 0;

    public override void SeekTo(int playerId, int msec)
    {
        if (GetMusicSource(playerId) is { } source)
        {
            source.Time = msec / 1000f;
        }
    }

    /// <summary>The clip length of the first channel whose source's object bears the name (all sit on this player's object).</summary>
    public override int GetDuration(string name)
    {
        foreach (var source in musicSourceDic.Values)
        {
            if (source.Name == name)
            {
                return source.Clip is { } clip ? (int)(clip.Length * 1000) : 0;
            }
        }
        return 0;
    }
}
