using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva.Player;

/// <summary>
/// The built-in scene list of a content build: every scene bundle the manifest names, the
/// chosen first scene ahead of the rest (which follow by name). A scene's bundle and the
/// bundles it depends on are opened in the catalog when the scene is first read.
/// </summary>
public sealed class BuiltSceneSource : ISceneSource
{
    private const string SceneBundleSuffix = ".scene" + BundleNaming.BundleExtension;
    private const string SceneExtension = ".scene";

    private readonly AssetCatalog catalog;
    private readonly string folder;
    private readonly List<BuiltScene> scenes;

    private BuiltSceneSource(AssetCatalog catalog, string folder, List<BuiltScene> scenes)
    {
        this.catalog = catalog;
        this.folder = folder;
        this.scenes = scenes;
    }

    public IEnumerable<string> SceneNames => scenes.Select(s => s.Name);

    /// <summary>
    /// Reads the manifest and the scene bundles' indexes in <paramref name="folder"/> (without
    /// keeping them open); a missing or damaged build gives an empty list (logged).
    /// </summary>
    public static BuiltSceneSource Read(string folder, AssetCatalog catalog, string? firstScene)
    {
        var found = new List<BuiltScene>();
        var probe = new AssetCatalog();
        try
        {
            var manifestBundle = probe.OpenFile(Path.Combine(folder, BundleNaming.ManifestBundleName));
            var manifest = manifestBundle?.LoadAsset<BundleManifest>(BundleNaming.ManifestAssetName);
            if (manifest is null)
            {
                Logger.LogError("No content build in {0}: the manifest bundle {1} is missing or unreadable.", folder, BundleNaming.ManifestBundleName);
                return new BuiltSceneSource(catalog, folder, found);
            }
            foreach (var bundleName in manifest.GetAllBundles().Where(b => b.EndsWith(SceneBundleSuffix, StringComparison.Ordinal)))
            {
                var bundle = probe.OpenFile(Path.Combine(folder, bundleName));
                var entry = bundle?.Entries.FirstOrDefault(e => e.Kind == AssetKind.Scene && e.Name.EndsWith(SceneExtension, StringComparison.Ordinal));
                if (entry is null)
                {
                    Logger.LogError("Scene bundle {0} holds no scene; it is left out of the scene list.", bundleName);
                    continue;
                }
                found.Add(new BuiltScene(entry.Name[..^SceneExtension.Length], bundleName, entry.Name, manifest.GetAllDependencies(bundleName)));
            }
        }
        finally
        {
            probe.CloseAll(destroyLoadedObjects: true);
        }
        found.Sort((a, b) =>
            a.Name == firstScene ? (b.Name == firstScene ? 0 : -1)
            : b.Name == firstScene ? 1
            : string.CompareOrdinal(a.Name, b.Name));
        return new BuiltSceneSource(catalog, folder, found);
    }

    public bool TryRead(string name, out string fileName, out string text)
    {
        fileName = string.Empty;
        text = string.Empty;
        var scene = scenes.Find(s => s.Name == name);
        if (scene is null)
        {
            return false;
        }
        foreach (var dependency in scene.Dependencies)
        {
            Require(dependency);
        }
        var bundle = Require(scene.Bundle);
        fileName = bundle.FilePath;
        text = bundle.LoadAsset<SceneAsset>(scene.Entry)?.Json
            ?? throw new IOException($"scene {scene.Entry} in {bundle.FilePath} cannot be read");
        return true;
    }

    private Bundle Require(string bundleName) =>
        catalog.Find(bundleName)
        ?? catalog.OpenFile(Path.Combine(folder, bundleName))
        ?? throw new IOException($"bundle {bundleName} of the content build in {folder} cannot be opened");

    private sealed record BuiltScene(string Name, string Bundle, string Entry, IReadOnlyList<string> Dependencies);
}
