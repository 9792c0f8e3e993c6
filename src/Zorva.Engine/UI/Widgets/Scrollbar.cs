/*
 * Turns a value from 0 to 1 into the anchors of a handle inside its parent rectangle, the track,
 * and turns pointer input back into a value. Drags go through UpdateDrag and track presses through
 * OnPointerDown; both assign Value, which leads to Set. Set clamps and snaps the input, redraws
 * the handle and raises OnValueChanged only when the stored value changes. SetValueWithoutNotify
 * takes the same path without the event, so an owner can mirror its own state without being called
 * back.
 */
using System.Numerics;

namespace Zorva.Engine.UI;

/// <summary>
/// A handle that covers <see cref="Size"/> of its track and sits at <see cref="Value"/> (0 at the
/// start, 1 at the end). Dragging the handle moves the value; pressing the track beside the
/// handle pages one handle length towards the press.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float value;
    private float size = 0.2f;
    private int numberOfSteps;
    private LayoutRect? handleRect;
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed.
    /// </summary>
    private Vector2 dragOffset;
    private bool dragging;

    [AuthoredField]
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public LayoutRect? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => Stepped(value);
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => size;
        set
        {
            // Redraws the handle but raises no event, since the value stays the same.
            size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value snaps to; 0 or 1 for none.</summary>
    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            numberOfSteps = Math.Max(0, value);
            // Snaps the stored value to the new steps, which can change it and so raise the event.
            Set(this.value, notify: true);
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>
    /// Without the threshold, even a small movement starts the drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = eventData.Button == PointerButton.Left && IsInteractable() && handleRect is not null;
        dragOffset = Vector2.Zero;
        if (dragging && handleRect!.ScreenPointToLocal(eventData.PressPosition, eventData.PressEventCamera, out var inHandle)
            && handleRect.Rect.Contains(inHandle))
        {
            // Keeps the grabbed point under the pointer. If the press was outside the handle the
            // offset stays zero, and the handle centres on the pointer.
            dragOffset = inHandle - handleRect.Rect.Center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (dragging && eventData.Button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData.Position, eventData.PressEventCamera);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable() || handleRect is null || Track is null)
        {
            return;
        }
        // A press on the track beside the handle pages one handle length towards it.
        if (handleRect.ContainsScreenPoint(eventData.Position, eventData.PressEventCamera)
            || !handleRect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var inHandle))
        {
            return;
        }
        var along = Axis == 0 ? inHandle.X : inHandle.Y;
        // In reversed directions the value grows towards the low side, so the sign is read the
        // other way round. With value 0.5 and size 0.2, a press on the end side gives 0.7.
        var towardsEnd = Reversed ? along < 0f : along > 0f;
        Value = Math.Clamp(value + (towardsEnd ? size : -size), 0f, 1f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private LayoutRect? Track => handleRect?.Parent as LayoutRect;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateDrag(Vector2 screenPoint, Render.Camera? camera)
    {
        if (Track is not { } track || handleRect is null || !track.ScreenPointToLocal(screenPoint, camera, out var local))
        {
            return;
        }
        var rect = track.Rect;
        var handleCenter = local - dragOffset - rect.Min;
        var handleSize = handleRect.Rect.Size;
        var corner = handleCenter - handleSize * 0.5f;
        var trackLength = Axis == 0 ? rect.Width : rect.Height;
        // The distance the handle can travel. It is 0 when the handle fills the track, and the
        // division below must then be skipped.
        var remaining = trackLength * (1f - size);
        if (remaining <= 0f)
        {
            return;
        }
        // On a track of 200 with size 0.2 the travel is 160, so a handle whose low edge is at 40
        // gives 0.25, or 0.75 when reversed.
        var fraction = (Axis == 0 ? corner.X : corner.Y) / remaining;
        Value = Math.Clamp(Reversed ? 1f - fraction : fraction, 0f, 1f);
    }

    private float Stepped(float input)
    {
        if (numberOfSteps > 1)
        {
            // Five steps lie 0.25 apart: 0.3 becomes Round(1.2) / 4 = 0.25. One step would divide
            // by zero, hence the check for more than 1.
            input = MathF.Round(input * (numberOfSteps - 1)) / (numberOfSteps - 1);
        }
        return input;
    }

    private void Set(float input, bool notify)
    {
        var clamped = Stepped(Math.Clamp(input, 0f, 1f));
        if (clamped == value)
        {
            // Still redraws, because the handle may not match the value yet.
            UpdateVisuals();
            return;
        }
        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        if (handleRect is not { IsDestroyed: false })
        {
            return;
        }
        var movement = Math.Clamp(Value, 0f, 1f) * (1f - size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        // Value 0.25 with size 0.2 gives a movement of 0.2, so the handle spans 0.2 to 0.4, or 0.6
        // to 0.8 when reversed. Across the track the anchors stay at 0 and 1.
        var low = Reversed ? 1f - movement - size : movement;
        if (Axis == 0)
        {
            min.X = low;
            max.X = low + size;
        }
        else
        {
            min.Y = low;
            max.Y = low + size;
        }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }
}
