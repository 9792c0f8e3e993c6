namespace Zorva.Engine.UI;

/// <summary>Called when the pointer pressed on the object was released (before any end of drag).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
