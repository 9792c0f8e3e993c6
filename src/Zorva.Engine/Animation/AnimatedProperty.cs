namespace Zorva.Engine.Animation;

/// <summary>The transform value a curve drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}
