using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Base of every audio player: effects addressed by file name, music on numbered channels.
/// Every operation here does nothing and answers 0 or false; players override what they play.
/// Times are milliseconds, volumes and rates as the device takes them (1 = full, normal speed).
/// </summary>
#pragma warning disable CA1715 // The name scripts know it by.
public class IAudioPlayer : Behaviour
#pragma warning restore CA1715
{
    public virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }

    public virtual void PreLoadSounds(string[] names, int maxCount)
    {
    }

    public virtual void UnloadSound(string name)
    {
    }

    public virtual void PlaySound(string name, bool loop)
    {
    }

    public virtual void StopSound(string name)
    {
    }

    public virtual void PauseSound(string name)
    {
    }

    public virtual void PauseAllSounds()
    {
    }

    public virtual void ResumeSound(string name)
    {
    }

    public virtual void ResumeAllSounds()
    {
    }

    public virtual void SetSoundLoop(string name, bool loop)
    {
    }

    public virtual void SetSoundPriority(string name, int priority)
    {
    }

    public virtual void SetSoundRate(string name, float rate)
    {
    }

    public virtual void SetSoundVolume(string name, float volume)
    {
    }

    /// <summary>Plays music on a channel; what it returns is the player's (a music id, 0, or negative on failure).</summary>
    public virtual int Play(string name, bool loop, int playerId) => 0;

    public virtual void Stop(int playerId)
    {
    }

    public virtual void Pause(int playerId)
    {
    }

    public virtual void Resume(int playerId)
    {
    }

    public virtual void PauseAll()
    {
    }

    public virtual void ResumeAll()
    {
    }

    public virtual void SetVolume(int playerId, float volume)
    {
    }

    /// <summary>Sets what is sounding again after <see cref="SoundManager.MusicVolume"/> or <see cref="SoundManager.EffectVolume"/> changed.</summary>
    public virtual void ApplyVolumes()
    {
    }

    public virtual int GetCurrentPosition(int playerId) => 0;

    public virtual int GetDuration(string name) => 0;

    public virtual bool IsLoop(int playerId) => false;

    public virtual bool IsPlaying(int playerId) => false;

    public virtual void Release(string name)
    {
    }

    public virtual void Release(string[] names)
    {
    }

    public virtual void SeekTo(int playerId, int msec)
    {
    }

    public virtual void SetLoop(int playerId, bool loop)
    {
    }
}
