namespace Zorva.Engine.UI;

/// <summary>Called when the drag ended (after the pointer up).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
