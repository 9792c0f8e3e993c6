using System.Numerics;
using System.Text;

namespace Zorva.Engine.Input;

/// <summary>
/// The input of the current frame: keys held, pressed and released, pointers, scrolling and
/// typed text. Built from the input source's events at the start of each frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly List<Pointer> pointers = [];
    private readonly List<InputEvent> events = [];
    private readonly StringBuilder typed = new();
    private string typedText = string.Empty;

    /// <summary>Pointers down this frame or released this frame.</summary>
    public IReadOnlyList<Pointer> Pointers => pointers;

    public int PointerCount => pointers.Count;

    /// <summary>The last known position of pointer 0 (the mouse).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Scrolling this frame (wheel notches; positive is up).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => typedText;

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => pressed[(int)key];

    public bool GetKeyUp(Key key) => released[(int)key];

    public bool AnyKey => Array.IndexOf(held, true) >= 0;

    public Pointer GetPointer(int index) => pointers[index];

    public bool TryGetPointer(int pointerId, out Pointer pointer)
    {
        var index = IndexOf(pointerId);
        pointer = index >= 0 ? pointers[index] : default;
        return index >= 0;
    }

    /// <summary>Pointer 0 is held (the left mouse button).</summary>
    public bool GetMouseButton() => TryGetPointer(0, out var p) && p.IsDown;

    internal void BeginFrame(IInputSource? source)
    {
        Array.Clear(pressed);
        Array.Clear(released);
        ScrollDelta = Vector2.Zero;
        typed.Clear();
        // Pointers released last frame are gone; the rest start the frame unmoved.
        pointers.RemoveAll(static p => p.WentUp);
        for (var i = 0; i < pointers.Count; i++)
        {
            pointers[i] = pointers[i] with { Delta = Vector2.Zero, WentDown = false };
        }
        events.Clear();
        try
        {
            source?.ReadEvents(events);
        }
        catch (Exception exception)
        {
            // A failing device loses this frame's events, not the frame.
            Logger.LogError("Input source failed: {0}: {1}", exception.GetType().Name, exception.Message);
        }
        foreach (var e in events)
        {
            Apply(e);
        }
        typedText = typed.Length == 0 ? string.Empty : typed.ToString();
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                SetPointer(e.PointerId, e.Position, isDown: true, wentDown: true, wentUp: false);
                break;
            case InputEventKind.PointerMove:
                SetPointer(e.PointerId, e.Position, isDown: null, wentDown: false, wentUp: false);
                break;
            case InputEventKind.PointerUp:
                SetPointer(e.PointerId, e.Position, isDown: false, wentDown: false, wentUp: true);
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Scroll;
                break;
            case InputEventKind.KeyDown when e.Key != Key.None:
                if (!held[(int)e.Key])
                {
                    pressed[(int)e.Key] = true;
                }
                held[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp when e.Key != Key.None:
                if (held[(int)e.Key])
                {
                    released[(int)e.Key] = true;
                }
                held[(int)e.Key] = false;
                break;
            case InputEventKind.Text:
                typed.Append(e.Character);
                break;
        }
    }

    private void SetPointer(int id, Vector2 position, bool? isDown, bool wentDown, bool wentUp)
    {
        if (id == 0)
        {
            MousePosition = position;
        }
        var index = IndexOf(id);
        if (index < 0)
        {
            if (isDown != true)
            {
                // A hovering mouse is tracked by its position only.
                return;
            }
            pointers.Add(new Pointer(id, position, Vector2.Zero, true, true, false));
            return;
        }
        var old = pointers[index];
        pointers[index] = new Pointer(
            id,
            position,
            old.Delta + (position - old.Position),
            isDown ?? old.IsDown,
            old.WentDown || wentDown,
            old.WentUp || wentUp);
    }

    private int IndexOf(int pointerId)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == pointerId)
            {
                return i;
            }
        }
        return -1;
    }
}
