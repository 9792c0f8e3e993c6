using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Reports every step of a touch as (name, the engine's own event record): "Down", "Up",
/// "InitDrag", "BeginDrag", "Draging", "EndDrag". It has no id.
/// </summary>
public sealed class UITouchListener : UIListenerBase,
    IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal Callback<string, PointerEventData>? nativeEvent;

    public void RegisterNativeEvent(Callback<string, PointerEventData>? callback) => nativeEvent = callback;

    public void OnPointerDown(PointerEventData eventData) => Send(UIPointerEvents.Down, eventData);

    public void OnPointerUp(PointerEventData eventData) => Send(UIPointerEvents.Up, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Send(UIPointerEvents.InitDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Send(UIPointerEvents.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Send(UIPointerEvents.Draging, eventData);

    public void OnEndDrag(PointerEventData eventData) => Send(UIPointerEvents.EndDrag, eventData);

    private void Send(string name, PointerEventData eventData)
    {
        CallScript(name, eventData);
        CallNative(nativeEvent, name, eventData);
    }
}
