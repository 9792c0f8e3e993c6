/*
 * Turns script calls by effect name or channel number into calls on the device's sound pool and
 * music players. An effect goes through two ids: PreLoadSounds starts a load, OnSoundLoaded files
 * the file id under the name, and PlaySound trades that for a stream id which the other per-effect
 * methods look up. Music needs no preloading: Play loads the piece and stores its id in a channel
 * record, and later calls reach it by channel number. Volumes sent to the device are the script's
 * own volume times the overall level in SoundManager, so both dictionaries of own volumes must
 * stay in step with what is playing.
 */
using Zorva.Engine.Audio;

namespace Zorva;

/// <summary>
/// Plays through the device's audio component: effects from its sound pool (loaded ahead, then
/// one call per play), music on its media players, one per channel. A name found in the
/// hot-update folder is passed as "0/" + name with the writeable flag, otherwise as it is.
/// </summary>
public sealed class ZVAudioPlayerAndroid : IAudioPlayer
{
    /// <summary>Sound file name → file id of a loaded effect.</summary>
    public Dictionary<string, int> soundFileIdsDic = [];

    /// <summary>Sound file name → stream id of its most recent play.</summary>
    public Dictionary<string, int> soundsDic = [];

    /// <summary>Sound file name → the volume the script set for its most recent play (1 until set).</summary>
    private readonly Dictionary<string, float> soundVolumes = [];

    /// <summary>Channel number → channel record.</summary>
    public Dictionary<int, VirtualMusicPlayer> musicSourceDic = [];

    /// <summary>"sound_" + file id → sound file name, for loads in flight.</summary>
    public Dictionary<string, string> loadingProcessDic = [];

    private DeviceAudio? device;

    private DeviceAudio Device
    {
        get
        {
            // The device is looked up on first use, and its file roots are set before the caller
            // gets it, so no load can run without them.
            if (device is null)
            {
                device = DeviceAudio.Of(World);
                device.Roots = new AudioFileRoots(ZVApplication.App.StreamingAssetsFolder, ConfigManager.WriteablePathRoot);
            }
            return device;
        }
    }

    private SoundPool Pool => Device.SoundPool;

    private MusicPlayers Music => Device.Music;

    public override void PreLoadSounds(string[] names, int maxCount)
    {
        names ??= [];
        // Zero means "as many as there are names": 3 names give a pool of 3. An empty list stays
        // at 0 and returns below without making a pool, as does a negative count.
        if (maxCount == 0)
        {
            maxCount = names.Length;
        }
        if (maxCount <= 0)
        {
            return;
        }
        Pool.MakePool(maxCount);
        foreach (var name in names)
        {
            var (path, writeable) = Resolve(name);
            var fileId = Pool.Load(path, writeable, OnSoundLoaded);
            // The load callback brings only a file id, so the name waits here until then.
            // PlaySound ignores the effect meanwhile.
            loadingProcessDic["sound_" + fileId] = name;
        }
    }

    public override void UnloadSound(string name)
    {
        if (name is not null && soundFileIdsDic.Remove(name, out var fileId))
        {
            Pool.Unload(fileId);
        }
    }

    public override void PlaySound(string name, bool loop)
    {
        // Repetition is set afterwards with SetSoundLoop.
        _ = loop;
        // An effect that is not loaded, or still loading, is skipped rather than queued.
        if (name is null || !soundFileIdsDic.TryGetValue(name, out var fileId))
        {
            return;
        }
        // The new stream id replaces the one from an earlier play of this name, so stop, pause,
        // rate and volume calls act on the latest play.
        soundsDic[name] = Pool.Play(fileId, SoundManager.EffectVolume, -1, 1, 0, 1);
        // This play started at an own volume of 1, so a volume set for the previous play must not
        // be applied to it by ApplyVolumes.
        soundVolumes.Remove(name);
    }

    public override void StopSound(string name)
    {
        // Forgetting the stream along with stopping it turns later pause, resume or volume calls
        // for this name into no-ops until it is played again.
        if (name is not null && soundsDic.Remove(name, out var stream))
        {
            soundVolumes.Remove(name);
            Pool.Stop(stream);
        }
    }

    public override void PauseSound(string name)
    {
        if (Stream(name) is { } s)
        {
            Pool.Pause(s);
        }
    }

