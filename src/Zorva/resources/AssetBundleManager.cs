using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>
/// Holds the bundle manifest (every bundle's dependencies, read from the asset
/// "AssetBundleManifest" of the bundle "android") and turns the names callers use into bundle
/// names, caching each answer.
/// </summary>
public sealed class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    private const int DataAssetExtensionLength = 3;

    private readonly Dictionary<string, string> luaDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> resDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> pbDic = new(StringComparer.Ordinal);

    /// <summary>The manifest; nothing when the manifest bundle could not be loaded.</summary>
    public BundleManifest? manifest;

    /// <summary>Closes everything and reads the manifest again; the release pool forgets its records first (restart).</summary>
    public override void Restart()
    {
        Dispose();
        LoadManifest();
    }

    /// <summary>Forgets the names, closes every open bundle destroying what was loaded from it, drops the manifest.</summary>
    public override void Dispose()
    {
        luaDic.Clear();
        resDic.Clear();
        pbDic.Clear();
        ZVBundleCatalog.IfStarted?.CloseAll(destroyLoadedObjects: true);
        manifest?.Release();
        manifest = null;
    }

    /// <summary>Game/ui/Login gives game_ui_login.</summary>
    public string luaPath2ZVPath(string path) => Cached(luaDic, path, BundleNaming.FromLuaPath);

    /// <summary>Login gives login.</summary>
    public string pbPath2ZVPath(string path) => Cached(pbDic, path, BundleNaming.FromProtobufName);

    /// <summary>Assets/ZVAssets/UI/Icons/Login.png gives zvassets_ui_icons_login.png.zv.</summary>
    public string fullPath2ZVPath(string path) => Cached(resDic, path, BundleNaming.FromAssetPath);

    /// <summary>
    /// ui/icon/bag.png gives Assets/ZVBuilder/ui/icon/bag.asset. Exactly three characters are
    /// replaced, so a four-letter extension keeps its first letter (x.jpeg gives x.jasset).
    /// </summary>
    public string res2AssetPath(string path)
    {
        path ??= string.Empty;
        var stem = path.Length > DataAssetExtensionLength ? path[..^DataAssetExtensionLength] : string.Empty;
        return "Assets/ZVBuilder/" + stem + "asset";
    }

    protected override void Init() => LoadManifest();

    private static string Cached(Dictionary<string, string> cache, string input, Func<string, string> map)
    {
        input ??= string.Empty;
        if (!cache.TryGetValue(input, out var name))
        {
            name = map(input);
            cache.Add(input, name);
        }
        return name;
    }

    /// <summary>
    /// Reads the manifest and marks its bundle for closing at the next release pass. The manifest
    /// outlives its bundle; it is held so that unloading unused assets spares it. A missing
    /// manifest does not stop start-up: bundles then open without their dependencies.
    /// </summary>
    private void LoadManifest()
    {
        // A world without built content has no manifest: one warning, not an error per start.
        var record = ResourceManager.LoadAssetBundle(ConfigManager.PlatformPath, false, logMissing: false);
        if (record is null)
        {
            Logger.LogWarning("no bundle manifest {0}: bundles open without their dependencies", ConfigManager.PlatformPath);
            return;
        }
        manifest = record.LoadAsset(BundleNaming.ManifestAssetName, typeof(BundleManifest)) as BundleManifest;
        record.Delete();
        if (manifest is null)
        {
            Logger.LogError("bundle {0} holds no {1}: bundles open without their dependencies", ConfigManager.PlatformPath, BundleNaming.ManifestAssetName);
            return;
        }
        manifest.Hold();
    }
}
