using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Fans framework-wide notifications out to every component of a subtree (the given object
/// included, deactivated objects too) that implements the matching small interface.
/// </summary>
public static class ZVExecuteFunc
{
    public static void ExecuteAttachToParent(Transform transform)
    {
        foreach (var c in Collect<ICustomCycle>(transform))
        {
            Guard(c.AttachToParent, c, nameof(ICustomCycle.AttachToParent));
        }
    }

    public static void ExecuteRemoveFromParent(Transform transform)
    {
        foreach (var c in Collect<ICustomCycle>(transform))
        {
            Guard(c.RemoveFromParent, c, nameof(ICustomCycle.RemoveFromParent));
        }
    }

    public static void ExecuteClear(Transform transform)
    {
        foreach (var c in Collect<IEventClear>(transform))
        {
            Guard(c.Clear, c, nameof(IEventClear.Clear));
        }
    }

    public static void ExecuteActive(Transform transform, bool isActive)
    {
        foreach (var c in Collect<IEffectActive>(transform))
        {
            Guard(isActive ? c.ActiveDefault : c.ActiveFalse, c, isActive ? nameof(IEffectActive.ActiveDefault) : nameof(IEffectActive.ActiveFalse));
        }
    }

    public static void ExecuteCanvas(Transform transform, bool value)
    {
        foreach (var canvas in Collect<Canvas>(transform))
        {
            canvas.Enabled = value;
        }
    }

    /// <summary>Re-applies the recorded orders of every sorting component below the object, inactive ones too.</summary>
    public static void SetAllOrdersInLayer(SceneObject obj)
    {
        foreach (var c in Collect<UISortOrder>(obj?.Transform))
        {
            Guard(c.SortOrder, c, nameof(UISortOrder.SortOrder));
        }
    }

    /// <summary>Moves every active always-on-top virtual layer below the screen to the last place among its siblings.</summary>
    public static void CheckVirtualUILayerChild(UILayer layer)
    {
        if (layer is null || layer.IsDestroyed)
        {
            return;
        }
        foreach (var v in layer.SceneObject.GetComponentsInChildren<VirtualUILayer>(includeInactive: false))
        {
            if (v.alwaysTop)
            {
                v.Transform.SetAsLastSibling();
            }
        }
    }

    /// <summary>A snapshot: handlers may change the tree while it is walked.</summary>
    private static List<T> Collect<T>(Transform? transform)
        where T : class
    {
        var list = new List<T>();
        if (transform is null || transform.IsDestroyed)
        {
            return list;
        }
        transform.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static void Guard(Action action, object target, string name)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Logger.LogError("ZVExecuteFunc {0} on {1} failed: {2}", name, target.GetType().Name, e.Message);
        }
    }
}
