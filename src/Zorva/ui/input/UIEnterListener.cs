using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Reports the pointer coming over the widget and leaving it as (id, "Enter") and (id, "Exit").</summary>
public sealed class UIEnterListener : UIIdListenerBase, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData eventData) => CallScript(id, UIPointerEvents.Enter);

    public void OnPointerExit(PointerEventData eventData) => CallScript(id, UIPointerEvents.Exit);
}
