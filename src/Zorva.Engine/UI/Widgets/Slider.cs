/*
 * Keeps a number between two bounds and shows it through the anchors of a fill and a handle
 * rectangle. Presses and drags become a fraction of the track in UpdateDrag, which passes through
 * NormalizedValue and Value into Set. Set alone writes the stored value: it clamps, rounds,
 * redraws and then notifies. Changing a bound or the rounding sends the stored value through Set
 * again.
 */
using System.Numerics;

namespace Zorva.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider: the
/// fill rectangle grows from the start to the value and the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private LayoutRect? fillRect;
    private LayoutRect? handleRect;

    [AuthoredField]
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public LayoutRect? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public LayoutRect? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Pulls the stored value into the new range, with an event if that changes it. With 5
            // in 0 to 10, a minimum of 6 gives 6 and an event; a minimum of -10 keeps 5 but moves
            // the handle from 0.5 to 0.75.
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range: 0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        // A range under 1e-6 reads as 0 instead of dividing by almost nothing. Reversed bounds
        // work: minimum 10, maximum 0 and value 8 give -2 / -10 = 0.2.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base's early return for other buttons does not end this override, so the button is
        // checked again.
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(value, notify: false);
        UpdateVisuals();
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The track is the parent of the handle, or of the fill.
        var track = (handleRect?.Parent ?? fillRect?.Parent) as LayoutRect;
        if (track is null || !track.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        var rect = track.Rect;
        var length = Axis == 0 ? rect.Width : rect.Height;
        if (length <= 0f)
        {
            return;
        }
        // On a track 200 wide whose rect.X is -100, a pointer at -50 gives 0.25, or 0.75 when
        // reversed; beyond the ends it stays at 0 or 1.
        var fraction = Math.Clamp(((Axis == 0 ? local.X - rect.X : local.Y - rect.Y)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - fraction : fraction;
    }

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws if its minimum exceeds its maximum, which can happen while the bounds
        // are set one by one, so they are ordered first.
        var clamped = Math.Clamp(input, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            // Halves go to the even number: 2.5 becomes 2, 3.5 becomes 4.
            clamped = MathF.Round(clamped);
        }
        if (clamped == value)
        {
            // A moved bound can change the fraction while the value stays the same, so the
            // rectangles still need a redraw.
            UpdateVisuals();
            return;
        }
        // Stored before the event, so a listener reading Value sees the new number.
        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (fillRect is { IsDestroyed: false })
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is { IsDestroyed: false })
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at this point along the axis and span 0 to 1 across it. At n =
            // 0.25 reversed, the handle sits at 0.75 and the fill covers 0.75 to 1.
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