    public override void ResumeSound(string name)
    {
        if (Stream(name) is { } s)
        {
            Pool.Resume(s);
        }
    }

    public override void PauseAllSounds() => Pool.PauseAll();

    public override void ResumeAllSounds() => Pool.ResumeAll();

    public override void SetSoundLoop(string name, bool loop)
    {
        if (Stream(name) is { } s)
        {
            Pool.SetLoop(s, loop ? -1 : 0);
        }
    }

    public override void SetSoundPriority(string name, int priority)
    {
        if (Stream(name) is { } s)
        {
            Pool.SetPriority(s, priority);
        }
    }

    public override void SetSoundRate(string name, float rate)
    {
        if (Stream(name) is { } s)
        {
            Pool.SetRate(s, rate);
        }
    }

    public override void SetSoundVolume(string name, float volume)
    {
        if (Stream(name) is { } s)
        {
            // The script's value is kept unscaled so it can be combined with a later overall
            // level: 0.5 under an effect level of 0.4 plays at 0.2, and at 0.5 once the level
            // returns to 1.
            soundVolumes[name] = volume;
            Pool.SetVolume(s, volume * SoundManager.EffectVolume, -1);
        }
    }

    public override int Play(string name, bool loop, int playerId)
    {
        if (!musicSourceDic.TryGetValue(playerId, out var channel))
        {
            channel = new VirtualMusicPlayer(this, playerId);
            musicSourceDic[playerId] = channel;
        }
        else
        {
            // Releases the previous piece before loading the next, so the channel is already empty
            // if the load fails below.
            channel.Stop(true);
        }
        var (path, writeable) = Resolve(name ?? string.Empty);
        int musicId;
        try
        {
            musicId = Music.Load(path, writeable, false, null, false);
        }
        catch (FileNotFoundException)
        {
            Logger.Log("Error: io.FileNotFoundException " + name);
            return -1;
        }
        // A negative id from the device is handed to the caller as the failure code, and the
        // channel keeps its −1.
        if (musicId < 0)
        {
            return musicId;
        }
        channel.musicName = name ?? string.Empty;
        channel.musicId = musicId;
        // A new piece starts at full volume of its own, under the music's overall volume.
        channel.volume = 1f;
        Music.SetVolume(musicId, SoundManager.MusicVolume, -1);
        Music.Play(musicId);
        Music.SetPlayInBackground(musicId, false);
        Music.SetLooping(musicId, loop);
        return musicId;
    }

    public override void Stop(int playerId) => Channel(playerId)?.Stop(false);

    public override void Pause(int playerId) => Channel(playerId)?.Pause();

    public override void Resume(int playerId) => Channel(playerId)?.Play();

    public override void PauseAll() => Music.PauseAll();

    public override void ResumeAll() => Music.ResumeAll();

    public override void SetVolume(int playerId, float volume)
    {
        // An empty channel ignores the call; the volume is not remembered for the next piece,
        // which starts at 1 anyway.
        if (Channel(playerId) is { musicId: >= 0 } channel)
        {
            channel.volume = volume;
            Music.SetVolume(channel.musicId, volume * SoundManager.MusicVolume, -1);
        }
    }

    /// <summary>
    /// Called by SoundManager when an overall level changes. Recomputes from the stored own volumes
    /// instead of scaling the current ones, so repeated changes do not accumulate: a channel at 0.5
    /// under a music level of 0.6 gets 0.3.
    /// </summary>
    public override void ApplyVolumes()
    {
        foreach (var channel in musicSourceDic.Values)
        {
            if (channel.musicId >= 0)
            {
                Music.SetVolume(channel.musicId, channel.volume * SoundManager.MusicVolume, -1);
            }
        }
        foreach (var (name, stream) in soundsDic)
        {
            Pool.SetVolume(stream, soundVolumes.GetValueOrDefault(name, 1f) * SoundManager.EffectVolume, -1);
        }
    }

    public override void SeekTo(int playerId, int msec)
    {
        if (Loaded(playerId) is { } id)
        {
            Music.Seek(id, msec);
        }
    }

    public override void SetLoop(int playerId, bool loop)
    {
        if (Loaded(playerId) is { } id)
        {
            Music.SetLooping(id, loop);
        }
    }

