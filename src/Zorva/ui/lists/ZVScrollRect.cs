using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// The engine's scroll view with its drag held between two content positions on the scrolling
/// axis: <see cref="distance"/>.x is the highest allowed position and .y the lowest.
/// </summary>
public sealed class ZVScrollRect : ScrollView
{
    public Vector2 distance;

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || Content is not { } content)
        {
            return;
        }
        var position = 0f;
        var delta = 0f;
        if (Horizontal)
        {
            position = content.AnchoredPosition.X;
            delta = eventData.Delta.X;
        }
        if (Vertical)
        {
            position = content.AnchoredPosition.Y;
            delta = eventData.Delta.Y;
        }
        // A drag cannot push further past a limit.
        if ((delta > 0f && position >= distance.X) || (delta < 0f && position <= distance.Y))
        {
            return;
        }
        base.OnDrag(eventData);
        var p = content.AnchoredPosition;
        var clamped = p;
        if (Horizontal)
        {
            clamped.X = Math.Max(Math.Min(clamped.X, distance.X), distance.Y);
        }
        else if (Vertical)
        {
            clamped.Y = Math.Max(Math.Min(clamped.Y, distance.X), distance.Y);
        }
        if (clamped != p)
        {
            content.AnchoredPosition = clamped;
            UpdateBounds();
        }
    }
}
