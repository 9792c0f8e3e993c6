namespace Zorva.Engine.UI;

/// <summary>Called when the submit key was pressed while the object was selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
