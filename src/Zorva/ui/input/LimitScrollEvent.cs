using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Sits on a scroll list inside another list that scrolls the other way and hands the outer list
/// the drags that run across its own direction. A drag counts as horizontal when its movement is
/// between 45° and 135° from up, the diagonals included; a list that scrolls both ways counts as
/// horizontal.
/// The list itself still gets every drag from the event system.
/// </summary>
public sealed class LimitScrollEvent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Degrees; far below any angle a pixel grid can tell from the diagonal.
    private const float DiagonalTolerance = 1e-3f;

    public ScrollView? _scrollRect;

    internal SceneObject? passDragWidget;

    private ScrollView? scrollRect => _scrollRect ??= GetComponent<ScrollView>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        scrollRect?.OnBeginDrag(eventData);
        passDragWidget = UIDragPassOn.Find(this, eventData);
        if (passDragWidget is not null)
        {
            ExecuteEvents.Execute(passDragWidget, eventData, ExecuteEvents.BeginDragHandler);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (passDragWidget is null)
        {
            return;
        }
        var listIsHorizontal = scrollRect is { Horizontal: true };
        if (listIsHorizontal != IsHorizontal(eventData.Delta))
        {
            ExecuteEvents.Execute(passDragWidget, eventData, ExecuteEvents.DragHandler);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        scrollRect?.OnEndDrag(eventData);
        if (passDragWidget is not null)
        {
            ExecuteEvents.Execute(passDragWidget, eventData, ExecuteEvents.EndDragHandler);
        }
    }

    /// <summary>Degrees between the movement and up, 0 to 180; 0 for no movement.</summary>
    internal static float AngleFromUp(System.Numerics.Vector2 movement)
    {
        var length = movement.Length();
        if (!(length > 0f))
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(movement.Y / length, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>
    /// Between 45° and 135° from up. A drag along a diagonal counts as horizontal: its angle
    /// comes out a hair either side of 45° depending on rounding, so the bounds allow for it.
    /// </summary>
    internal static bool IsHorizontal(System.Numerics.Vector2 movement)
    {
        var angle = AngleFromUp(movement);
        return angle > 45f - DiagonalTolerance && angle < 135f + DiagonalTolerance;
    }
}
