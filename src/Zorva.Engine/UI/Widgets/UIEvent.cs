namespace Zorva.Engine.UI;

/// <summary>
/// A widget event without argument. Listeners run in the order they were added; one added or
/// removed while the event runs takes effect from the next invocation. A listener that throws
/// is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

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

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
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
