using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// Finds the sources of a content folder: Lua/**.lua, Protobuf/*.pb (or *.bytes, or *.proto to
/// compile), and every file under ZVAssets/ and ZVBuilder/ except hidden files and sprite
/// sidecars (Name.png.sprite).
/// The result is sorted by bundle name so every run sees the same order.
/// </summary>
public static class ContentScanner
{
    public const string SidecarExtension = ".sprite";

    /// <summary>A data-table definition, compiled into its descriptor set when built.</summary>
    public const string ProtoExtension = ".proto";
    private static readonly string[] AssetFolders = ["ZVAssets", "ZVBuilder"];

    public static IReadOnlyList<SourceItem> Scan(string contentRoot, ICollection<string> warnings)
    {
        if (!Directory.Exists(contentRoot))
        {
            throw new ContentBuildException($"content folder {contentRoot} does not exist");
        }
        string[] known = ["Lua", "Protobuf", .. AssetFolders];
        if (!known.Any(f => Directory.Exists(Path.Combine(contentRoot, f))))
        {
            throw new ContentBuildException($"content folder {contentRoot} has none of the folders {string.Join(", ", known)}");
        }

        var items = new List<SourceItem>();
        var lua = Path.Combine(contentRoot, "Lua");
        foreach (var file in Files(lua).Where(f => f.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var luaPath = Relative(lua, file)[..^".lua".Length];
            var bundle = BundleNaming.Fill(BundleNaming.LuaPattern, BundleNaming.FromLuaPath(luaPath));
            items.Add(new SourceItem(SourceKind.Lua, file, "Lua/" + luaPath, bundle, BundleNaming.AssetNameOf(luaPath), null));
        }

        var pb = Path.Combine(contentRoot, "Protobuf");
        foreach (var file in Files(pb).Where(f => f.EndsWith(".pb", StringComparison.Ordinal) || f.EndsWith(".bytes", StringComparison.Ordinal) || f.EndsWith(ProtoExtension, StringComparison.Ordinal)))
        {
            var relative = Relative(pb, file);
            if (relative.Contains('/', StringComparison.Ordinal))
            {
                warnings.Add($"{file}: data tables are looked up by name only; files in subfolders are not built");
                continue;
            }
            var name = Path.GetFileNameWithoutExtension(relative);
            var bundle = BundleNaming.Fill(BundleNaming.ProtobufPattern, BundleNaming.FromProtobufName(name));
            items.Add(new SourceItem(SourceKind.Protobuf, file, "Protobuf/" + relative, bundle, name, null));
        }

        foreach (var folder in AssetFolders)
        {
            var root = Path.Combine(contentRoot, folder);
            foreach (var file in Files(root))
            {
                if (file.EndsWith(SidecarExtension, StringComparison.Ordinal))
                {
                    continue;
                }
                var assetPath = BundleNaming.AssetPathPrefix + folder + "/" + Relative(root, file);
                var sidecar = file + SidecarExtension;
                items.Add(new SourceItem(
                    SourceKind.Asset,
                    file,
                    assetPath,
                    BundleNaming.FromAssetPath(assetPath),
                    BundleNaming.AssetNameOf(assetPath),
                    File.Exists(sidecar) ? sidecar : null));
            }
            foreach (var orphan in Files(root).Where(f => f.EndsWith(SidecarExtension, StringComparison.Ordinal) && !File.Exists(f[..^SidecarExtension.Length])))
            {
                warnings.Add($"{orphan}: sprite settings without an image beside them");
            }
        }

        items.Sort((a, b) => string.CompareOrdinal(a.BundleName, b.BundleName));
        for (var i = 1; i < items.Count; i++)
        {
            if (items[i].BundleName == items[i - 1].BundleName)
            {
                throw new ContentBuildException($"{items[i - 1].FilePath} and {items[i].FilePath} both make the bundle {items[i].BundleName}");
            }
        }
        if (items.Any(i => i.BundleName == BundleNaming.ManifestBundleName))
        {
            throw new ContentBuildException($"no source may make a bundle named {BundleNaming.ManifestBundleName}");
        }
        return items;
    }

    private static IEnumerable<string> Files(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Relative(folder, f).Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
    }

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
