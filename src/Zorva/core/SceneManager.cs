using System.Collections;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Switches scenes for the scripts: optionally opens the scene's bundle first, loads the scene in
/// the background with activation held, reports every stage to "OnSceneChangeEvent" and then lets
/// it activate. Reports every scene load and unload of the engine too; after a load it runs a
/// full Lua collection and unloads assets nothing references.
/// </summary>
public sealed class SceneManager : MonoSingleton<SceneManager>
{
    public const int SCENE_STATUS_STARTLOAD = 1;
    public const int SCENE_STATUS_LOADABSUC = 2;
    public const int SCENE_STATUS_LOADABFAI = 3;
    public const int SCENE_STATUS_LOADING = 4;
    public const int SCENE_STATUS_FINISHLOAD = 5;
    public const int SCENE_STATUS_LOADED = 6;
    public const int SCENE_STATUS_UNLOADED = 7;

    private const float ActivationStage = 0.9f;

    private LuaCSCoroutine? luaCSCoroutine;
    private SceneLoader? subscribed;

    /// <summary>The name of the active scene.</summary>
    public string CurScene => World.ActiveScene.Name;

    /// <summary>The host component for scripts' routines on this manager's object.</summary>
    public LuaCSCoroutine LuaCSCoroutine =>
        luaCSCoroutine is { IsDestroyed: false } ? luaCSCoroutine
            : luaCSCoroutine = GetComponent<LuaCSCoroutine>() ?? SceneObject.AddComponent<LuaCSCoroutine>();

    public void ChangeScene(string sceneName) => ChangeScene(sceneName, string.Empty, 0f);

    /// <param name="sceneFile">The scene's project-relative asset path; its bundle is opened first when bundles are on.</param>
    /// <param name="seconds">Real seconds to wait before loading starts.</param>
    public void ChangeScene(string sceneName, string sceneFile, float seconds) =>
        StartRoutine(Switch(sceneName, sceneFile, seconds));

    public override void Dispose()
    {
        if (subscribed is null)
        {
            return;
        }
        subscribed.SceneLoaded -= OnSceneLoaded;
        subscribed.SceneUnloaded -= OnSceneUnloaded;
        subscribed = null;
    }

    protected override void Init()
    {
        subscribed = World.Scenes;
        subscribed.SceneLoaded += OnSceneLoaded;
        subscribed.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy() => Dispose();

    private IEnumerator Switch(string sceneName, string sceneFile, float seconds)
    {
        SendSceneEvent(sceneName, SCENE_STATUS_STARTLOAD, 0);
        if (seconds > 0f)
        {
            yield return new WaitRealSeconds(seconds);
        }
        if (!string.IsNullOrEmpty(sceneFile) && ConfigManager.IsUseAssetBundle)
        {
            if (!ResourceManager.LoadScene(sceneFile))
            {
                SendSceneEvent(sceneName, SCENE_STATUS_LOADABFAI, 0);
                yield break;
            }
            SendSceneEvent(sceneName, SCENE_STATUS_LOADABSUC, 0);
            yield return null;
        }
        var load = World.Scenes.LoadSceneAsync(sceneName);
        load.AllowActivation = false;
        while (!load.IsDone && load.Progress < ActivationStage)
        {
            SendSceneEvent(sceneName, SCENE_STATUS_LOADING, Percent(load.Progress));
            yield return WaitEndOfFrame.Instance;
        }
        SendSceneEvent(sceneName, SCENE_STATUS_FINISHLOAD, Percent(load.Progress));
        yield return null;
        load.AllowActivation = true;
    }

    private static int Percent(float fraction) => (int)(fraction * 100f);

    private void OnSceneLoaded(Scene scene)
    {
        Logger.Log(scene.Name + " Loaded");
        SendSceneEvent(scene.Name, SCENE_STATUS_LOADED, 0);
        LuaManager.CurrentEnv?.FullCollect();
        ResourceManager.UnloadUnusedAssets();
    }

    private void OnSceneUnloaded(Scene scene)
    {
        Logger.Log(scene.Name + " Unloaded");
        SendSceneEvent(scene.Name, SCENE_STATUS_UNLOADED, 0);
    }

    private static void SendSceneEvent(string sceneName, int status, int progress) =>
        LuaManager.Existing?.SendSceneChangeEvent(sceneName, status, progress);
}
