/*
 * Flips an on/off state on a left click or a submit while interactable; every change goes through
 * Set, which stores the state, shows or hides the mark and then invokes the event unless told not
 * to.
 */
namespace Zorva.Engine.UI;

/// <summary>An on/off selectable: a click flips it; its graphic (a check mark) shows only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private Graphic? graphic;

    [AuthoredField]
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            UpdateMark();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateMark();
    }

    private void Flip()
    {
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        // Setting the state it already has ends here without an event, so a listener that writes
        // the same state back does not loop.
        if (isOn == value)
        {
            return;
        }
        isOn = value;
        UpdateMark();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateMark()
    {
        // Without a usable graphic the state still changes; one assigned later is matched to it by
        // the Graphic setter.
        if (graphic is { IsDestroyed: false })
        {
            graphic.Enabled = isOn;
        }
    }
}
