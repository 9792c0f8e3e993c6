namespace Zorva.Engine.Assets;

/// <summary>
/// The scenes inside a catalog's open bundles, by file name without ".scene": open the bundle
/// that holds a scene (with its dependencies), then load the scene by name. Add it to the
/// world's built-in scene list.
/// </summary>
public sealed class BundleSceneSource(AssetCatalog catalog) : ISceneSource
{
    private const string Extension = ".scene";

    public IEnumerable<string> SceneNames =>
        catalog.OpenBundles.SelectMany(b => b.Entries)
            .Where(e => e.Kind == AssetKind.Scene && e.Name.EndsWith(Extension, StringComparison.Ordinal))
            .Select(e => e.Name[..^Extension.Length]);

    public bool TryRead(string name, out string fileName, out string text)
    {
        var entry = name + Extension;
        foreach (var bundle in catalog.OpenBundles)
        {
            if (bundle.Entries.Any(e => e.Kind == AssetKind.Scene && e.Name == entry))
            {
                fileName = bundle.Source.Length > 0 ? bundle.Source : bundle.Name;
                text = bundle.ReadSceneJson(entry) ?? throw new IOException($"scene {entry} in bundle {bundle.Name} cannot be read");
                return true;
            }
        }
        fileName = string.Empty;
        text = string.Empty;
        return false;
    }
}
