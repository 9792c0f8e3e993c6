namespace Zorva.Engine.Audio;

/// <summary>
/// One sound being mixed: its samples, where it is, how loud, whether it repeats. Voices are
/// pooled by the mixer; <see cref="Generation"/> goes up each time one is handed out again, so
/// a holder can tell that the voice it kept now plays something else.
/// </summary>
public sealed class AudioVoice
{
    private double position;

    internal AudioVoice(int index)
    {
        Index = index;
    }

    internal int Index { get; }

    internal bool InUse { get; set; }

    public int Generation { get; internal set; }

    public AudioSamples? Samples { get; private set; }

    public VoiceState State { get; private set; }

    public bool IsPlaying => State == VoiceState.Playing;

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Right-channel volume; negative means the same as <see cref="Volume"/>.</summary>
    public float RightVolume { get; set; } = -1f;

    /// <summary>Playback speed (1 normal), kept within 1/8 and 8.</summary>
    public float Rate
    {
        get => rate;
        set => rate = float.IsFinite(value) ? Math.Clamp(value, 0.125f, 8f) : 1f;
    }

    private float rate = 1f;

    /// <summary>Given back to the mixer by itself once it stops (fire-and-forget effects).</summary>
    public bool ReleaseWhenStopped { get; set; }

    /// <summary>Higher survives when the owner has to steal a voice.</summary>
    public int Priority { get; set; }

    /// <summary>Frames into the samples.</summary>
    public double FramePosition => position;

    /// <summary>Seconds into the samples; setting it seeks (clamped to the length).</summary>
    public double Time
    {
        get => Samples is null ? 0 : position / Samples.SampleRate;
        set
        {
            if (Samples is null || !double.IsFinite(value))
            {
                return;
            }
            position = Math.Clamp(value * Samples.SampleRate, 0, Math.Max(0, Samples.FrameCount - 1));
        }
    }

    /// <summary>Times the sound ran off its end and started over.</summary>
    public int LoopsCompleted { get; private set; }

    internal void Reset(AudioSamples? samples)
    {
        Samples = samples;
        State = VoiceState.Stopped;
        position = 0;
        Loop = false;
        Volume = 1f;
        RightVolume = -1f;
        rate = 1f;
        Priority = 0;
        LoopsCompleted = 0;
        ReleaseWhenStopped = false;
    }

    /// <summary>Plays from where it is (the start after a stop or the end).</summary>
    public void Play()
    {
        if (Samples is not null && InUse)
        {
            State = VoiceState.Playing;
        }
    }

    public void Pause()
    {
        if (State == VoiceState.Playing)
        {
            State = VoiceState.Paused;
        }
    }

    public void Resume()
    {
        if (State == VoiceState.Paused)
        {
            State = VoiceState.Playing;
        }
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        State = VoiceState.Stopped;
        position = 0;
    }

    /// <summary>Takes a new sound, stopped at its start.</summary>
    public void SetSamples(AudioSamples? samples)
    {
        Samples = samples;
        State = VoiceState.Stopped;
        position = 0;
        LoopsCompleted = 0;
    }

    /// <summary>Adds this voice into the interleaved stereo output; scratch holds the source frames it reads.</summary>
    internal void MixInto(Span<float> output, int outputRate, float[] scratch, float master)
    {
        var samples = Samples;
        if (State != VoiceState.Playing || samples is null)
        {
            return;
        }
        var channels = samples.Channels;
        var capacity = scratch.Length / channels;
        var step = (double)samples.SampleRate / outputRate * rate;
        var left = Volume * master;
        var right = (RightVolume < 0 ? Volume : RightVolume) * master;
        var frames = output.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var start = (long)position;
            var offset = position - start;
            var want = Math.Min(frames - done, Math.Max(1, (int)((capacity - 2 - offset) / step)));
            var need = Math.Min(capacity, (int)Math.Ceiling(offset + want * step) + 1);
            var got = samples.Read(start, scratch, need);
            if (got <= 0)
            {
                // The end: over again when looping (unless there is nothing to play at all).
                if (!Loop || start == 0)
                {
                    State = VoiceState.Stopped;
                    position = 0;
                    return;
                }
                position = 0;
                LoopsCompleted++;
                continue;
            }
            var i = 0;
            for (; i < want; i++)
            {
                var at = (int)offset;
                if (at >= got)
                {
                    break;
                }
                var o = (done + i) * 2;
                if (channels == 1)
                {
                    var s = scratch[at];
                    output[o] += s * left;
                    output[o + 1] += s * right;
                }
                else
                {
                    output[o] += scratch[at * channels] * left;
                    output[o + 1] += scratch[(at * channels) + 1] * right;
                }
                offset += step;
            }
            done += i;
            position = start + offset;
        }
    }
}
