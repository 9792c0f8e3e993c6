namespace Zorva.Engine.Audio;

/// <summary>
/// Mixes every playing voice into interleaved stereo at <see cref="SampleRate"/>. Voices come
/// from a fixed pool (<see cref="EngineLimits.AudioMaxVoices"/>); a sound that finds none free
/// is refused with one logged line. Mixing allocates nothing. Main thread only: the output
/// device pulls from the frame loop.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    /// <summary>Source frames one read may fetch for one voice (8 channels at most in full).</summary>
    private const int ScratchFloats = 4096 * 8;

    private readonly AudioVoice[] voices;
    private readonly float[] scratch = new float[ScratchFloats];
    private int used;
    private float masterVolume = 1f;

    public AudioMixer(int maxVoices, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        voices = new AudioVoice[maxVoices];
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = new AudioVoice(i);
        }
    }

    public int SampleRate { get; }

    public int MaxVoices => voices.Length;

    /// <summary>Voices handed out and not yet given back.</summary>
    public int VoicesInUse => used;

    /// <summary>Voices playing right now.</summary>
    public int VoicesPlaying
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
            {
                n += v.InUse && v.IsPlaying ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Output frames mixed since the mixer was made: the audio clock.</summary>
    public long FramesMixed { get; private set; }

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>A free voice holding the samples, stopped at their start; none (logged) when all are taken.</summary>
    public AudioVoice? Acquire(AudioSamples samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        foreach (var voice in voices)
        {
            if (!voice.InUse)
            {
                voice.InUse = true;
                voice.Generation++;
                voice.Reset(samples);
                used++;
                return voice;
            }
        }
        Logger.LogWarning("Sound not played: all {0} voices are in use (EngineLimits.AudioMaxVoices).", voices.Length);
        return null;
    }

    /// <summary>Gives a voice back; it falls silent at once.</summary>
    public void Release(AudioVoice? voice)
    {
        if (voice is null || !voice.InUse || !ReferenceEquals(voices[voice.Index], voice))
        {
            return;
        }
        voice.Stop();
        voice.Reset(null);
        voice.InUse = false;
        voice.Generation++;
        used--;
    }

    /// <summary>Fills output (interleaved stereo) with the mix of every playing voice and moves the clock on.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        foreach (var voice in voices)
        {
            if (voice.InUse && voice.State == VoiceState.Playing)
            {
                voice.MixInto(output, SampleRate, scratch, masterVolume);
                if (voice.State == VoiceState.Stopped && voice.ReleaseWhenStopped)
                {
                    Release(voice);
                }
            }
        }
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
        FramesMixed += output.Length / 2;
    }
}
