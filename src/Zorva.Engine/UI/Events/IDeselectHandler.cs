namespace Zorva.Engine.UI;

/// <summary>Called when the object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
