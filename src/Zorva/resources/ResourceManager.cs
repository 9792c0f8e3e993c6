using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Lua;
using FSP = Zorva.ConfigManager.FSP;
using FSPType = Zorva.ConfigManager.FSPType;

namespace Zorva;

/// <summary>
/// The one way content is loaded: templates, data assets, images, scene bundles, data tables and
/// Lua scripts. A request names an asset path; the bundle that holds it is found through the
/// search lists (hot-update folder, then the writeable archive, then the built-in copy), opened
/// with its dependencies and kept open by a bundle record for 600 seconds after the last request.
/// Everything returns nothing (logged) when the content is missing; only the module loader throws,
/// for a Lua bundle without its script, which fails the script's require. Main thread only.
/// </summary>
public sealed class ResourceManager : MonoSingleton<ResourceManager>
{
    private static readonly Dictionary<string, string> AssetNames = new(StringComparer.Ordinal);
    private static bool isDebugLua;

    /// <summary>True while loose scripts in the writeable "Lua" folder override the bundled ones.</summary>
    public static bool IsDebugLua => isDebugLua;

    /// <summary>The open bundles of the framework's world.</summary>
    [LuaHidden]
    public static AssetCatalog Catalog => ZVBundleCatalog.Current;

    public override void Restart()
    {
        Dispose();
        CheckWriteableLuaPth();
    }

    /// <summary>Unloads every loaded asset that nothing references any more.</summary>
    public override void Dispose() => UnloadUnusedAssets();

    /// <summary>Destroys the loaded assets nothing uses (live scenes and held records are spared); returns how many.</summary>
    [LuaHidden]
    public static int UnloadUnusedAssets() => ZVBundleCatalog.IfStarted?.UnloadUnusedAssets() ?? 0;

    /// <summary>Decides the script override: on exactly while the writeable "Lua" folder exists.</summary>
    public static void CheckWriteableLuaPth()
    {
        isDebugLua = false;
        if (Directory.Exists(ConfigManager.WriteableLuaPth))
        {
            isDebugLua = true;
            Logger.LogWarning("Debug Lua == True!");
        }
    }

    /// <summary>Kept for scripts; the override is decided by the folder alone.</summary>
    public static void SetDebugLua(bool isDebug) => _ = isDebug;

