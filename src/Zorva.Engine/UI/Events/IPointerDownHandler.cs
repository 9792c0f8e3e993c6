namespace Zorva.Engine.UI;

/// <summary>Called when a pointer was pressed on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
