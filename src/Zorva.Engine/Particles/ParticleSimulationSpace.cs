namespace Zorva.Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the system's own space: they move with it.</summary>
    Local,

    /// <summary>In world space: once emitted they stay where they are when the system moves.</summary>
    World,
}
