using Zorva.ContentBuilder;
using Zorva.Engine;

namespace Zorva.Benchmarks.UICore;

/// <summary>
/// A headless world running the framework with the demo's screen templates built into bundles,
/// "LaunchScene" (and its UI root) loaded, the start-up done and the console dropped.
/// </summary>
public sealed class UIBenchWorld : IDisposable
{
    public const string Prefabs = "Assets/ZVAssets/UI/Prefabs/";

    private readonly string root = Path.Combine(Path.GetTempPath(), "zv-ui-bench-" + Guid.NewGuid().ToString("N"));

    public UIBenchWorld()
    {
        Logger.Console = new DroppingConsole();
        Logger.LogLevel = 0;
        var dataFolder = Path.Combine(root, "game", "Assets");
        var game = BenchRepository.GameAssets();
        foreach (var source in new[] { "ZVAssets/UI/Prefabs", "ZVAssets/Fonts" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game, source), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, "content", source, Path.GetRelativePath(Path.Combine(game, source), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(Path.Combine(root, "content"), Path.Combine(dataFolder, "StreamingAssets", "android")));
        Host = new HeadlessHost(new WorldOptions { DataFolder = dataFolder });
        Host.World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Path.Combine(game, "ZVAssets", "Scenes")));
        Host.World.Scenes.LoadScene(Main.LaunchSceneName);
        ZVApplication.Start(Host.World, new ZVHostOptions { Exit = _ => { } });
        Host.RunFrame();
        Logger.LogLevel = 0;
        if (UIManager.Instance.UIRoot is null)
        {
            throw new InvalidOperationException("no UI root");
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public UIRoot Root => UIManager.Instance.UIRoot!;

    public static string PathOf(string name) => Prefabs + name + ".prefab";

    /// <summary>A screen loaded without parent and attached on its layer type, its tweens switched off (they are the engine's work).</summary>
    public UILayer Attach(string name)
    {
        var layer = UIManager.LoadUIPrefab(PathOf(name), null)?.GetComponent<UILayer>()
            ?? throw new InvalidOperationException(name + " did not load");
        layer.layerTween = UILayer.LayerTween.NONE;
        layer.closeTween = UILayer.LayerTween.NONE;
        layer.SetParentUIRoot();
        layer.TweenShowWithBlock(null);
        return layer;
    }

    /// <summary>The template of a screen, for copies made by direct engine calls.</summary>
    public Template TemplateOf(string name) =>
        ResourceManager.LoadPrefab(PathOf(name), typeof(Template))?.obj as Template ?? throw new InvalidOperationException(name + " did not load");

    public void Dispose()
    {
        ZVApplication.Stop();
        Directory.Delete(root, recursive: true);
    }
}
