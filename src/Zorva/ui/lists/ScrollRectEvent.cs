using System.Numerics;

namespace Zorva;

/// <summary>Raised with a list's normalised position whenever its content or view moved or changed size.</summary>
public sealed class ScrollRectEvent
{
    private Action<Vector2>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<Vector2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<Vector2> listener)
    {
        var index = Array.LastIndexOf(listeners, listener);
        if (index >= 0)
        {
            listeners = [.. listeners[..index], .. listeners[(index + 1)..]];
        }
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener in the order added; one that throws is logged and the rest still run.</summary>
    public void Invoke(Vector2 value)
    {
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](value);
            }
            catch (Exception e)
            {
                Logger.LogError("ScrollRectEvent listener failed: {0}", e.Message);
            }
        }
    }
}
