namespace Zorva.Engine.Input;

/// <summary>
/// Two input sources read as one: the first one's events, then the second one's. A window host
/// reads its devices first and then what a script or tool injected, so both reach the frame
/// through the same path.
/// </summary>
public sealed class MergedInput(IInputSource first, IInputSource second) : IInputSource
{
    public void ReadEvents(List<InputEvent> events)
    {
        first.ReadEvents(events);
        second.ReadEvents(events);
    }
}
