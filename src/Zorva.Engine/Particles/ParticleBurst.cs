namespace Zorva.Engine.Particles;

/// <summary>
/// A number of particles emitted at once, <see cref="Time"/> seconds into each loop of the
/// system, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.
/// </summary>
[AuthoredRecord]
public record struct ParticleBurst
{
    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }

    /// <summary>Seconds after the start of a loop.</summary>
    public float Time { get; set; }

    public int Count { get; set; } = 30;

    /// <summary>How many times the burst fires per loop (at least once).</summary>
    public int Cycles { get; set; } = 1;

    /// <summary>Seconds between the cycles.</summary>
    public float Interval { get; set; } = 0.01f;

    /// <summary>The chance (0..1) that each cycle fires, drawn from the system's random sequence.</summary>
    public float Probability { get; set; } = 1f;
}
