using System.Collections;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The entry of the scene "Director" when that scene is opened directly: a reduced start-up that
/// leaves the behaviour manager in its editor mode and starts no archive, download, GIF, pool,
/// tile-map, notification or platform manager (scripts create those on first use).
/// </summary>
public sealed class Director : Behaviour
{
    protected override void OnStart() => StartRoutine(Startup());

    private IEnumerator Startup()
    {
        LoggerManager.Instance.Startup();
        ConfigManager.Instance.Startup();
        NetworkManager.Instance.Startup();
        SavaManager.Instance.Startup();
        SceneManager.Instance.Startup();
        ThreadManager.Instance.Startup();
        World.Screen.SleepTimeout = Screen.NeverSleep;
        World.Screen.TargetFrameRate = AppConst.GameFrameRate;
        ResourceManager.Instance.Startup();
        AutoReleasePool.Instance.Startup();
        if (ConfigManager.IsUseAssetBundle)
        {
            AssetBundleManager.Instance.Startup();
        }
        UIManager.Instance.Startup();
        LuaManager.Instance.Startup();
        // Hot-fix start: the three hot-fix strings.
        LuaManager.Instance.StartHotfix();
        // MovieManager.
        // Director main: "require 'director'".
        LuaManager.Instance.run("require 'director'");
        yield break;
    }
}
