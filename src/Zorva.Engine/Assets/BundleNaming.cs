namespace Zorva.Engine.Assets;

/// <summary>
/// The fixed rules that turn the names callers use into bundle and asset names. The content
/// builder names its output with them and the resource loaders look bundles up with them.
/// </summary>
public static class BundleNaming
{
    public const string AssetPathPrefix = "Assets/";
    public const string BundleExtension = ".zv";
    public const string LuaPattern = "lua_?.txt.zv";
    public const string ProtobufPattern = "protobuf_?.bytes.zv";
    public const string ManifestBundleName = "android";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string ArchiveFileName = "android.awb";

    /// <summary>Assets/ZVAssets/UI/Icons/Login.png gives zvassets_ui_icons_login.png.zv.</summary>
    public static string FromAssetPath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var rest = assetPath.Length >= AssetPathPrefix.Length ? assetPath[AssetPathPrefix.Length..] : string.Empty;
        return Flatten(rest) + BundleExtension;
    }

    /// <summary>Game/ui/Login gives game_ui_login (the "?" of the Lua pattern).</summary>
    public static string FromLuaPath(string luaPath) => Flatten(luaPath);

    /// <summary>A data-table name gives its lower-case form (the "?" of the data-table pattern).</summary>
    public static string FromProtobufName(string name) => name.ToLowerInvariant();

    /// <summary>Puts a name into every "?" of a pattern.</summary>
    public static string Fill(string pattern, string name) => pattern.Replace("?", name, StringComparison.Ordinal);

    /// <summary>The asset inside a bundle is named by the last path segment, case unchanged.</summary>
    public static string AssetNameOf(string path)
    {
        var slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static string Flatten(string path) =>
        path.Replace('\\', '_').Replace('/', '_').ToLowerInvariant();
}