    /// <summary>
    /// The module loader every Lua environment registers: the bytes of the script a require names,
    /// or nothing so other loaders are tried; the name is written back normalised.
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath) => LuaScriptLoader.Load(ref filepath);

    /// <summary>
    /// The record of an open bundle: an existing record is kept alive another 600 seconds,
    /// otherwise the bundle is looked up and opened. With <paramref name="withDepends"/> every
    /// bundle it needs, directly or not, is opened (or kept alive) first, in manifest order.
    /// </summary>
    public static TimeObject? LoadAssetBundle(string bundleName, bool withDepends) => LoadAssetBundle(bundleName, withDepends, logMissing: true);

    internal static TimeObject? LoadAssetBundle(string bundleName, bool withDepends, bool logMissing)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            Logger.LogError("LoadAssetBundle has not find {0}", bundleName);
            return null;
        }
        var pool = AutoReleasePool.Instance;
        if (withDepends && AssetBundleManager.Instance.manifest is { } manifest)
        {
            var dependencies = manifest.GetAllDependencies(bundleName);
            // Indexed, not enumerated: a repeated request should cost no enumerator.
            for (var i = 0; i < dependencies.Count; i++)
            {
                var dependency = dependencies[i];
                if (pool.GetTimeObject(dependency) is { } held)
                {
                    held.Restore();
                }
                else
                {
                    LoadAssetBundle(dependency, false);
                }
            }
        }
        if (pool.GetTimeObject(bundleName) is { } record)
        {
            record.Restore();
            return record;
        }
        var bundle = GetAssetBundle(ConfigManager.Instance.ResSearchPaths, bundleName, out _);
        if (bundle is not null)
        {
            return TimeObject.Create(bundle, bundleName);
        }
        if (logMissing)
        {
            Logger.LogError("LoadAssetBundle has not find {0}", bundleName);
        }
        return null;
    }

    /// <summary>
    /// The asset at a project-relative path (Assets/ZVAssets/UI/Icons/Login.png) of a type,
    /// wrapped in a reference record the release pool holds; nothing when bundles are off or the
    /// bundle or asset is missing. A <see cref="Template"/> comes parsed, ready to instantiate.
    /// </summary>
    public static RefObject? LoadPrefab(string path, Type type)
    {
        if (!ConfigManager.IsUseAssetBundle || string.IsNullOrEmpty(path) || type is null)
        {
            return null;
        }
        var assetName = AssetNameOf(path);
        var record = LoadAssetBundle(AssetBundleManager.Instance.fullPath2ZVPath(path), true);
        if (record is null)
        {
            return null;
        }
        var asset = record.LoadAsset(assetName, type);
        if (asset is { IsDestroyed: true })
        {
            // Unloaded as unused while its bundle stayed open: read it again.
            record.DeleteAsset(false);
            asset = record.LoadAsset(assetName, type);
        }
        if (asset is not null && !type.IsInstanceOfType(asset))
        {
            // An image bundle holds a texture and its sprites; the record caches only the first asked for.
            asset = record.ab?.LoadAsset(assetName, type);
        }
        return asset is null ? null : RefObject.Create(asset);
    }

    /// <summary>The data asset at a project-relative path, or nothing.</summary>
    public static DataAsset? LoadAsset(string assetPath) => LoadPrefab(assetPath, typeof(DataAsset))?.obj as DataAsset;

    /// <summary>The asset of type <typeparamref name="T"/> at a project-relative path, or nothing.</summary>
    [LuaHidden]
    public static T? LoadAsset<T>(string fullpath)
        where T : EngineObject =>
        string.IsNullOrEmpty(fullpath) ? null : LoadPrefab(fullpath, typeof(T))?.obj as T;

    /// <summary>
    /// The sprite or texture of an image by its resource path (ui/icon/bag.png), through the data
    /// asset that wraps it (Assets/ZVBuilder/ui/icon/bag.asset); nothing for any other type.
    /// </summary>
    [LuaHidden]
    public static T? LoadSprite<T>(string path)
        where T : Asset
    {
        if (string.IsNullOrEmpty(path) || !ConfigManager.IsUseAssetBundle)
        {
            return null;
        }
        var assetPath = AssetBundleManager.Instance.res2AssetPath(path);
        var wrapper = LoadAsset<DataAsset>(assetPath);
        if (wrapper is null)
        {
            Logger.Log("null, not found {0}", assetPath);
            return null;
        }
        if (typeof(T) == typeof(Sprite))
        {
            return (wrapper as ZVSpriteObj)?.sprite as T;
        }
        if (typeof(T) == typeof(Texture))
        {
            return (wrapper as ZVTextureObj)?.texture as T;
        }
        return null;
    }

    /// <summary>Opens the bundle (with its dependencies) of the scene at a path; the scene is then entered by name.</summary>
    public static bool LoadScene(string path)
    {
        if (!ConfigManager.IsUseAssetBundle || string.IsNullOrEmpty(path))
        {
            return false;
        }
        return LoadAssetBundle(AssetBundleManager.Instance.fullPath2ZVPath(path), true) is not null;
    }

    /// <summary>
    /// The bytes of a data table by name (Login). From its bundle, closed again at once, or with
    /// bundles off from the first loose file the data-table list names. Names are file names: a
    /// name with a path in it is refused.
    /// </summary>
    public static byte[]? LoadProtoBuf(string pbName)
    {
        if (string.IsNullOrEmpty(pbName))
        {
            return null;
        }
        if (pbName.Contains('/', StringComparison.Ordinal) || pbName.Contains('\\', StringComparison.Ordinal) || pbName.Contains("..", StringComparison.Ordinal))
        {
            Logger.LogError("LoadProtoBuf refuses {0}: a data table is named without a path", pbName);
            return null;
        }
        var searchPaths = ConfigManager.Instance.PbSearchPaths;
        if (ConfigManager.IsUseAssetBundle)
        {
            var name = AssetBundleManager.Instance.pbPath2ZVPath(pbName);
            var table = ReadTextAndClose(searchPaths, name, pbName, out var bundle);
            if (bundle is null)
            {
                Logger.LogError("LoadAssetBundle has not find {0}", BundleNaming.Fill(BundleNaming.ProtobufPattern, name));
            }
            return table;
        }
        foreach (var entry in searchPaths)
        {
            var file = BundleNaming.Fill(entry.filePath, pbName);
            if (File.Exists(file))
            {
                return FileUtil.SafeReadAllBytes(file);
            }
        }
        return null;
    }

    /// <summary>Has no effect and never calls back: templates are loaded over frames by the template loaders.</summary>
    public static void LoadPrefabAsync(string path, Type type, LuaFunction? callback)
    {
        _ = path;
        _ = type;
        _ = callback;
    }

    /// <summary>
    /// Walks a search list for the bundle <paramref name="filepath"/> (the "?" of each pattern) and
    /// opens the first that yields one. A bundle of that name that is open already is returned as it is.
    /// A file that exists but does not open is logged with its path and the walk goes on to the next
    /// entry, as the list's order says.
    /// </summary>
    internal static Bundle? GetAssetBundle(List<FSP> searchPaths, string filepath, out bool alreadyOpen)
    {
        alreadyOpen = false;
        var catalog = Catalog;
        foreach (var entry in searchPaths)
        {
            if (entry.type != FSPType.BuildIn && catalog.Find(BundleNaming.Fill(LastSegment(entry.filePath), filepath)) is { IsOpen: true } open)
            {
                alreadyOpen = true;
                return open;
            }
        }
        foreach (var entry in searchPaths)
        {
            var path = BundleNaming.Fill(entry.filePath, filepath);
            var bundle = entry.type switch
            {
                FSPType.WriteAB => File.Exists(path) ? Open(catalog, path, path, 0, logFailure: true) : null,
                FSPType.WriteAWB => OpenFromArchive(catalog, path, 2),
                FSPType.BuildInAWB => OpenFromArchive(catalog, path, 1),
                // Inside a package a file cannot be tested for, so the open is tried; only a file
                // that is there and fails is worth a log line.
                FSPType.BuildInAB => OpenBuiltIn(catalog, path),
                _ => null,
            };
            if (bundle is not null)
            {
                Logger.WriteConsole(LogSeverity.Info, filepath + "  " + entry.type + entry.filePath);
                return bundle;
            }
        }
        return null;
    }

    /// <summary>A bundle of the built-in data folder, named as the file loader names it (inside the package on a device).</summary>
    private static Bundle? OpenBuiltIn(AssetCatalog catalog, string path)
    {
        var file = ZVPackagePaths.ToReadablePath(path);
        return Open(catalog, file, path, 0, logFailure: File.Exists(file));
    }

    private static Bundle? OpenFromArchive(AssetCatalog catalog, string entryName, int position)
    {
        var awb = AwbManager.Instance.AWB;
        if (awb.AwbFilePos != position)
        {
            return null;
        }
        var offset = awb.Offset(entryName);
        if (offset == 0 || offset > long.MaxValue)
        {
            return null;
        }
        return Open(catalog, awb.AwbFile, entryName, (long)offset, logFailure: true);
    }

    /// <summary>Opens a bundle that must carry <paramref name="expectedName"/>'s last segment as its name.</summary>
    private static Bundle? Open(AssetCatalog catalog, string file, string expectedName, long offset, bool logFailure)
    {
        if (!catalog.TryOpen(file, offset, out var bundle, out var error))
        {
            if (logFailure)
            {
                Logger.LogError("{0}", error);
            }
            return null;
        }
        var expected = LastSegment(expectedName);
        if (bundle!.Name != expected)
        {
            // References between bundles go by name, so a bundle under another name would never resolve.
            bundle.Close(true);
            Logger.LogError("cannot open bundle {0}{1}: it holds the bundle {2}, not {3}",
                file, offset == 0 ? string.Empty : " at offset " + offset, bundle.Name, expected);
            return null;
        }
        return bundle;
    }

    /// <summary>
    /// Lua and data-table bundles: the bytes of the one text asset, the bundle closed at once
    /// (unless it was open before); <paramref name="bundleName"/> names the bundle found, if any.
    /// </summary>
    private static byte[]? ReadTextAndClose(List<FSP> searchPaths, string name, string assetName, out string? bundleName)
    {
        var bundle = GetAssetBundle(searchPaths, name, out var alreadyOpen);
        bundleName = bundle?.Name;
        if (bundle is null)
        {
            return null;
        }
        var text = bundle.LoadAsset<TextAsset>(assetName);
        if (!alreadyOpen)
        {
            // The bytes are handed out; nothing else holds the text asset of a bundle opened here.
            bundle.Close(true);
        }
        return text?.Bytes;
    }

    /// <summary>The asset name of a requested path, kept per path like the bundle names are.</summary>
    private static string AssetNameOf(string path)
    {
        if (!AssetNames.TryGetValue(path, out var name))
        {
            name = LastSegment(path);
            AssetNames.Add(path, name);
        }
        return name;
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    protected override void Init() => CheckWriteableLuaPth();
}
