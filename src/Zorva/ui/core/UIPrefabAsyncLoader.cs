using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The UI template loader: names, sorts and activates the loaded part and hands it to the script
/// component of its bind parent, or to the screen it lies in.
/// </summary>
public sealed class UIPrefabAsyncLoader : PrefabAsyncLoader
{
    [NotAuthored]
    public UISortOrder? sortOrder;

    private bool hasAwake;
    private bool hasStartLoad;

    /// <summary>Sets the template name and bind parent, and loads now, or at creation if the loader is not made yet.</summary>
    public void StartLoad(string prefabName, SceneObject? bindParent)
    {
        PrefabName = prefabName;
        BindParent = bindParent;
        hasStartLoad = true;
        if (hasAwake)
        {
            StartCoroutineLoadPrefab();
        }
    }

    public UISortOrder GetSortOrder()
    {
        if (sortOrder is not { IsDestroyed: false })
        {
            sortOrder = GetComponent<UISortOrder>() ?? SceneObject.AddComponent<UISortOrder>();
        }
        return sortOrder;
    }

    public void SortOrder() => GetSortOrder().SortOrder();

    public void Play() => GetSortOrder().Play();

    public void Stop() => GetSortOrder().Stop();

    protected override void OnCreate()
    {
        hasAwake = true;
        if (hasStartLoad)
        {
            StartCoroutineLoadPrefab();
        }
    }

    protected override void OnStart()
    {
        if (autoLoad && !hasStartLoad)
        {
            StartCoroutineLoadPrefab();
        }
    }

    public override void LoadFinish(bool success)
    {
        if (!success || InstanceObj is not { IsDestroyed: false } obj)
        {
            return;
        }
        obj.Name = prefabName;
        var order = GetSortOrder();
        order.Init();
        order.SortOrder();
        obj.SetActive(defaultActive);
        if (bindParent is not { IsDestroyed: false } bind)
        {
            obj.GetComponentInParent<UILayer>(includeInactive: true)?.SetAsyncPrefab(prefabName, obj);
            return;
        }
        if (bind.GetComponent<LuaBehaviour>() is { } behaviour)
        {
            behaviour.SetAsyncPrefab(prefabName, obj);
            return;
        }
        bind.GetComponent<UILayer>()?.SetAsyncPrefab(prefabName, obj);
    }
}
