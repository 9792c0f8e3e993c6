/*
 * The constructor copies selected demo folders to a temporary root, builds bundles from them, and
 * then starts the application on a headless host that reads those bundles. The order matters: the
 * content must be built and the launch scene loaded before the application starts. Dispose stops
 * the application and then deletes the temporary root.
 */
using Zorva.ContentBuilder;
using Zorva.Engine;

namespace Zorva.Benchmarks.Resources;

/// <summary>
/// A headless world running the framework on the demo game's bundled examples, built into a
/// temporary built-in folder, with the start-up done and the console dropped.
/// </summary>
public sealed class ResourceBenchWorld : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps runs apart, and File.Copy below relies on it because it throws when the
    /// target exists.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zv-res-bench-" + Guid.NewGuid().ToString("N"));

    public ResourceBenchWorld()
    {
        Logger.Console = new DroppingConsole();
        Logger.LogLevel = 0;
        var dataFolder = Path.Combine(root, "game", "Assets");
        var game = BenchRepository.GameAssets();
        foreach (var source in new[] { "ZVAssets/UI/Icons", "ZVAssets/effect", "ZVBuilder/UI" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game, source), "*", SearchOption.AllDirectories))
            {
                // Keeps each file's path relative to the assets folder, so
                // ZVAssets/effect/prefab/RewardItem.prefab lands at the same path under content.
                var target = Path.Combine(root, "content", source, Path.GetRelativePath(Path.Combine(game, source), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(Path.Combine(root, "content"), Path.Combine(dataFolder, "StreamingAssets", "android")));
        Host = new HeadlessHost(new WorldOptions { DataFolder = dataFolder });
        Host.World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Path.Combine(game, "ZVAssets", "Scenes")));
        Host.World.Scenes.LoadScene(Main.LaunchSceneName);
        // The empty Exit handler keeps an exit request from ending the benchmark process.
        ZVApplication.Start(Host.World, new ZVHostOptions { Exit = _ => { } });
        Host.RunFrame();
        // Set again so that the level is 0 whatever start-up did to it.
        Logger.LogLevel = 0;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public void Dispose()
    {
        ZVApplication.Stop();
        Directory.Delete(root, recursive: true);
    }
}
