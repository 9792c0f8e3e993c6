using System.Numerics;

namespace Zorva.Engine.Input;

/// <summary>
/// One raw input event from a back end. Pointer positions are screen pixels with the origin at
/// the lower-left corner; pointer 0 is the mouse (or the first touch).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, Key Key, Vector2 Scroll, char Character)
{
    public static InputEvent PointerDown(int pointerId, Vector2 position) => new(InputEventKind.PointerDown, pointerId, position, Key.None, default, '\0');

    public static InputEvent PointerMove(int pointerId, Vector2 position) => new(InputEventKind.PointerMove, pointerId, position, Key.None, default, '\0');

    public static InputEvent PointerUp(int pointerId, Vector2 position) => new(InputEventKind.PointerUp, pointerId, position, Key.None, default, '\0');

    public static InputEvent ScrollBy(Vector2 delta) => new(InputEventKind.Scroll, 0, default, Key.None, delta, '\0');

    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, 0, default, key, default, '\0');

    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, 0, default, key, default, '\0');

    public static InputEvent Text(char character) => new(InputEventKind.Text, 0, default, Key.None, default, character);
}
