/*
 * Adapts an in-memory clip to the AudioSamples interface; it keeps no read position, so several
 * voices can read one clip independently.
 */
using Zorva.Engine.Assets;

namespace Zorva.Engine.Audio;

/// <summary>A decoded clip read straight from its sample array.</summary>
public sealed class ClipSamples : AudioSamples
{
    public ClipSamples(AudioClip clip)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public AudioClip Clip { get; }

    public override int Channels => Clip.Channels;

    public override int SampleRate => Clip.SampleRate;

    public override long FrameCount => Clip.FrameCount;

    public override int Read(long frame, float[] dest, int frames)
    {
        var total = Clip.FrameCount;
        if (frame < 0 || frame >= total)
        {
            return 0;
        }
        // Near the end the count shrinks: 10 frames asked at frame 95 of 100 give 5. Array offsets
        // are in floats, hence the channel factor.
        var count = (int)Math.Min(frames, total - frame);
        Array.Copy(Clip.Samples, frame * Clip.Channels, dest, 0, count * Clip.Channels);
        return count;
    }
}
