namespace Zorva.Engine.Audio;

/// <summary>
/// The device of a headless host or a machine without sound: it mixes exactly as much as the
/// frames' real time covers and throws it away, so positions, ends and loops move with the frames.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private const int BlockFrames = 1024;

    private readonly float[] block = new float[BlockFrames * 2];
    private double owed;

    /// <summary>Peak absolute sample of the last pump: lets a test hear whether anything sounded.</summary>
    public float LastPeak { get; private set; }

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime <= 0)
        {
            return;
        }
        owed += unscaledDeltaTime * (double)mixer.SampleRate;
        var frames = (long)owed;
        owed -= frames;
        var peak = 0f;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, BlockFrames);
            var span = block.AsSpan(0, n * 2);
            mixer.Mix(span);
            foreach (var s in span)
            {
                peak = Math.Max(peak, Math.Abs(s));
            }
            frames -= n;
        }
        LastPeak = peak;
    }

    public void Dispose()
    {
    }
}
