/*
 * Selects how InputState applies an event to the frame's input.
 */
namespace Zorva.Engine.Input;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Scroll,
    KeyDown,
    KeyUp,
    Text,
}
