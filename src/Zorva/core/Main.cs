using System.Collections;
using System.Globalization;
using System.Text;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The game's entry, placed on an object of the scene "LaunchScene". On its first frame it brings
/// the managers up in their fixed order, then hands over to Lua.
/// </summary>
public sealed class Main : Behaviour
{
    public const string LaunchSceneName = "LaunchScene";
    public const string DirectorSceneName = "Director";

    /// <summary>
    /// The scene guard, run once when the application starts: the game always starts from
    /// "LaunchScene", except when the scene "Director" is opened directly.
    /// </summary>
    internal static void Initialize()
    {
        var world = ZVApplication.World;
        var active = world.ActiveScene.Name;
        if (active == LaunchSceneName)
        {
            return;
        }
        if (active != DirectorSceneName)
        {
            world.Scenes.LoadScene(LaunchSceneName);
        }
    }

    /// <summary>Logs the start-up information: version, platform, frame rate, ASTC support, screen.</summary>
    public void PrintInfo() => Logger.Log(BuildInfo(World));

    internal static string BuildInfo(World world)
    {
        var screen = world.Screen;
        var safe = screen.SafeArea;
        var text = new StringBuilder();
        text.Append("\n+++++++++++++++++++++++++++");
        text.Append("\nZorva: ").Append(Readme.Version.ToString(CultureInfo.InvariantCulture));
        text.Append("\nPlatform: ").Append(world.App.PlatformName);
        text.Append("\nFrameRate: ").Append(screen.TargetFrameRate.ToString(CultureInfo.InvariantCulture));
        text.Append("\nSupports ASTC Format:").Append(SupportsAstc8x8(world.App) ? "True" : "False");
        text.Append("\nScreenSize: width:").Append(screen.Width.ToString(CultureInfo.InvariantCulture))
            .Append(" height:").Append(screen.Height.ToString(CultureInfo.InvariantCulture));
        text.Append("\nScreen SafeArea: ").Append(string.Format(CultureInfo.InvariantCulture,
            "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", safe.X, safe.Y, safe.Width, safe.Height));
        text.Append("\n+++++++++++++++++++++++++++\n");
        return text.ToString();
    }

    /// <summary>ASTC 8×8 RGBA is a mobile GPU format; desktop GPUs do not sample it.</summary>
    private static bool SupportsAstc8x8(AppInfo app) => app.IsMobile;

    protected override void OnStart() => StartRoutine(Startup());

    /// <summary>
    /// The game start-up, all in one go. Each manager has its fixed place; a manager that a later
    /// part of the framework brings takes the numbered slot written for it here.
    /// </summary>
    private IEnumerator Startup()
    {
        // 1. Logging first: from here on everything can log.
        LoggerManager.Instance.Startup();
        // 2. Storage mode and search paths.
        ConfigManager.Instance.Startup();
        // 3. The network facade: the TCP client's owner and the host of HTTP routines and downloaders.
        NetworkManager.Instance.Startup();
        // 4. SavaManager.
        SavaManager.Instance.Startup();
        // 5. SceneManager.
        SceneManager.Instance.Startup();
        // 6. ThreadManager.
        ThreadManager.Instance.Startup();
        // 7. Local notifications.
        NotificationManager.Instance.Startup();
        // 8. The platform bridge and its object "ZorvaBridge"; crash reports of earlier runs go out now.
        PlatformManager.Instance.Startup();
        _ = ZVCrashReport.SendPendingReports();
        // 9. The screen never dims while the game runs.
        World.Screen.SleepTimeout = Screen.NeverSleep;
        // 10. Frame rate.
        World.Screen.TargetFrameRate = AppConst.GameFrameRate;
        // 11. Stale-data check: a failed clearing obtains UIManager here (earlier than step 19) and
        // asks its root for "ShowErrorTips". An update that an earlier run left half done is
        // finished or undone before anything reads the folder.
        ZVUpdateFolders.Recover();
        if (ZVClear.Clear() > 0)
        {
            Logger.LogError("The hot-update folder could not be cleared (ZVClear {0}); start-up goes on", ZVClear.Code);
            UIManager.Instance.UIRoot?.SceneObject.SendMessage("ShowErrorTips");
        }
        // 12. Packed-archive index.
        AwbManager.Instance.Startup();
        // 13. Resource loading.
        ResourceManager.Instance.Startup();
        // 14. Delayed release.
        AutoReleasePool.Instance.Startup();
        // 15. Bundle manifest, only when content comes from bundles.
        if (ConfigManager.IsUseAssetBundle)
        {
            AssetBundleManager.Instance.Startup();
        }
        // 16. DownloadManager.
        DownloadManager.Instance.Startup();
        // 17. GifManager.
        GifManager.Instance.Startup();
        // 18. Object pools.
        ObjectPoolManager.Instance.Startup();
        // 19. UIManager.
        UIManager.Instance.Startup();
        // 20. MovieManager.
        MovieManager.Instance.Startup();
        // 21. TilemapManager.
        TilemapManager.Instance.Startup();
        // 22. ZVBehaviorManager, switched to its running mode.
        ZVBehaviorManager.Instance.SetRunningMode();
        // 23. Information print.
        PrintInfo();
        // 24. LuaManager.
        var failuresBefore = LuaCallGuard.Failures;
        LuaManager.Instance.Startup();
        // 25. Hot-fix start: "package.loaded['Hotfix.hotfixmain'] = nil", "require 'Hotfix.hotfixmain'", "hotfixmain.start()".
        LuaManager.Instance.StartHotfix();
        // 26. Game main: "package.loaded['main'] = nil", "require 'main'".
        LuaManager.Instance.run();
        if (LuaManager.CurrentEnv is null)
        {
            ZVApplication.FailStartup("there is no Lua environment");
        }
        else if (LuaCallGuard.Failures != failuresBefore)
        {
            ZVApplication.FailStartup("the hot-fix or main script failed (see the errors above)");
        }
        yield break;
    }
}
