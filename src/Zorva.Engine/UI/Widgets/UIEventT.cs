namespace Zorva.Engine.UI;

/// <summary>A widget event with one argument; listeners behave as with <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T> : IAuthoredEvent
{
    private Action<T>[] listeners = [];
    private PersistentCall[] persistent = [];

    /// <summary>Listeners added at run time.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>The listeners authored in the template, in their order; they run before the run-time ones.</summary>
    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    /// <summary>How many authored listeners the event has.</summary>
    public int GetPersistentEventCount() => persistent.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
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
        var copy = new UIEvent<T>();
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

    public void Invoke(T value)
    {
        var calls = persistent;
        for (var i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i].Invoke(value, true);
            }
            catch (Exception exception)
            {
                Logger.LogError("UI event listener failed: {0}: {1}", exception.GetType().Name, exception.Message);
            }
        }
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](value);
            }
            catch (Exception exception)
            {
                Logger.LogError("UI event listener failed: {0}: {1}", exception.GetType().Name, exception.Message);
            }
        }
    }
}
