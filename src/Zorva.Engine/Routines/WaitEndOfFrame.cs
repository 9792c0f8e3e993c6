namespace Zorva.Engine;

/// <summary>Yield to resume at the end of this frame, after late updates and drawing preparation.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();
}
