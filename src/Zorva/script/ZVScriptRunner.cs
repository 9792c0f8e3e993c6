using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Runs a Lua file in the framework's environment without a window, for game developers and for
/// tests: starts the framework headless from "LaunchScene", runs the file as a chunk after
/// start-up, then steps frames until a script calls <c>quit</c> or the frame limit is reached.
/// The result is 0, the code given to <c>quit</c>, or 1 when any call into Lua failed.
/// </summary>
public static class ZVScriptRunner
{
    public const int DefaultFrames = 600;
    public const float FrameTime = 1f / 60f;

    private static int? quitCode;

    /// <summary>What to run and how.</summary>
    public sealed record Options
    {
        public required string ScriptFile { get; init; }

        /// <summary>The game's data folder (game/Assets); its writeable root is the sibling "files".</summary>
        public required string DataFolder { get; init; }

        public int Frames { get; init; } = DefaultFrames;

        public DeviceProfile Profile { get; init; } = DeviceProfile.Desktop;

        /// <summary>The engine's bounds for the run's world.</summary>
        public EngineLimits EngineLimits { get; init; } = EngineLimits.Default;

        /// <summary>Asked before every frame after start-up: a code ends the run with it (the host was told to quit).</summary>
        public Func<int?>? Stop { get; init; }

        /// <summary>The host settings the framework starts with; its exit is the runner's own.</summary>
        public ZVHostOptions Host { get; init; } = new();

        /// <summary>Scripts from bundles (the shipped mode) or from the loose files of the data folder.</summary>
        public bool UseAssetBundle { get; init; } = true;

        /// <summary>
        /// Gives the new world its scenes and assets (a host with built bundles); by default the
        /// scene files of the data folder's ZVAssets/Scenes are read as they are.
        /// </summary>
        public Action<World>? PrepareWorld { get; init; }
    }

    /// <summary>Frames the last run stepped after start-up.</summary>
    public static int FramesRun { get; private set; }

    /// <summary>Ends the run after the current frame with <paramref name="code"/>.</summary>
    public static void Quit(int code = 0) => quitCode = code;

    [LuaHidden]
    public static int Run(Options options, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        quitCode = null;
        FramesRun = 0;
        if (!File.Exists(options.ScriptFile))
        {
            error.WriteLine("No script file " + options.ScriptFile);
            return 2;
        }
        var failuresAtStart = LuaCallGuard.Failures;
        var host = new HeadlessHost(new WorldOptions { Profile = options.Profile, DataFolder = options.DataFolder, Limits = options.EngineLimits });
        var world = host.World;
        var scenes = Path.Combine(options.DataFolder, "ZVAssets", "Scenes");
        if (options.PrepareWorld is { } prepare)
        {
            prepare(world);
        }
        else if (Directory.Exists(scenes))
        {
            world.Scenes.BuiltInScenes.Add(new FolderSceneSource(scenes));
        }
        var useBundles = ConfigManager.IsUseAssetBundle;
        ConfigManager.IsUseAssetBundle = options.UseAssetBundle;
        try
        {
            if (!world.Scenes.LoadScene(Main.LaunchSceneName).Succeeded)
            {
                error.WriteLine("The scene " + Main.LaunchSceneName + " could not be loaded.");
                return 1;
            }
            ZVApplication.Start(world, options.Host with { Exit = code => quitCode ??= code });
            // The first frame runs the start-up: managers, hot-fix and main scripts.
            host.RunFrame(FrameTime);
            if (ZVApplication.StartupFailure is { } failure)
            {
                error.WriteLine("The game did not start: " + failure + ".");
                return 1;
            }
            if (LuaManager.CurrentEnv is not { } env)
            {
                error.WriteLine("The framework started without a Lua environment.");
                return 1;
            }
            var r = RunFile(env, options.ScriptFile);
            if (!r.Success)
            {
                error.WriteLine(r.Message);
                error.WriteLine(r.Traceback);
                return 1;
            }
            while (quitCode is null && FramesRun < options.Frames)
            {
                if (options.Stop?.Invoke() is { } stop)
                {
                    return stop;
                }
                host.RunFrame(FrameTime);
                FramesRun++;
            }
            if (LuaCallGuard.Failures != failuresAtStart)
            {
                error.WriteLine((LuaCallGuard.Failures - failuresAtStart) + " call(s) into Lua failed; see the log above.");
                return 1;
            }
            return quitCode ?? 0;
        }
        finally
        {
            Shutdown();
            ConfigManager.IsUseAssetBundle = useBundles;
        }
    }

    private static LuaResult RunFile(LuaEnvironment env, string file)
    {
        var defined = env.DoString("function quit(code) Zorva.ZVScriptRunner.Quit(code or 0) end", "runner");
        if (!defined.Success)
        {
            return defined;
        }
        return env.DoString(File.ReadAllText(file), "@" + FileUtil.FormatToSlashPath(file));
    }

    /// <summary>Ends the world, as quitting does, so the log is written whole; leaves nothing behind (tests run several in one process).</summary>
    private static void Shutdown() => ZVApplication.End();
}
