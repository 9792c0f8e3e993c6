namespace Zorva.Engine.Particles;

/// <summary>
/// A small, fast random sequence (xorshift) of the system's own, so a seed gives the same
/// particles on every run and every host.
/// </summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A number in [-1, 1).</summary>
    public float NextSigned() => Next() * 2f - 1f;
}
