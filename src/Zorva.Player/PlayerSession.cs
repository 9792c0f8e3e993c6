using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;

namespace Zorva.Player;

/// <summary>
/// One run of the Player: a world on the chosen device profile, the content build's scene list,
/// the first scene, the framework when the build holds its launch scene, then frames in a
/// window or headless until closed or the asked number of frames has run.
/// </summary>
public sealed class PlayerSession
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;

    private readonly PlayerOptions options;
    // Scenes are read recursively: the content thread gets the stack the main thread has.
    private const int ContentThreadStack = 8 << 20;

    private int? exitRequested;

    public PlayerSession(PlayerOptions options) => this.options = options;

    public int Run()
    {
        var dataFolder = Path.GetFullPath(options.DataFolder ?? DataFolders.Default());
        if (!Directory.Exists(dataFolder))
        {
            Logger.LogError("Data folder {0} does not exist.", dataFolder);
            return ExitFailed;
        }
        var worldOptions = new WorldOptions { Profile = options.Profile, DataFolder = dataFolder, Limits = options.EngineLimits };
        var headless = options.Headless ? new HeadlessHost(worldOptions) : null;
        var world = headless?.World ?? new World(worldOptions);
        var catalog = AssetCatalog.Default;
        // In a window the content is read on a second thread while this one opens the window:
        // both take a while before the first frame, and neither needs the other.
        using var window = headless is null ? new WindowHost(world, new WindowOptions { Title = "Zorva" }) : null;
        var prepared = window is null ? PrepareContent(world, catalog, dataFolder) : PrepareWhileOpening(window, world, catalog, dataFolder);
        if (prepared is not { } content)
        {
            catalog.CloseAll(destroyLoadedObjects: true);
            return ExitFailed;
        }
        var framework = content.HasLaunchScene;
        var first = content.FirstScene;
        if (framework)
        {
            ZVApplication.Start(world, new ZVHostOptions
            {
                Plugin = options.Plugin,
                Checksum = options.Checksum,
                Limits = options.FrameworkLimits,
                Exit = code => exitRequested = code,
            });
        }
        else
        {
            Logger.Log("The build has no {0}; scene {1} runs without the framework.", Main.LaunchSceneName, first);
        }
        try
        {
            return headless is not null ? RunHeadless(headless) : RunWindow(window!);
        }
        finally
        {
            if (framework)
            {
                ZVApplication.Stop();
            }
            catalog.CloseAll(destroyLoadedObjects: true);
        }
    }

    /// <summary>
    /// Fonts, shaders, the built scenes and the first scene loaded: which scene that is and
    /// whether the build holds the framework's launch scene, or null (logged) when it cannot run.
    /// </summary>
    private (string FirstScene, bool HasLaunchScene)? PrepareContent(World world, AssetCatalog catalog, string dataFolder)
    {
        GameFont.GiveToGui(world, dataFolder);
        GameFont.UseShippedFallback(dataFolder);

        catalog.ComponentTypes = world.ComponentTypes;
        world.Assets = catalog;
        var bundleFolder = DataFolders.BundleFolder(dataFolder);
        BuiltShaders.Open(bundleFolder, catalog);
        var scenes = BuiltSceneSource.Read(bundleFolder, catalog, Main.LaunchSceneName);
        world.Scenes.BuiltInScenes.Add(scenes);
        var names = scenes.SceneNames.ToList();
        if (names.Count == 0)
        {
            Logger.LogError("No scenes are built in {0}.", bundleFolder);
            return null;
        }
        var first = options.Scene ?? names[0];
        if (!names.Contains(first))
        {
            Logger.LogError("Scene {0} is not in the built-in list ({1}).", first, string.Join(", ", names));
            return null;
        }

        // Scene files name framework components by their full names: the framework's assembly
        // must be loaded before the first scene is read.
        _ = typeof(ZVApplication).Assembly;
        if (!world.Scenes.LoadScene(first).Succeeded)
        {
            return null;
        }
        return (first, names.Contains(Main.LaunchSceneName));
    }

    /// <summary>Opens the window on this thread while the content is prepared on another; null (logged) when either fails.</summary>
    private (string FirstScene, bool HasLaunchScene)? PrepareWhileOpening(WindowHost window, World world, AssetCatalog catalog, string dataFolder)
    {
        (string, bool)? prepared = null;
        ExceptionDispatchInfo? failure = null;
        var worker = new Thread(
            () =>
            {
                try
                {
                    prepared = PrepareContent(world, catalog, dataFolder);
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            },
            ContentThreadStack)
        { Name = "Zorva content", IsBackground = true };
        worker.Start();
        var opened = window.Open();
        worker.Join();
        failure?.Throw();
        return opened ? prepared : null;
    }

    private int RunHeadless(HeadlessHost host)
    {
        var frames = options.Frames ?? 1;
        host.RunUntil(() => exitRequested is not null, frames);
        Logger.Log("Ran {0} frames without a window.", host.FramesRun.ToString(CultureInfo.InvariantCulture));
        return exitRequested ?? ExitOk;
    }

    private int RunWindow(WindowHost window)
    {
        // The window closes before the framework stops.
        using (window)
        {
            window.FrameDrawn += host =>
            {
                if (host.FramesDrawn == 1)
                {
                    var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    Logger.Log("First frame drawn {0} ms after start.", sinceStart.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture));
                }
                if (exitRequested is not null)
                {
                    host.Quit();
                }
            };
            window.Run(options.Frames);
            if (options.ScreenshotPath is { } path)
            {
                if (!window.SaveScreenshot(path))
                {
                    return ExitFailed;
                }
                Logger.Log("Screenshot saved to {0}.", Path.GetFullPath(path));
            }
            return exitRequested ?? ExitOk;
        }
    }
}
