/*
 * Loads a template in two stages: StartCoroutineLoadPrefab decides whether a load is needed, then
 * the LoadPrefab routine builds the path from prefabType and prefabName and instantiates it under
 * this object's transform. Either stage ends in the virtual LoadFinish, empty here, where a
 * subclass reacts to the outcome. isLoadingNow spans both stages, so a second start during a load
 * does nothing.
 */
using System.Collections;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Instantiates a named effect or UI template under its own object one frame after it is asked,
/// and reports whether that worked. A further start on a loaded loader only reports again.
/// </summary>
public class PrefabAsyncLoader : Behaviour
{
    /// <summary>Path pattern of each template kind, indexed by <see cref="PrefabType"/>.</summary>
    public static List<string> prefabPaths = ["Assets/ZVAssets/effect/prefab/{0}.prefab", "Assets/ZVAssets/UI/Prefabs/{0}.prefab"];

    public PrefabType prefabType = PrefabType.UI;

    [NotAuthored]
    public SceneObject? InstanceObj;

    protected string prefabName = string.Empty;
    protected bool defaultActive = true;
    protected bool autoLoad = true;
    protected SceneObject? bindParent;
    protected bool isLoadingNow;

    public enum PrefabType
    {
        UIEffect = 0,
        UI = 1,
    }

    public string PrefabName
    {
        get => prefabName;
        set => prefabName = value ?? string.Empty;
    }

    public bool DefaultActive
    {
        get => defaultActive;
        set => defaultActive = value;
    }

    public bool AutoLoad
    {
        get => autoLoad;
        set => autoLoad = value;
    }

    [NotAuthored]
    public SceneObject? BindParent
    {
        get => bindParent;
        set => bindParent = value;
    }

    /// <summary>Whether a load is under way.</summary>
    public bool IsLoadingNow => isLoadingNow;

    protected void StartCoroutineLoadPrefab()
    {
        if (isLoadingNow)
        {
            return;
        }
        isLoadingNow = true;
        // A living instance is reported as it is, so a changed prefabName takes effect only after
        // that instance is destroyed.
        if (InstanceObj is { IsDestroyed: false })
        {
            LoadFinish(true);
            isLoadingNow = false;
            return;
        }
        StartRoutine(LoadPrefab());
    }

    protected IEnumerator LoadPrefab()
    {
        // prefabName and prefabType are read after this wait, so values set later in the frame of
        // the start still count.
        yield return null;
        try
        {
            if (string.IsNullOrEmpty(prefabName))
            {
                LoadFinish(false);
                yield break;
            }
            var type = (int)prefabType;
            if (type < 0 || type >= prefabPaths.Count)
            {
                Logger.LogError("AsyncLoader: template kind {0} has no path pattern", type);
                LoadFinish(false);
                yield break;
            }
            // Kind UI with the name "Shop" gives "Assets/ZVAssets/UI/Prefabs/Shop.prefab".
            var path = prefabPaths[type].Replace("{0}", prefabName, StringComparison.Ordinal);
            Logger.Log("AsyncLoader:" + path);
            InstanceObj = prefabType == PrefabType.UIEffect
                ? ObjectPoolManager.LoadPrefabAndInstantiate(path, Transform)
                : UIManager.LoadUIPrefab(path, Transform);
            LoadFinish(InstanceObj is { IsDestroyed: false });
        }
        finally
        {
            // Runs on the early exits and on exceptions too; otherwise one failed load would block
            // later starts.
            isLoadingNow = false;
        }
    }

    public virtual void LoadFinish(bool success)
    {
    }
}
