namespace Zorva.Engine.UI;

/// <summary>An event as handlers see it: the event system it came from, and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
