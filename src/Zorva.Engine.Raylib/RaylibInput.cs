using System.Numerics;
using Raylib_cs;
using Zorva.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Reads the window's devices once per frame as engine input: the left mouse button is pointer
/// 0, the right and middle buttons pointers <see cref="RightButtonPointerId"/> and
/// <see cref="MiddleButtonPointerId"/>; further touches are pointers 1 and up (the first touch
/// arrives as the mouse). Positions are mapped through the letterbox into game screen pixels.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public const int RightButtonPointerId = -2;
    public const int MiddleButtonPointerId = -3;

    private static readonly (MouseButton Button, int PointerId)[] Buttons =
        [(MouseButton.Left, 0), (MouseButton.Right, RightButtonPointerId), (MouseButton.Middle, MiddleButtonPointerId)];

    private readonly Dictionary<int, Vector2> touches = [];
    private readonly List<int> liftedTouches = [];
    private Vector2 lastMouse = new(float.NaN, float.NaN);

    /// <summary>Where the game screen sits in the window, set by the host each frame.</summary>
    public Letterbox Letterbox { get; set; }

    public void ReadEvents(List<InputEvent> events)
    {
        var mouse = Letterbox.WindowToScreen(RL.GetMousePosition());
        if (mouse != lastMouse)
        {
            events.Add(InputEvent.PointerMove(0, mouse));
            lastMouse = mouse;
        }
        foreach (var (button, id) in Buttons)
        {
            if (RL.IsMouseButtonPressed(button))
            {
                events.Add(InputEvent.PointerDown(id, mouse));
            }
            else if (RL.IsMouseButtonReleased(button))
            {
                events.Add(InputEvent.PointerUp(id, mouse));
            }
        }
        ReadTouches(events);

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            events.Add(InputEvent.ScrollBy(wheel));
        }

        foreach (var (key, native) in KeyMap.All)
        {
            if (RL.IsKeyPressed(native))
            {
                events.Add(InputEvent.KeyDown(key));
            }
            else if (RL.IsKeyReleased(native))
            {
                events.Add(InputEvent.KeyUp(key));
            }
        }
        for (var codepoint = RL.GetCharPressed(); codepoint > 0; codepoint = RL.GetCharPressed())
        {
            foreach (var character in char.ConvertFromUtf32(codepoint))
            {
                events.Add(InputEvent.Text(character));
            }
        }
    }

    private void ReadTouches(List<InputEvent> events)
    {
        var count = RL.GetTouchPointCount();
        liftedTouches.Clear();
        liftedTouches.AddRange(touches.Keys);
        // Touch 0 is the one the window library already reports as the mouse.
        for (var i = 1; i < count; i++)
        {
            var id = RL.GetTouchPointId(i) + 1;
            var position = Letterbox.WindowToScreen(RL.GetTouchPosition(i));
            liftedTouches.Remove(id);
            if (!touches.TryGetValue(id, out var old))
            {
                events.Add(InputEvent.PointerDown(id, position));
            }
            else if (old != position)
            {
                events.Add(InputEvent.PointerMove(id, position));
            }
            touches[id] = position;
        }
        foreach (var id in liftedTouches)
        {
            events.Add(InputEvent.PointerUp(id, touches[id]));
            touches.Remove(id);
        }
    }
}
