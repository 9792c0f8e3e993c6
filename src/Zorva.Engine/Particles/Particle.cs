using System.Numerics;

namespace Zorva.Engine.Particles;

/// <summary>A particle's stored state; the over-lifetime values are worked out from its age when read.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Rotation;
}
