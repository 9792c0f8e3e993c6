using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// Finds the sources of a content folder: Lua/**.lua except the script tests (any folder named
/// Tests under Lua/, which the script runner reads from disk and which never ship), Protobuf/*.pb
/// (or *.bytes, or *.proto to compile), and every file under ZVAssets/ and ZVBuilder/ except
/// hidden files and sprite sidecars (Name.png.sprite).
/// The result is sorted by bundle name so every run sees the same order.
/// </summary>
public static class ContentScanner
{
    public const string SidecarExtension = ".sprite";

    /// <summary>A data-table definition, compiled into its descriptor set when built.</summary>
    public const string ProtoExtension = ".proto";

    /// <summary>Lua scripts in a folder of this name are the game's tests and their fixtures, not game code.</summary>
    public const string LuaTestFolder = "Tests";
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
        foreach (var file in Files(lua, contentRoot).Where(f => f.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var luaPath = Relative(lua, file)[..^".lua".Length];
            if (luaPath.Split('/').SkipLast(1).Contains(LuaTestFolder, StringComparer.Ordinal))
            {
                continue;
            }
            var bundle = BundleNaming.Fill(BundleNaming.LuaPattern, BundleNaming.FromLuaPath(luaPath));
            items.Add(new SourceItem(SourceKind.Lua, file, "Lua/" + luaPath, bundle, BundleNaming.AssetNameOf(luaPath), null));
        }

        var pb = Path.Combine(contentRoot, "Protobuf");
        foreach (var file in Files(pb, contentRoot).Where(f => f.EndsWith(".pb", StringComparison.Ordinal) || f.EndsWith(".bytes", StringComparison.Ordinal) || f.EndsWith(ProtoExtension, StringComparison.Ordinal)))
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
            foreach (var file in Files(root, contentRoot))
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
            foreach (var orphan in Files(root, contentRoot).Where(f => f.EndsWith(SidecarExtension, StringComparison.Ordinal) && !File.Exists(f[..^SidecarExtension.Length])))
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

    /// <summary>
    /// The files below a folder, hidden ones aside, in a stable order. Symbolic links are followed
    /// only while they stay inside the content folder: a link out of it (or a broken one) fails
    /// the build, so nothing from elsewhere on the machine can end up in a bundle. A linked folder
    /// inside the content folder is not walked again through the link.
    /// </summary>
    private static IEnumerable<string> Files(string folder, string contentRoot)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var root = RealPath(Path.GetFullPath(contentRoot)).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var files = new List<string>();
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var directory = pending.Pop();
            foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.'))
                {
                    continue;
                }
                var path = Path.Combine(directory, entry.Name);
                if (entry.LinkTarget is not null)
                {
                    var target = RealPath(entry.FullName);
                    if (!File.Exists(target) && !Directory.Exists(target))
                    {
                        throw new ContentBuildException($"{path}: a symbolic link to {entry.LinkTarget}, which does not exist");
                    }
                    if (!target.StartsWith(root, StringComparison.Ordinal))
                    {
                        throw new ContentBuildException($"{path}: a symbolic link to {target}, outside the content folder {contentRoot}");
                    }
                    if (!Directory.Exists(target))
                    {
                        files.Add(path);
                    }
                    // A linked folder is inside, and walked as itself.
                }
                else if (entry is DirectoryInfo)
                {
                    pending.Push(path);
                }
                else
                {
                    files.Add(path);
                }
            }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The path with every symbolic link along it resolved, so a link inside that leads through another out is seen.</summary>
    private static string RealPath(string path)
    {
        const int MaxLinks = 40; // as many as the system itself follows before giving up
        var full = Path.GetFullPath(path);
        var links = 0;
        var done = Path.GetPathRoot(full)!;
        var rest = new Queue<string>(full[done.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        while (rest.Count > 0)
        {
            var next = Path.Combine(done, rest.Dequeue());
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                {
                    throw new ContentBuildException($"{path}: symbolic links go round in a loop");
                }
                var resolved = Path.GetFullPath(Path.Combine(done, target));
                var remaining = rest.ToArray();
                done = Path.GetPathRoot(resolved)!;
                rest = new Queue<string>(resolved[done.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(remaining));
                continue;
            }
            done = next;
        }
        return done;
    }

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
