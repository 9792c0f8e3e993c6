using System.Runtime.CompilerServices;
using Zorva.Engine;

namespace Zorva.Tests;

/// <summary>
/// A fresh world for the framework: a headless host whose data folder is a temporary folder,
/// the demo game's scenes plus any test scenes, the framework's process-wide state reset, and
/// the console recorded. Dispose ends the run and restores the defaults.
/// </summary>
public sealed class ZorvaWorld : IDisposable
{
    private readonly bool ownsTemp;

    /// <param name="profile">The device the host presents; the desktop by default.</param>
    /// <param name="sharedFolder">Another world's folder, for a second run on the same files.</param>
    /// <param name="version">The application version the host reports.</param>
    /// <param name="installed">
    /// The version record of an earlier run is in place, so the start-up's stale-data check keeps
    /// the hot-update files a test puts there; false for a first start after installation.
    /// </param>
    public ZorvaWorld(DeviceProfile? profile = null, TempFolder? sharedFolder = null, string version = "1.0.0", bool installed = true)
    {
        ResetFrameworkState();
        Log = new LogCapture(level: 1, hookCallbacks: false);
        ownsTemp = sharedFolder is null;
        Temp = sharedFolder ?? new TempFolder();
        DataFolder = Temp.P("game/Assets");
        Directory.CreateDirectory(Path.Combine(DataFolder, "StreamingAssets"));
        StartupScripts.Write(DataFolder);
        Directory.CreateDirectory(Temp.P("scenes"));
        Host = new HeadlessHost(new WorldOptions { Profile = profile ?? DeviceProfile.Desktop, DataFolder = DataFolder, Version = version });
        World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Path.Combine(RepoRoot(), "game/Assets/ZVAssets/Scenes")));
        if (installed)
        {
            var root = ZVPathRules.WriteableRoot(World.App, static () => { });
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, ".verison"), version);
        }
    }

    public TempFolder Temp { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public LogCapture Log { get; }

    public string DataFolder { get; }

    /// <summary>The writeable root of the desktop: the data folder's sibling "files".</summary>
    public string FilesFolder => Temp.P("game/files");

    /// <summary>Adds a test-only scene file, readable by name from then on.</summary>
    public void AddScene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Temp.P("scenes"), name + ".scene"), json);
    }

    /// <summary>Loads the first scene (if any), then starts the framework in the world: the scene guard runs.</summary>
    public void Start(string? firstScene = null, ZVHostOptions? options = null)
    {
        if (Directory.EnumerateFiles(Temp.P("scenes")).Any())
        {
            World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Temp.P("scenes")));
        }
        if (firstScene is not null)
        {
            Assert.True(World.Scenes.LoadScene(firstScene).Succeeded, "the first scene loads");
        }
        ZVApplication.Start(World, options ?? new ZVHostOptions { Exit = _ => { } });
    }

    /// <summary>Names of the objects under the persistent root "Zorva", in order.</summary>
    public string[] ManagerNames()
    {
        var root = World.Find(MonoSingleton<LoggerManager>.RootName);
        return root is null ? [] : root.Transform.Children.Select(c => c.Name).ToArray();
    }

    public void Dispose()
    {
        ResetFrameworkState();
        Log.Dispose();
        if (ownsTemp)
        {
            Temp.Dispose();
        }
    }

    private static void ResetFrameworkState()
    {
        // Closes this run's Lua state and stops its workers before the world is forgotten.
        ScriptTeardown.Run();
        ZVApplication.Stop();
        ConfigManager.IsUseAssetBundle = true;
        LoggerManager.SetMessageBox(false);
        LoggerManager.Clock = () => DateTime.Now;
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
    }

    private static string RepoRoot([CallerFilePath] string source = "")
    {
        for (var dir = Path.GetDirectoryName(source); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Zorva.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("repository root not found from " + source);
    }
}
