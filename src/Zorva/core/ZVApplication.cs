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
        ZVPlatformPlugins.Current = ZVPlatformPlugins.Create(options.Plugin, () => ZVDesktopPlugin.ForApp(target.App, options.Exit));
        RegisterComponentTypes(target);
        Main.Initialize();
    }

    /// <summary>Forgets the world, so the next <see cref="Start"/> begins a fresh run.</summary>
    [LuaHidden]
    public static void Stop()
    {
        world = null;
        Options = new ZVHostOptions();
        ZVPlatformPlugins.Reset();
    }

    private static void RegisterComponentTypes(World target)
    {
        foreach (var type in typeof(ZVApplication).Assembly.GetTypes())
        {
            if (type is { IsAbstract: false, IsGenericTypeDefinition: false } &&
                typeof(Component).IsAssignableFrom(type) &&
                type.GetConstructor(Type.EmptyTypes) is not null)
            {
                try
                {
                    target.ComponentTypes.Register(type);
                }
                catch (ArgumentException e)
                {
                    Logger.LogError("{0} cannot be named in scene files: {1}", type.FullName, e.Message);
                }
            }
        }
    }
}
