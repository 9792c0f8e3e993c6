using Raylib_cs;
using Zorva.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Sends the world's mix to the sound device through one native audio stream. The frame loop
/// refills whichever of the stream's two buffers the device has played, so the mixer runs on
/// the main thread and the sound lags the game by at most two buffers.
/// </summary>
public sealed unsafe class AudioStreamOutput : IAudioOutput
{
    /// <summary>Frames per device buffer: about 43 ms at 48 kHz, more than a 30 fps frame.</summary>
    public const int BufferFrames = 2048;

    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool open;

    public AudioStreamOutput(int sampleRate)
    {
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream((uint)sampleRate, 32, 2);
        open = RL.IsAudioStreamValid(stream);
        if (open)
        {
            RL.PlayAudioStream(stream);
        }
    }

    public bool IsOpen => open;

    /// <summary>Puts the world's sound on the device when one is open; otherwise the world stays on its silent one.</summary>
    public static void Attach(World world, AudioDevice device)
    {
        if (!device.IsOpen)
        {
            return;
        }
        var audio = WorldAudio.Of(world);
        var output = new AudioStreamOutput(audio.Mixer.SampleRate);
        if (!output.IsOpen)
        {
            output.Dispose();
            Logger.LogWarning("No audio stream could be opened; audio is off.");
            return;
        }
        audio.Output = output;
    }

    /// <summary>Back to the silent device, before the sound device closes.</summary>
    public static void Detach(World world)
    {
        var audio = WorldAudio.Of(world);
        if (audio.Output is AudioStreamOutput)
        {
            audio.Output = null;
        }
    }

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (!open)
        {
            return;
        }
        // Two buffers at most can be waiting.
        for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (float* samples = buffer)
            {
                RL.UpdateAudioStream(stream, samples, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (open)
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            open = false;
        }
    }
}
