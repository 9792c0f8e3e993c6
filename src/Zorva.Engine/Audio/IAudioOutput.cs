namespace Zorva.Engine.Audio;

/// <summary>Where the mix goes. The frame loop pumps it once per frame on the main thread.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Pulls as much of the mix as the device wants after a frame of the given real length.</summary>
    void Pump(AudioMixer mixer, float unscaledDeltaTime);
}
