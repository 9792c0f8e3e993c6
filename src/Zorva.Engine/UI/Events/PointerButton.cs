namespace Zorva.Engine.UI;

/// <summary>The mouse button of a pointer event; touches count as the left button.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
