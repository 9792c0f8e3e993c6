using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Reports presses and releases as (id, "Down") and (id, "Up").</summary>
public sealed class UIDownListener : UIIdListenerBase, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => CallScript(id, UIPointerEvents.Down);

    public void OnPointerUp(PointerEventData eventData) => CallScript(id, UIPointerEvents.Up);
}
