namespace Zorva;

/// <summary>The player of a device without an audio implementation: every operation does nothing.</summary>
public sealed class ZVAudioPlayerIOS : IAudioPlayer
{
    protected override void OnStart()
    {
    }

    protected override void OnUpdate()
    {
    }
}