    public override int GetCurrentPosition(int playerId) => Loaded(playerId) is { } id ? Music.GetCurrentPosition(id) : 0;

    public override bool IsLoop(int playerId) => Loaded(playerId) is { } id && Music.IsLooping(id);

    public override bool IsPlaying(int playerId) => Loaded(playerId) is { } id && Music.IsPlaying(id);

    public override int GetDuration(string name)
    {
        foreach (var channel in musicSourceDic.Values)
        {
            // Compares with the name exactly as given to Play, without the "0/" prefix. A piece
            // stopped without release still counts, since its channel keeps name and id.
            if (channel.musicName == name)
            {
                return channel.musicId >= 0 ? Music.GetDuration(channel.musicId) : 0;
            }
        }
        return 0;
    }

    public override void Dispose()
    {
        // Channels are released before their records are dropped, because the records hold the
        // only music ids; likewise the effects are unloaded before the pool itself is released.
        foreach (var channel in musicSourceDic.Values)
        {
            channel.Stop(true);
        }
        musicSourceDic.Clear();
        foreach (var fileId in soundFileIdsDic.Values)
        {
            Pool.Unload(fileId);
        }
        soundFileIdsDic.Clear();
        Pool.Release();
    }

    protected override void OnApplicationPause(bool paused)
    {
        Logger.Log("Pause Playing Music!");
        Music.OnApplicationPause(paused);
    }

    protected override void OnDestroy() => Dispose();

    private void OnSoundLoaded(int fileId)
    {
        var key = "sound_" + fileId;
        if (loadingProcessDic.Remove(key, out var name))
        {
            soundFileIdsDic[name] = fileId;
        }
    }

    /// <summary>
    /// Answers null for an unknown name, so that 0 can still pass as a stream id.
    /// </summary>
    private int? Stream(string name) => name is not null && soundsDic.TryGetValue(name, out var s) ? s : null;

    private VirtualMusicPlayer? Channel(int playerId) => musicSourceDic.GetValueOrDefault(playerId);

    /// <summary>
    /// A missing channel and an emptied one both give null, which lets callers treat them alike.
    /// </summary>
    private int? Loaded(int playerId) => Channel(playerId) is { musicId: >= 0 } c ? c.musicId : null;

    /// <summary>
    /// With "a.ogg" in the hot-update folder this gives ("0/a.ogg", true), otherwise ("a.ogg",
    /// false). Callers keep the plain name as their dictionary key.
    /// </summary>
    private static (string Path, bool Writeable) Resolve(string name) =>
        DownloadManager.Instance.IsInWriteablePath(name) ? ("0/" + name, true) : (name, false);

    /// <summary>One music channel: the name and device music id it holds (−1 when empty).</summary>
    public sealed class VirtualMusicPlayer
    {
        private readonly ZVAudioPlayerAndroid owner;

        public int id;
        public string musicName = string.Empty;
        public int musicId = -1;

        /// <summary>The volume the script set for this channel's piece, before the music's overall volume.</summary>
        public float volume = 1f;

        internal VirtualMusicPlayer(ZVAudioPlayerAndroid owner, int id)
        {
            this.owner = owner;
            this.id = id;
        }

        /// <summary>
        /// Only forgets the piece; the device must have released the music id first, as Stop does,
        /// because it is lost here.
        /// </summary>
        public void Reset()
        {
            musicName = string.Empty;
            musicId = -1;
            volume = 1f;
        }

        /// <summary>Pauses and rewinds; with release the music is closed and the channel emptied.</summary>
        public void Stop(bool release)
        {
            if (musicId < 0)
            {
                return;
            }
            // Without release the id stays, so a later Play on this channel starts the same piece
            // from the beginning.
            owner.Music.Pause(musicId);
            owner.Music.Seek(musicId, 0);
            if (release)
            {
                // Must come before Reset, which overwrites the id.
                owner.Music.Release(musicId);
                Reset();
            }
        }

        public void Pause()
        {
            if (musicId >= 0)
            {
                owner.Music.Pause(musicId);
            }
        }

        public void Play()
        {
            if (musicId >= 0)
            {
                owner.Music.Play(musicId);
            }
        }
    }
}
