namespace Zorva.Engine.UI;

/// <summary>
/// A widget event without argument. Authored listeners (from templates) run first, then the
/// run-time ones in the order they were added; one added or
/// removed while the event runs takes effect from the next invocation. A listener that throws
/// is logged and the rest still run.
/// </summary>
public sealed class UIEvent : IAuthoredEvent
{
    private Action[] listeners = [];
    private PersistentCall[] persistent = [];

    /// <summary>Listeners added at run time.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>The listeners authored in the template, in their order; they run before the run-time ones.</summary>
    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    /// <summary>How many authored listeners the event has.</summary>
    public int GetPersistentEventCount() => persistent.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added copy of the listener.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(listeners, listener);
        if (index >= 0)
        {
            listeners = [.. listeners[..index], .. listeners[(index + 1)..]];
        }
    }

    /// <summary>Removes every listener added at run time; the authored ones stay.</summary>
    public void RemoveAllListeners() => listeners = [];

    void IAuthoredEvent.SetPersistentCalls(PersistentCall[] calls) => persistent = calls;

    object IAuthoredEvent.CopyFor(CopyContext context)
    {
        var copy = new UIEvent();
        if (persistent.Length > 0)
        {
            var calls = new PersistentCall[persistent.Length];
            for (var i = 0; i < calls.Length; i++)
            {
                calls[i] = persistent[i].CopyFor(context);
            }
            copy.persistent = calls;
        }
        return copy;
    }

    public void Invoke()
    {
        var calls = persistent;
        for (var i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i].Invoke(null, false);
            }
            catch (Exception exception)
            {
                Logger.LogError("UI event listener failed: {0}: {1}", exception.GetType().Name, exception.Message);
            }
        }
        // The array is replaced, never changed, so this walk sees a fixed set.
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception exception)
            {
                Logger.LogError("UI event listener failed: {0}: {1}", exception.GetType().Name, exception.Message);
            }
        }
    }
}
