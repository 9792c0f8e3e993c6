using Zorva.Engine.Tweening;

namespace Zorva.Engine.UI;

/// <summary>
/// The base of widgets the pointer works: it tracks whether the pointer is over it, pressing it
/// or has selected it, and shows the resulting state (normal, highlighted, pressed, selected,
/// disabled) through <see cref="DoStateTransition"/>, by default a colour tint of the target
/// graphic over the block's fade time. Only the primary button presses it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool pointerInside;
    private bool pointerDown;
    private bool hasSelection;
    private Graphic? targetGraphic;
    private Color? baseColor;
    private Tween? fade;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
            {
                return;
            }
            interactable = value;
            if (!value && hasSelection && EventSystem.For(World) is { } events && ReferenceEquals(events.CurrentSelected, SceneObject))
            {
                events.SetSelected(null);
            }
            Evaluate(instant: false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the tint goes on; without one, the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            baseColor = null;
        }
    }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState { get; private set; }

    protected bool IsPointerInside => pointerInside;

    protected bool IsPointerDown => pointerDown;

    /// <summary>True when the widget is enabled on an active object and interactable.</summary>
    public virtual bool IsInteractable() => interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        pointerDown = true; // before selecting, so the press shows as pressed, not selected
        if (IsInteractable() && EventSystem.For(World) is { } events)
        {
            events.SetSelected(SceneObject, eventData);
        }
        Evaluate(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        pointerDown = false;
        Evaluate(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        Evaluate(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        Evaluate(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        Evaluate(instant: false);
    }

    /// <summary>Shows a state: by default tints the target graphic (at once, or fading over the block's fade time).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { IsDestroyed: false } graphic)
        {
            return;
        }
        baseColor ??= graphic.Color;
        var tint = Colors.For(state);
        var m = Colors.ColorMultiplier;
        var b = baseColor.Value;
        var target = new Color(b.R * tint.R * m, b.G * tint.G * m, b.B * tint.B * m, b.A * tint.A);
        fade?.Kill();
        fade = null;
        if (instant || Colors.FadeDuration <= 0f)
        {
            graphic.Color = target;
            return;
        }
        fade = Tweens.To(World, () => graphic.Color, c => graphic.Color = c, target, Colors.FadeDuration)
            .SetEase(Ease.Linear)
            .SetUpdate(unscaledTime: true);
    }

    protected override void OnEnable() => Evaluate(instant: true);

    protected override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
        hasSelection = false;
        fade?.Kill();
        fade = null;
        CurrentState = SelectionState.Normal;
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    private SelectionState ComputeState()
    {
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }
        if (pointerDown)
        {
            return SelectionState.Pressed;
        }
        if (hasSelection)
        {
            return SelectionState.Selected;
        }
        return pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    private void Evaluate(bool instant)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var state = ComputeState();
        if (state == CurrentState && !instant)
        {
            return;
        }
        CurrentState = state;
        DoStateTransition(state, instant);
    }
}
