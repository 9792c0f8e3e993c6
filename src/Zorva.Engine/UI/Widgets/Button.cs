namespace Zorva.Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked with the primary button or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [AuthoredField]
    public UIEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
