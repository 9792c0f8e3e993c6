namespace Zorva.Engine.UI;

/// <summary>Called when a pointer was pressed and released on the object without a drag taking it.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
