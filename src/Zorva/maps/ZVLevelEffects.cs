using Zorva.Engine;

namespace Zorva;

/// <summary>The effect objects of a level, set in its template, handed to scripts by name.</summary>
public sealed class ZVLevelEffects : Behaviour
{
    public SceneObject?[]? effects;
}
