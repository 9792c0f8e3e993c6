using System.Globalization;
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

    /// <summary>Parses "--lua FILE [--frames N] [--profile desktop|android] [--data FOLDER]" and runs; 2 for bad arguments.</summary>
    [LuaHidden]
    public static int RunCommandLine(string[] args, string dataFolder, TextWriter error, Action<World>? prepareWorld = null)
    {
        var file = Option(args, "--lua");
        if (string.IsNullOrEmpty(file))
        {
            error.WriteLine("--lua needs a script file.");
            return 2;
        }
        var frames = DefaultFrames;
        if (Option(args, "--frames") is { } text && (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 0))
        {
            error.WriteLine("--frames needs a whole number of at least 0.");
            return 2;
        }
        var profile = DeviceProfile.FromName(Option(args, "--profile") ?? "desktop");
        if (profile is null)
        {
            error.WriteLine("Unknown profile; use desktop or android.");
            return 2;
        }
        var data = Path.GetFullPath(Option(args, "--data") ?? dataFolder);
        return Run(new Options { ScriptFile = Path.GetFullPath(file), DataFolder = data, Frames = frames, Profile = profile, PrepareWorld = prepareWorld }, error);
    }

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
        var host = new HeadlessHost(new WorldOptions { Profile = options.Profile, DataFolder = options.DataFolder });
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
            ZVApplication.Start(world, new ZVHostOptions { Exit = code => quitCode ??= code });
            // The first frame runs the start-up: managers, hot-fix and main scripts.
            host.RunFrame(FrameTime);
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

    /// <summary>Leaves no environment, worker or world behind (tests run several in one process).</summary>
    private static void Shutdown()
    {
        if (ZVApplication.IsStarted)
        {
            LuaManager.Existing?.Dispose();
            if (ZVApplication.World.FindObjectOfType<ThreadManager>(includeInactive: true) is { } threads)
            {
                threads.Dispose();
            }
        }
        ZVApplication.Stop();
    }

    private static string? Option(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
