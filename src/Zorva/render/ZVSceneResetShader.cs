using Zorva.Engine;

namespace Zorva;

/// <summary>Kept for scenes and scripts that still name it; resetting shaders needs nothing on this host.</summary>
public sealed class ZVSceneResetShader : Behaviour
{
    /// <summary>Does nothing.</summary>
    public void ResetShader()
    {
    }
}
