using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Calls the script with (id) once at the end of a burst: a run of clicks each less than
/// <see cref="interval"/> seconds after the one before, on the engine's real-time clock. The
/// burst ends at the first frame that finds the last click that old, or at a click that comes
/// too late (which starts nothing itself). How many clicks it had is not passed.
/// </summary>
public sealed class UIMultiClickListener : UIIdListenerBase, IPointerClickHandler
{
    public float interval = 0.3f;

    internal bool isStartClick;
    internal float lastClickTime;

    public void OnPointerClick(PointerEventData eventData)
    {
        var now = World.Time.RealtimeSinceStartup;
        if (!isStartClick)
        {
            isStartClick = true;
            lastClickTime = now;
        }
        else if (now - lastClickTime < interval)
        {
            lastClickTime = now;
        }
        else
        {
            EndBurst();
        }
    }

    protected override void OnUpdate()
    {
        if (isStartClick && World.Time.RealtimeSinceStartup - lastClickTime >= interval)
        {
            EndBurst();
        }
    }

    private void EndBurst()
    {
        isStartClick = false;
        CallScript(id);
        lastClickTime = 0f;
    }
}
