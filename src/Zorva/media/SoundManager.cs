namespace Zorva;

/// <summary>
/// Owns the one audio player scripts play through (the device player, on its child object
/// "Audio"). Created on first use, not in the start-up order.
/// </summary>
public sealed class SoundManager : MonoSingleton<SoundManager>
{
    private static float defaultVolume = 1f;

    public IAudioPlayer? audioPlayer;

    /// <summary>The volume the video player plays at; the audio players do not read it.</summary>
    public static float DefaultVolume
    {
        get => defaultVolume;
        set => defaultVolume = value;
    }

    public IAudioPlayer? GetAudioPlayer() => audioPlayer;

    public override void Dispose() => audioPlayer?.Dispose();

    protected override void Init()
    {
        var obj = World.CreateObject("Audio");
        obj.Transform.SetParent(Transform, false);
        audioPlayer = obj.AddComponent<ZVAudioPlayerAndroid>();
        audioPlayer.Init();
    }
}
