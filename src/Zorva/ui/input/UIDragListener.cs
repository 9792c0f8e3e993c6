using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Reports a drag as (id, name, vector): "BeginDrag" and "EndDrag" with the pointer position,
/// "Draging" with the movement since the previous drag event, both in screen pixels.
/// </summary>
public sealed class UIDragListener : UIIdListenerBase, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal Callback<int, string, Vector2>? nativeEvent;

    public void RegisterNativeEvent(Callback<int, string, Vector2>? callback) => nativeEvent = callback;

    public void OnBeginDrag(PointerEventData eventData) => Send(UIPointerEvents.BeginDrag, eventData.Position);

    public void OnDrag(PointerEventData eventData) => Send(UIPointerEvents.Draging, eventData.Delta);

    public void OnEndDrag(PointerEventData eventData) => Send(UIPointerEvents.EndDrag, eventData.Position);

    private void Send(string name, Vector2 vector)
    {
        CallScript(id, name, vector);
        CallNative(nativeEvent, id, name, vector);
    }
}
