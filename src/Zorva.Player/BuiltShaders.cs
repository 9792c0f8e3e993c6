using Zorva.Engine.Assets;

namespace Zorva.Player;

/// <summary>
/// The shader bundles of a content build ("zvassets_shaders_*"), opened in the game's catalog at
/// start: materials name their shaders, never the bundles, so the shaders the framework and the
/// scenes ask for must be in the shader library before the first frame.
/// </summary>
public static class BuiltShaders
{
    public const string BundlePrefix = "zvassets_shaders";

    /// <summary>Opens (or finds open) every shader bundle the manifest in <paramref name="folder"/> lists; how many are open.</summary>
    public static int Open(string folder, AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var probe = new AssetCatalog();
        List<string> names;
        try
        {
            var manifest = probe.OpenFile(Path.Combine(folder, BundleNaming.ManifestBundleName))
                ?.LoadAsset<BundleManifest>(BundleNaming.ManifestAssetName);
            if (manifest is null)
            {
                Logger.LogWarning("No shaders: the content build in {0} has no readable manifest.", folder);
                return 0;
            }
            names = manifest.GetAllBundles().Where(b => b.StartsWith(BundlePrefix, StringComparison.Ordinal)).ToList();
        }
        finally
        {
            probe.CloseAll(destroyLoadedObjects: true);
        }
        var opened = 0;
        foreach (var name in names)
        {
            // Opening adds the bundle's shaders to the library; a bundle that fails is logged by the catalog.
            if ((catalog.Find(name) ?? catalog.OpenFile(Path.Combine(folder, name))) is not null)
            {
                opened++;
            }
        }
        return opened;
    }
}
