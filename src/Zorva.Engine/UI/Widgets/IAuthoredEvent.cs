namespace Zorva.Engine.UI;

/// <summary>A widget event that templates can give authored listeners and that copies of an object tree copy.</summary>
internal interface IAuthoredEvent
{
    void SetPersistentCalls(PersistentCall[] calls);

    /// <summary>A new event with the authored listeners, their targets pointed into the copied tree; no run-time listeners.</summary>
    object CopyFor(CopyContext context);
}
