using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>
/// The module loader of every Lua environment (<c>ResourceManager.CustomLoader</c>): turns a
/// <c>require</c> name into script bytes from the override folder "Lua" of the writeable root
/// (while <see cref="ResourceManager.IsDebugLua"/>), then from Lua bundles through the Lua search
/// list (hot-update folder first), or from loose files when bundles are off.
/// </summary>
public static class LuaScriptLoader
{
    private const string LuaExtension = ".lua";

    // Lua bundle names per module path: a module is asked for again after every restart.
    private static readonly Dictionary<string, string> BundleNames = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="filepath"/> comes in as the module name (Game.ui.Login) and is rewritten to
    /// the path (Game/ui/Login) or, from bundles, the bundle name (game_ui_login). Null lets the
    /// other searchers try; a found bundle without the script is a script error.
    /// </summary>
    public static byte[]? Load(ref string filepath)
    {
        if (string.IsNullOrEmpty(filepath))
        {
            Logger.LogError("Load lua script failed : filepath is empty! ");
            return null;
        }
        var path = filepath.Replace('.', '/');
        filepath = path;
        var assetName = BundleNaming.AssetNameOf(path);

        if (ResourceManager.IsDebugLua)
        {
            // Joined, not combined: a name that starts with "/" stays inside the override folder.
            var file = FileUtil.FormatToSlashPath(ConfigManager.WriteableLuaPth + "/" + path);
            if (!file.EndsWith(LuaExtension, StringComparison.Ordinal))
            {
                file += LuaExtension;
            }
            if (File.Exists(file) && FileUtil.SafeReadAllBytes(file) is { } overridden)
            {
                return overridden;
            }
        }
        if (!ZVApplication.IsStarted)
        {
            return null;
        }

        var searchList = ConfigManager.Instance.LuaSearchPaths;
        if (ConfigManager.IsUseAssetBundle)
        {
            var bundleName = BundleName(path);
            filepath = bundleName;
            var bundle = ResourceManager.GetAssetBundle(searchList, bundleName, out var alreadyOpen);
            if (bundle is null)
            {
                return null;
            }
            var text = bundle.LoadAsset<TextAsset>(assetName);
            if (!alreadyOpen)
            {
                // Only the bytes are handed out: the bundle does not stay open for them.
                bundle.Close(true);
            }
            return text?.Bytes ?? throw new InvalidOperationException(
                "Lua bundle " + BundleNaming.Fill(BundleNaming.LuaPattern, bundleName) + " has no script " + assetName);
        }
        foreach (var entry in searchList)
        {
            var file = BundleNaming.Fill(entry.filePath, path);
            if (File.Exists(file))
            {
                return FileUtil.SafeReadAllBytes(file);
            }
        }
        return null;
    }

    internal static string BundleName(string path)
    {
        if (!BundleNames.TryGetValue(path, out var name))
        {
            name = BundleNaming.FromLuaPath(path);
            BundleNames[path] = name;
        }
        return name;
    }
}
