using System.Numerics;

namespace Zorva.Engine.Particles;

/// <summary>
/// One living particle as it stands: position and velocity in the system's simulation space,
/// its current size, colour and rotation (degrees) after the over-lifetime changes, its age and lifetime.
/// </summary>
public readonly record struct ParticleState(
    Vector3 Position,
    Vector3 Velocity,
    float Size,
    Color Color,
    float Rotation,
    float Age,
    float Lifetime)
{
    /// <summary>Age as a share of the lifetime, 0 at birth and 1 at death.</summary>
    public float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
