using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.UI;

/// <summary>
/// The record of one pointer's event: where it is and how far it moved since the last event,
/// where it was pressed, its button and id, what it hit now and at the press, the objects it
/// entered, pressed and drags, and the clicks counted on the engine's real-time clock.
/// Handlers may also build one to simulate input.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Screen pixels, origin lower left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement of a scroll event (notches; positive is up).</summary>
    public Vector2 ScrollDelta { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the deepest one entered).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (handles down or click); null after a drag took it.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object the press landed on, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that drags with this pointer.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object that last received a click, for counting clicks.</summary>
    public SceneObject? LastPress { get; set; }

    public bool Dragging { get; set; }

    /// <summary>True from the press until a drag takes it or the pointer is released.</summary>
    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Clicks in a row on the same object, each within the click interval of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>Real time of the last press, seconds since start.</summary>
    public float ClickTime { get; set; }

    /// <summary>The objects entered, deepest first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    /// <summary>The camera of the press.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;
}
