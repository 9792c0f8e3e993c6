namespace Zorva.Engine.UI;

/// <summary>Called when once per frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
