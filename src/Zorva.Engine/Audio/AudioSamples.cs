namespace Zorva.Engine.Audio;

/// <summary>
/// Where a voice reads its sound from: interleaved float frames, read from any position. Decoded
/// clips answer from memory; streamed music decodes from its open file as it is read.
/// </summary>
public abstract class AudioSamples : IDisposable
{
    public abstract int Channels { get; }

    public abstract int SampleRate { get; }

    /// <summary>Frames (samples per channel) in all.</summary>
    public abstract long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>Reads whole frames from <paramref name="frame"/> into dest; returns frames read (0 at the end).</summary>
    public abstract int Read(long frame, float[] dest, int frames);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
