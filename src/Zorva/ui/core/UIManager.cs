using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Finds the UI root, loads screen templates for scripts, keeps closed screens for reuse (at most
/// one per template path) and tears every screen down on a restart.
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    public const string UIRootName = "UIRoot";
    public const string SetName = "Set";

    private readonly Dictionary<string, Transform> uiCacheSet = new(StringComparer.Ordinal);
    private UIRoot? uiRoot;
    private SpriteSet? spriteSet;

    public UIRoot? UIRoot => uiRoot is { IsDestroyed: false } ? uiRoot : null;

    public SpriteSet? SpriteSet => spriteSet is { IsDestroyed: false } ? spriteSet : null;

    /// <summary>How many closed screens the cache holds.</summary>
    public int CacheCount => uiCacheSet.Count;

    /// <summary>Whether a closed screen is parked for the path.</summary>
    public bool IsCached(string path) => path is not null && uiCacheSet.ContainsKey(path);

    protected override void Init()
    {
        initUIRoot();
        initSet();
    }

    private void initUIRoot()
    {
        var obj = World.Find(UIRootName);
        if (obj is null)
        {
            Logger.LogError("Error Can not find uiRootObj!");
            return;
        }
        uiRoot = obj.GetComponent<UIRoot>();
        if (uiRoot is null)
        {
            Logger.LogError("Error Can not find UIRoot!");
            return;
        }
        World.KeepAcrossLoads(obj);
    }

    private void initSet()
    {
        var set = World.CreateObject(SetName);
        set.Transform.SetParent(Transform, false);
        spriteSet = set.AddComponent<SpriteSet>();
    }

    /// <summary>Destroys the cached screens, then every active screen under the root canvas, without sending events.</summary>
    public override void Restart()
    {
        foreach (var t in uiCacheSet.Values)
        {
            if (!t.IsDestroyed)
            {
                World.Destroy(t.SceneObject);
            }
        }
        uiCacheSet.Clear();
        if (UIRoot?.canvas is { IsDestroyed: false } canvas)
        {
            foreach (var layer in canvas.SceneObject.GetComponentsInChildren<UILayer>(includeInactive: false))
            {
                layer.Clear();
                World.Destroy(layer.SceneObject);
            }
        }
    }

    public override void Dispose()
    {
    }

    public void SetFitCanvas(bool visible) => _ = visible;

    /// <summary>Parks a closed screen under the cache container; a path already cached is logged and the screen left untracked.</summary>
    public void AddToCache(string path, Transform uiTrans)
    {
        if (uiTrans is null || uiTrans.IsDestroyed)
        {
            Logger.LogError("AddToCache {0}: no screen", path);
            return;
        }
        if (UIRoot?.cacheSet is { IsDestroyed: false } cacheSet)
        {
            uiTrans.SetParent(cacheSet, true);
        }
        if (string.IsNullOrEmpty(path))
        {
            Logger.LogError("AddToCache: no path for {0}", uiTrans.SceneObject.Name);
            return;
        }
        if (uiCacheSet.ContainsKey(path))
        {
            Logger.LogError("uiCacheSet ContainsKey: " + path);
            return;
        }
        uiCacheSet[path] = uiTrans;
        uiTrans.SceneObject.SetActive(false);
    }

    /// <summary>Takes the cached screen of the path out of the cache, activated; null when none is parked.</summary>
    public SceneObject? getFromUICache(string path)
    {
        if (path is null || !uiCacheSet.Remove(path, out var t))
        {
            return null;
        }
        if (t.IsDestroyed)
        {
            return null;
        }
        t.SceneObject.SetActive(true);
        return t.SceneObject;
    }

    /// <summary>
    /// A screen for a template path: the cached one (left where it was parked) or a new copy
    /// under <paramref name="parent"/>. Without a parent the copy goes under the cache container
    /// and stays inactive, and the template must be a screen (carry a <see cref="UILayer"/>).
    /// </summary>
    public static SceneObject? LoadUIPrefab(string path, Transform? parent)
    {
        var manager = Instance;
        var root = manager.UIRoot;
        var active = parent is not null;
        parent ??= root?.cacheSet;
        var result = manager.getFromUICache(path);
        if (result is null)
        {
            if (ResourceManager.LoadPrefab(path, typeof(Template))?.obj is not Template { IsDestroyed: false } template)
            {
                return null;
            }
            result = manager.World.Instantiate(template, parent);
            if (result is null)
            {
                // The instantiation refused the template and logged why.
                return null;
            }
            if (!active && result.GetComponent<UILayer>() is null)
            {
                Logger.LogError("LoadUIPrefab {0}: the template has no UILayer, it cannot be a screen", path);
                result.SetActive(false);
                manager.World.Destroy(result);
                return null;
            }
        }
        result.SetActive(active);
        return result;
    }
}
