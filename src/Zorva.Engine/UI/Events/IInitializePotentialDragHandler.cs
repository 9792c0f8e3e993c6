namespace Zorva.Engine.UI;

/// <summary>Called when a press landed on an object that can be dragged; the drag may begin later.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
