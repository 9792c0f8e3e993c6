/*
 * Checks which managers come up at start, in what order and under which object, and how singletons
 * are replaced afterwards. Start only settles the first scene; the managers appear in the first
 * frame, so most tests step one frame before they look at ManagerNames. LaunchScene gives the full
 * set and Director a reduced one, with the expected orders kept in two arrays. The last test
 * covers the plain Singleton base class, which needs no world.
 */
using Zorva.Engine;

namespace Zorva.Tests.Core;

[Collection(nameof(FrameworkState))]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Compared element by element, so a new manager must be entered at the position where it comes
    /// up and not simply at the end.
    /// </summary>
    private static readonly string[] GameOrder = ["LoggerManager", "ConfigManager", "NetworkManager", "SavaManager", "SceneManager", "ThreadManager", "NotificationManager", "PlatformManager", "AwbManager", "ResourceManager", "AutoReleasePool", "AssetBundleManager", "DownloadManager", "GifManager", "ObjectPoolManager", "UIManager", "MovieManager", "TilemapManager", "ZVBehaviorManager", "LuaManager"];

    // The manifest lookup consults the packed archive, so its manager comes up with the bundle manager.
    private static readonly string[] DirectorOrder = ["LoggerManager", "ConfigManager", "NetworkManager", "SavaManager", "SceneManager", "ThreadManager", "ResourceManager", "AutoReleasePool", "AwbManager", "AssetBundleManager", "UIManager", "LuaManager"];

    private readonly ZorvaWorld zorva = new();

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void LaunchScene_brings_the_managers_up_in_order_under_Zorva_and_prints_the_information()
    {
        // Loaded before Start, so that Start finds the right scene already active. The counter is
        // attached after this load and must stay at 0, which shows that the scene is not loaded a
        // second time.
        zorva.World.Scenes.LoadScene(Main.LaunchSceneName);
        var loads = 0;
        zorva.World.Scenes.SceneLoaded += _ => loads++;
        zorva.Start();
        Assert.Equal(0, loads);
        // Start alone creates no manager; that is left to the first frame.
        Assert.Empty(zorva.ManagerNames());

        zorva.Host.RunFrame();

        Assert.Equal(GameOrder, zorva.ManagerNames());
        Assert.Equal(30, zorva.World.Screen.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, zorva.World.Screen.SleepTimeout);
        Assert.Equal(LoggerManager.LogFile, Logger.GetLogLevel());
        Assert.Equal(ZVBehaviorManager.ZVBehaviorMode.RunningMode, ZVBehaviorManager.Instance.curMode);
        var info = Assert.Single(zorva.Log.Console, c => c.Line.Contains("\nZorva: ", StringComparison.Ordinal)).Line;
        // EndsWith skips the time prefix in front of the separator. Width, height and safe area
        // come from the test screen of 540 by 960.
        Assert.EndsWith(
            " -- \n+++++++++++++++++++++++++++\nZorva: 18\nPlatform: " + zorva.World.App.PlatformName +
            "\nFrameRate: 30\nSupports ASTC Format:False\nScreenSize: width:540 height:960" +
            "\nScreen SafeArea: (x:0.00, y:0.00, width:540.00, height:960.00)\n+++++++++++++++++++++++++++\n", info);
        // The root survives scene loads, and so do the managers below it.
        Assert.Equal(SceneLoader.PersistentSceneName, zorva.World.Find("Zorva")!.Scene!.Name);
        zorva.World.Scenes.LoadScene(Main.DirectorSceneName);
        Assert.Equal(GameOrder, zorva.ManagerNames());
    }

    [Fact]
    public void Director_runs_the_reduced_start_up_without_the_information_print()
    {
        zorva.Start(Main.DirectorSceneName);
        Assert.Equal(Main.DirectorSceneName, zorva.World.ActiveScene.Name);

        zorva.Host.RunFrame();

        // The list is shorter and also ordered differently: ResourceManager comes before
        // AwbManager here, after it in the full start.
        Assert.Equal(DirectorOrder, zorva.ManagerNames());
        Assert.Equal(30, zorva.World.Screen.TargetFrameRate);
        Assert.DoesNotContain(zorva.Log.Console, c => c.Line.Contains("\nZorva: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null stands for a start without any first scene; "Other" is a valid scene that still has to
    /// give way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Other")]
    public void Any_other_first_scene_is_replaced_by_LaunchScene_before_anything_runs(string? first)
    {
        zorva.AddScene("Other", """{ "name": "Other", "objects": [ { "name": "Thing" } ] }""");
        zorva.Start(first);
        Assert.Equal(Main.LaunchSceneName, zorva.World.ActiveScene.Name);
        // Checked before any frame is stepped, so the object is gone before its scene could run.
        Assert.Null(zorva.World.Find("Thing"));
        zorva.Host.RunFrame();
        Assert.Equal(GameOrder, zorva.ManagerNames());
    }

    [Fact]
    public void A_second_Startup_creates_nothing_and_Init_runs_once()
    {
        zorva.Start(Main.LaunchSceneName);
        zorva.Host.RunFrame();
        var config = ConfigManager.Instance;

        ConfigManager.Instance.Startup();
        LoggerManager.Instance.Startup();
        AwbManager.Instance.Startup();

        Assert.Same(config, ConfigManager.Instance);
        Assert.Equal(GameOrder, zorva.ManagerNames());
        // An Init that ran again and added its search paths once more would push the count above
        // four.
        Assert.Equal(4, config.LuaSearchPaths.Count);
        // Inactive objects are included so that a disabled duplicate is found too.
        Assert.Single(zorva.World.FindObjectsOfType<ConfigManager>(includeInactive: true));
    }

    [Fact]
    public void A_manager_placed_in_a_scene_is_adopted_kept_and_not_moved_under_Zorva()
    {
        // The component is named by its full type name in the scene data, so the pool exists
        // before the start-up asks for it.
        zorva.AddScene("Other", """
            { "name": "Other", "objects": [ { "name": "Placed", "components": [ { "type": "Zorva.AutoReleasePool" } ] } ] }
            """);
        zorva.Start("Other");
        zorva.Host.RunFrame();

        var pool = AutoReleasePool.Instance;
        Assert.Equal("Placed", pool.SceneObject.Name);
        // The object stays at the top level, and so AutoReleasePool is missing from the list below
        // while the other managers keep their order.
        Assert.Null(pool.Transform.Parent);
        Assert.Equal(["LoggerManager", "ConfigManager", "NetworkManager", "SavaManager", "SceneManager", "ThreadManager", "NotificationManager", "PlatformManager", "AwbManager", "ResourceManager", "AssetBundleManager", "DownloadManager", "GifManager", "ObjectPoolManager", "UIManager", "MovieManager", "TilemapManager", "ZVBehaviorManager", "LuaManager"], zorva.ManagerNames());
        Assert.Single(zorva.World.FindObjectsOfType<AutoReleasePool>(includeInactive: true));
    }

    [Fact]
    public void DestroySelf_forgets_the_manager_and_the_next_use_makes_a_new_one()
    {
        zorva.Start(Main.LaunchSceneName);
        zorva.Host.RunFrame();
        var old = AwbManager.Instance;

        old.DestroySelf();
        // Destruction completes with the frame; IsDestroyed is checked only after it.
        zorva.Host.RunFrame();

        Assert.True(old.IsDestroyed);
        var fresh = AwbManager.Instance;
        Assert.NotSame(old, fresh);
        // The replacement is added below the root after all the others, so it no longer has its
        // old place in the order.
        Assert.Equal("AwbManager", zorva.ManagerNames().Last());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instance_right_after_DestroySelf_in_the_same_frame_is_a_new_live_manager(bool placedInScene)
    {
        zorva.AddScene("Other", """
            { "name": "Other", "objects": [ { "name": "Placed", "components": [ { "type": "Zorva.AutoReleasePool" } ] } ] }
            """);
        zorva.Start(placedInScene ? "Other" : Main.LaunchSceneName);
        zorva.Host.RunFrame();
        var old = AutoReleasePool.Instance;
        Assert.Equal(placedInScene ? "Placed" : "AutoReleasePool", old.SceneObject.Name);

        old.DestroySelf();
        // No frame lies between the two calls, so the old object still exists. Instance must skip
        // it and build a new manager, under its own name even where the old one was placed in a
        // scene.
        var fresh = AutoReleasePool.Instance;

        Assert.NotSame(old, fresh);
        Assert.Same(fresh, AutoReleasePool.Instance);
        Assert.Equal("AutoReleasePool", fresh.SceneObject.Name);
        // The old manager is really destroyed in this frame, and its teardown must not clear the
        // reference that by now belongs to the new one.
        zorva.Host.RunFrame();
        Assert.True(old.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
        Assert.Same(fresh, AutoReleasePool.Instance);
        Assert.Single(zorva.World.FindObjectsOfType<AutoReleasePool>(includeInactive: true));
    }

    [Fact]
    public void A_new_world_gets_its_own_managers()
    {
        zorva.Start(Main.LaunchSceneName);
        zorva.Host.RunFrame();
        var first = LoggerManager.Instance;

        // The first world is still alive here, so Instance has to follow the newer world and not
        // return a manager that merely still exists.
        using var second = new ZorvaWorld();
        second.Start(Main.DirectorSceneName);
        second.Host.RunFrame();

        Assert.NotSame(first, LoggerManager.Instance);
        Assert.Equal(DirectorOrder, second.ManagerNames());
    }

    [Fact]
    public void Singleton_Release_makes_the_next_instance_a_new_object_with_Init_run_again()
    {
        // The counter is static and keeps its value between tests, so it starts from zero here.
        Counter.Inits = 0;
        var first = Counter.instance;
        Assert.Same(first, Counter.instance);
        Counter.Release();
        var second = Counter.instance;
        Assert.NotSame(first, second);
        // One Init per object: the repeated read of the first instance added none.
        Assert.Equal(2, Counter.Inits);
        // Release only forgets the object and does not dispose it; whoever holds it has to do
        // that.
        Assert.False(first.Disposed);
    }

    private sealed class Counter : Singleton<Counter>
    {
        /// <summary>
        /// Static, because it has to count across the instances that Release separates.
        /// </summary>
        public static int Inits;

        public bool Disposed { get; private set; }

        public override void Init() => Inits++;

        public override void Dispose() => Disposed = true;
    }
}
