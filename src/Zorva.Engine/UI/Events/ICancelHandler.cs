namespace Zorva.Engine.UI;

/// <summary>Called when the cancel key was pressed while the object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
