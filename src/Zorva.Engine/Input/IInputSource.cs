namespace Zorva.Engine.Input;

/// <summary>
/// Where a frame's input comes from: the window back end reads its devices, the headless host
/// replays injected events. Called once per frame, at the start of the frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Appends the events that happened since the last call, oldest first.</summary>
    void ReadEvents(List<InputEvent> events);
}
