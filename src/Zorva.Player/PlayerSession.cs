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
/// window or headless until closed, quit, signalled or the asked number of frames has run; or,
/// with a Lua file, the script runner on the same build. Every way out ends the framework's
/// world, so its log is written whole.
/// </summary>
public sealed class PlayerSession
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;

    // Scenes are read recursively: the content thread gets the stack the main thread has.
    private const int ContentThreadStack = 8 << 20;

    private readonly PlayerOptions options;
    private readonly QuitSignals? signals;
    private int? exitRequested;

    public PlayerSession(PlayerOptions options, QuitSignals? signals = null)
    {
        this.options = options;
        this.signals = signals;
    }

    public int Run()
    {
        var dataFolder = Path.GetFullPath(options.DataFolder ?? DataFolders.Default());
        if (!Directory.Exists(dataFolder))
        {
            Logger.LogError("Data folder {0} does not exist.", dataFolder);
            return ExitFailed;
        }
        try
        {
            return options.LuaFile is { } script ? RunScript(dataFolder, script) : RunGame(dataFolder);
        }
        catch (Exception e)
        {
            Logger.LogError("The Player stopped on an unexpected error: {0}: {1} (in {2})", e.GetType().Name, e.Message, e.TargetSite?.Name ?? "?");
            return ExitFailed;
        }
        finally
        {
            // A no-op when the run ended the world already.
            ZVApplication.End();
            AssetCatalog.Default.CloseAll(destroyLoadedObjects: true);
        }
    }

    /// <summary>Gives a new world the content build's catalog, the GUI font, the shaders and the scene list.</summary>
    internal static BuiltSceneSource PrepareWorld(World world, string dataFolder)
    {
        var catalog = AssetCatalog.Default;
        catalog.ComponentTypes = world.ComponentTypes;
        catalog.Limits = world.Limits;
        world.Assets = catalog;
        GameFont.GiveToGui(world, dataFolder);
        GameFont.UseShippedFallback(dataFolder);
        var bundleFolder = DataFolders.BundleFolder(dataFolder);
        BuiltShaders.Open(bundleFolder, catalog);
        var scenes = BuiltSceneSource.Read(bundleFolder, catalog, Main.LaunchSceneName);
        world.Scenes.BuiltInScenes.Add(scenes);
        return scenes;
    }

    private int RunScript(string dataFolder, string script) =>
        ZVScriptRunner.Run(new ZVScriptRunner.Options
        {
            ScriptFile = Path.GetFullPath(script),
            DataFolder = dataFolder,
            Frames = options.Frames ?? ZVScriptRunner.DefaultFrames,
            Profile = options.Profile,
            EngineLimits = options.EngineLimits,
            Host = HostOptions(),
            PrepareWorld = world => PrepareWorld(world, dataFolder),
            Stop = () => signals?.Requested,
        }, Console.Error);

    private ZVHostOptions HostOptions(string? gameServer = null) => new()
    {
        GameServer = gameServer ?? options.Server,
        Plugin = options.Plugin,
        CrashServer = options.CrashServer,
        Checksum = options.Checksum,
        Limits = options.FrameworkLimits,
        Exit = code => exitRequested ??= code,
    };

    private int RunGame(string dataFolder)
    {
        // The game's own server when none is configured, stopped when the run ends, however it ends.
        // It starts while the window opens and the content is read, and is waited for only when
        // the game is handed its address.
        using var devServer = options.Server is null ? DevServerProcess.Launch(options.Checksum) : null;
        try
        {
            return RunGame(dataFolder, () => devServer is not null && devServer.WaitUntilListening(options.DevServerStartTimeout) ? devServer.HttpUrl : null);
        }
        finally
        {
            // The framework's log ends with the run; the server's end is told on the console only.
            ZVApplication.End();
        }
    }

    private int RunGame(string dataFolder, Func<string?> devServerUrl)
    {
        var worldOptions = new WorldOptions { Profile = options.Profile, DataFolder = dataFolder, Limits = options.EngineLimits };
        var headless = options.Headless ? new HeadlessHost(worldOptions) : null;
        var world = headless?.World ?? new World(worldOptions);
        // In a window the content is read on a second thread while this one opens the window:
        // both take a while before the first frame, and neither needs the other. The window
        // shows the game screen whole; the host shrinks it to fit the monitor.
        using var window = headless is null
            ? new WindowHost(world, new WindowOptions { Title = "Zorva", Width = world.Screen.Width, Height = world.Screen.Height })
            : null;
        var first = window is null ? PrepareContent(world, dataFolder) : PrepareWhileOpening(window, world, dataFolder);
        if (first is null)
        {
            return ExitFailed;
        }
        if (world.Scenes.BuiltInScenes.Contains(Main.LaunchSceneName))
        {
            ZVApplication.Start(world, HostOptions(devServerUrl()));
        }
        else
        {
            Logger.Log("The build has no {0}; scene {1} runs without the framework.", Main.LaunchSceneName, first);
        }
        if (options.TourFolder is { } tour)
        {
            return headless is not null ? RunTourHeadless(headless, tour) : RunTourWindow(window!, tour);
        }
        return headless is not null ? RunHeadless(headless) : RunWindow(window!);
    }

    /// <summary>The world prepared and its first scene loaded: that scene's name, or null (logged) when it cannot run.</summary>
    private string? PrepareContent(World world, string dataFolder)
    {
        var scenes = PrepareWorld(world, dataFolder);
        var names = scenes.SceneNames.ToList();
        if (names.Count == 0)
        {
            Logger.LogError("No scenes are built in {0}.", DataFolders.BundleFolder(dataFolder));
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
        return world.Scenes.LoadScene(first).Succeeded ? first : null;
    }

    /// <summary>Opens the window on this thread while the content is prepared on another; null (logged) when either fails.</summary>
    private string? PrepareWhileOpening(WindowHost window, World world, string dataFolder)
    {
        string? prepared = null;
        ExceptionDispatchInfo? failure = null;
        var worker = new Thread(
            () =>
            {
                try
                {
                    prepared = PrepareContent(world, dataFolder);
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

    /// <summary>The exit code that ends the run now: a failed start-up, a signal or the game's own exit.</summary>
    private int? StopCode()
    {
        if (ZVApplication.StartupFailure is not null)
        {
            return ExitFailed;
        }
        return signals?.Requested ?? exitRequested;
    }

    private int RunHeadless(HeadlessHost host)
    {
        var frames = options.Frames ?? 1;
        host.RunUntil(() => StopCode() is not null, frames);
        Logger.Log("Ran {0} frames without a window.", host.FramesRun.ToString(CultureInfo.InvariantCulture));
        return StopCode() ?? ExitOk;
    }

    /// <summary>Plays the tour headless, keeping each screen's render list as text.</summary>
    private int RunTourHeadless(HeadlessHost host, string folder)
    {
        var shots = new TourFolder(folder, pictures: false);
        if (!shots.Prepare())
        {
            return ExitFailed;
        }
        var tour = new TourRun(host.World, host.Input);
        tour.Reached += step =>
        {
            if (!shots.Save(step, file => WriteRecord(file, host.World)))
            {
                tour.Abandon("its render list could not be saved");
            }
        };
        while (!tour.Finished)
        {
            if (StopCode() is not null)
            {
                tour.Abandon("the game stopped");
                break;
            }
            host.RunFrame();
            tour.AfterFrame();
        }
        return TourEnd(tour, shots, host.FramesRun);
    }

    /// <summary>Plays the tour in the window, saving a screenshot of each screen.</summary>
    private int RunTourWindow(WindowHost window, string folder)
    {
        var shots = new TourFolder(folder, pictures: true);
        if (!shots.Prepare())
        {
            return ExitFailed;
        }
        var tour = new TourRun(window.World, window.Injected);
        tour.Reached += step =>
        {
            if (!shots.Save(step, window.SaveScreenshot))
            {
                tour.Abandon("its screenshot could not be saved");
            }
        };
        window.FrameDrawn += host =>
        {
            tour.AfterFrame();
            if (StopCode() is not null)
            {
                tour.Abandon("the game stopped");
            }
            if (tour.Finished)
            {
                host.Quit();
            }
        };
        window.Run();
        tour.Abandon("the window was closed");
        return TourEnd(tour, shots, window.FramesDrawn);
    }

    private static bool WriteRecord(string file, World world)
    {
        try
        {
            File.WriteAllText(file, RenderListRecord.Describe(world.RenderList));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The render list could not be written to {0}: {1}", file, e.Message);
            return false;
        }
    }

    private int TourEnd(TourRun tour, TourFolder shots, int frames)
    {
        if (!tour.Succeeded)
        {
            return StopCode() is { } code and not ExitOk ? code : ExitFailed;
        }
        Logger.Log("Tour done in {0} frames: {1} steps, {2} screens saved to {3}.", frames.ToString(CultureInfo.InvariantCulture),
            tour.StepsReached.Count.ToString(CultureInfo.InvariantCulture), shots.Saved.ToString(CultureInfo.InvariantCulture), shots.Path);
        return ExitOk;
    }

    private int RunWindow(WindowHost window)
    {
        window.FrameDrawn += host =>
        {
            if (host.FramesDrawn == 1)
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Logger.Log("First frame drawn {0} ms after start.", sinceStart.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture));
            }
            if (StopCode() is not null)
            {
                host.Quit();
            }
        };
        window.Run(options.Frames);
        if (window.CloseRequested)
        {
            Logger.Log("The window was closed.");
        }
        if (options.ScreenshotPath is { } path)
        {
            if (!window.SaveScreenshot(path))
            {
                return ExitFailed;
            }
            Logger.Log("Screenshot saved to {0}.", Path.GetFullPath(path));
        }
        return StopCode() ?? ExitOk;
    }
}
