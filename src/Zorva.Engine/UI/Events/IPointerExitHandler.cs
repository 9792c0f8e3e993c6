namespace Zorva.Engine.UI;

/// <summary>Called when the pointer left the object.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
