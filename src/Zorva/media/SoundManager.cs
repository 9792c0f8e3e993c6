namespace Zorva;

/// <summary>
/// Owns the one audio player scripts play through (the device player, on its child object
/// "Audio"). Created on first use, not in the start-up order.
/// </summary>
public sealed class SoundManager : MonoSingleton<SoundManager>
{
    private static float defaultVolume = 1f;
    private static float musicVolume = 1f;
    private static float effectVolume = 1f;

    public IAudioPlayer? audioPlayer;

    /// <summary>The volume the video player plays at; the audio players do not read it.</summary>
    public static float DefaultVolume
    {
        get => defaultVolume;
        set => defaultVolume = value;
    }

    /// <summary>The music's overall volume (0…1), multiplied into each channel's own; kept across restarts.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Level(value, musicVolume);
            ApplyVolumes();
        }
    }

    /// <summary>The effects' overall volume (0…1), multiplied into each effect's own; kept across restarts.</summary>
    public static float EffectVolume
    {
        get => effectVolume;
        set
        {
            effectVolume = Level(value, effectVolume);
            ApplyVolumes();
        }
    }

    public IAudioPlayer? GetAudioPlayer() => audioPlayer;

    /// <summary>Clamped to 0…1; a value that is not a number leaves the level as it was.</summary>
    private static float Level(float value, float current) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : current;

    private static void ApplyVolumes()
    {
        if (mInstance is { IsDestroyed: false } manager && manager.audioPlayer is { IsDestroyed: false } player)
        {
            player.ApplyVolumes();
        }
    }

    public override void Dispose() => audioPlayer?.Dispose();

    protected override void Init()
    {
        var obj = World.CreateObject("Audio");
        obj.Transform.SetParent(Transform, false);
        audioPlayer = obj.AddComponent<ZVAudioPlayerAndroid>();
        audioPlayer.Init();
    }
}
