using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Calls the script with (id) when a click follows the previous one within <see cref="interval"/>
/// seconds of the engine's real-time clock, which neither pauses nor scales. The click after a
/// double click starts over as a first click.
/// </summary>
public sealed class UIDoubleClickListener : UIIdListenerBase, IPointerClickHandler
{
    /// <summary>A stored click time at or below this means no first click is waiting.</summary>
    private const float NoClick = 0.01f;

    public float interval = 0.5f;

    internal float lastClickTime;

    public void OnPointerClick(PointerEventData eventData)
    {
        var now = World.Time.RealtimeSinceStartup;
        if (lastClickTime <= NoClick)
        {
            lastClickTime = now;
        }
        else if (now - lastClickTime < interval)
        {
            lastClickTime = 0f;
            CallScript(id);
        }
        else
        {
            lastClickTime = now; // the waiting click is stale; this one waits instead
        }
    }
}
