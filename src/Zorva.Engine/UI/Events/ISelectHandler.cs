namespace Zorva.Engine.UI;

/// <summary>Called when the object became the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
