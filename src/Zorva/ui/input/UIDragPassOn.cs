using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Finds the widget behind a listener that should get the drags the listener does not keep:
/// among the UI hits under the pointer, front to back, the first one after the listener's own
/// object that itself handles begin-drag. Null when there is none.
/// </summary>
internal static class UIDragPassOn
{
    // Raycasting calls no handler, so one list per thread is never used twice at once.
    [ThreadStatic]
    private static List<RaycastResult>? hits;

    public static SceneObject? Find(Component listener, PointerEventData eventData)
    {
        var system = eventData.EventSystem ?? EventSystem.For(listener.World);
        if (system is null)
        {
            return null;
        }
        var list = hits ??= [];
        try
        {
            system.RaycastAll(eventData, list);
            var self = listener.SceneObject;
            var met = false;
            for (var i = 0; i < list.Count; i++)
            {
                var hit = list[i].SceneObject;
                if (hit is null)
                {
                    continue;
                }
                if (!met)
                {
                    met = ReferenceEquals(hit, self);
                    continue;
                }
                if (ExecuteEvents.CanHandleEvent<IBeginDragHandler>(hit))
                {
                    return hit;
                }
            }
            return null;
        }
        finally
        {
            list.Clear();
        }
    }
}
