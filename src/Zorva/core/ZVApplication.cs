using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Binds the framework to the world it runs in. The host calls <see cref="Start"/> once the first
/// scene is active; from then on managers, paths and the start-up routines use that world.
/// Only one world runs the framework at a time (its managers are process-wide).
/// </summary>
public static class ZVApplication
{
    private static World? world;
    private static AppInfo? fallbackApp;

    /// <summary>The world the framework runs in.</summary>
    public static World World => world ?? throw new InvalidOperationException("The framework has not been started in a world.");

    public static bool IsStarted => world is not null;

    /// <summary>
    /// Why the game's start-up failed (the hot-fix or main script did not run), or null while it
    /// has not failed. The host ends the run with a failure code when it is set.
    /// </summary>
    public static string? StartupFailure { get; private set; }

    /// <summary>The host's settings of the current run; the defaults before any start.</summary>
    internal static ZVHostOptions Options { get; private set; } = new();

    /// <summary>
    /// The application facts: those of the world, or before any world exists, those of a
    /// default desktop world (so the file helpers can run before the managers).
    /// </summary>
    public static AppInfo App => world?.App ?? (fallbackApp ??= new AppInfo(DeviceProfile.Desktop, new WorldOptions().DataFolder));

    /// <summary>
    /// Makes <paramref name="target"/> the framework's world, chooses the platform plug-in from the
    /// host setting, makes the framework's component types nameable in scene files, and runs the
    /// scene guard once.
    /// </summary>
    [LuaHidden]
    public static void Start(World target, ZVHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        options ??= new ZVHostOptions();
        world = target;
        Options = options;
        StartupFailure = null;
        // From the start the crash reporter keeps the last lines, so a report has what led up to it.
        ZVCrashReport.Reporter.Listen();
        ZVPlatformPlugins.Current = ZVPlatformPlugins.Create(options.Plugin, () => ZVDesktopPlugin.ForApp(target.App, options.Exit, options.Limits));
        RegisterComponentTypes(target);
        Main.Initialize();
    }

    /// <summary>
    /// Ends the run in its world, as quitting the application does: the scenes' objects are
    /// destroyed, then the Lua environment, then the managers in the reverse of their start-up
    /// order, so the logger, the first to start, is the last to go and writes every line of the
    /// run to the file. The world is forgotten afterwards (<see cref="Stop"/>). Does nothing
    /// when the framework is not started.
    /// </summary>
    [LuaHidden]
    public static void End()
    {
        if (world is not { } ending)
        {
            return;
        }
        try
        {
            var managersRoot = ending.Find(MonoSingleton<LoggerManager>.RootName);
            foreach (var scene in ending.Scenes.LoadedScenes)
            {
                foreach (var root in scene.RootObjects.ToList())
                {
                    if (!ReferenceEquals(root, managersRoot))
                    {
                        DestroyGuarded(ending, root);
                    }
                }
            }
            LuaManager.Existing?.Dispose();
            if (managersRoot is not null)
            {
                var managers = managersRoot.Transform.Children.Select(c => c.SceneObject).ToList();
                for (var i = managers.Count - 1; i >= 0; i--)
                {
                    DestroyGuarded(ending, managers[i]);
                }
                DestroyGuarded(ending, managersRoot);
            }
        }
        finally
        {
            Stop();
        }
    }

    /// <summary>Marks the start-up as failed, logged in one line.</summary>
    internal static void FailStartup(string reason)
    {
        StartupFailure ??= reason;
        Logger.LogError("The game did not start: {0}", reason);
    }

    private static void DestroyGuarded(World target, SceneObject obj)
    {
        try
        {
            target.DestroyImmediate(obj);
        }
        catch (Exception e)
        {
            Logger.LogError("Ending the run: {0} could not be destroyed: {1}", obj.Name, e.Message);
        }
    }

    /// <summary>Forgets the world, so the next <see cref="Start"/> begins a fresh run.</summary>
    [LuaHidden]
    public static void Stop()
    {
        ZVBundleCatalog.Release();
        world = null;
        Options = new ZVHostOptions();
        ZVPlatformPlugins.Reset();
        ZVAndroidFunc.Reset();
        ZVPhoneUtil.Reset();
        ZVCrashReport.Reset();
    }

    // Found by name when a scene first names one: scanning the assembly would load every type in it.
    private static void RegisterComponentTypes(World target) => target.ComponentTypes.RegisterAssembly(typeof(ZVApplication).Assembly);
}
