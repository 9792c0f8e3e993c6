using System.Diagnostics;
using System.Globalization;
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
        GameFont.GiveToGui(world, dataFolder);
        GameFont.UseShippedFallback(dataFolder);

        var catalog = AssetCatalog.Default;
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
            return ExitFailed;
        }
        var first = options.Scene ?? names[0];
        if (!names.Contains(first))
        {
            Logger.LogError("Scene {0} is not in the built-in list ({1}).", first, string.Join(", ", names));
            return ExitFailed;
        }

        // Scene files name framework components by their full names: the framework's assembly
        // must be loaded before the first scene is read.
        _ = typeof(ZVApplication).Assembly;
        if (!world.Scenes.LoadScene(first).Succeeded)
        {
            return ExitFailed;
        }
        var framework = names.Contains(Main.LaunchSceneName);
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
            return headless is not null ? RunHeadless(headless) : RunWindow(world);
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

    private int RunHeadless(HeadlessHost host)
    {
        var frames = options.Frames ?? 1;
        host.RunUntil(() => exitRequested is not null, frames);
        Logger.Log("Ran {0} frames without a window.", host.FramesRun.ToString(CultureInfo.InvariantCulture));
        return exitRequested ?? ExitOk;
    }

    private int RunWindow(World world)
    {
        using var window = new WindowHost(world, new WindowOptions { Title = "Zorva" });
        if (!window.Open())
        {
            return ExitFailed;
        }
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
