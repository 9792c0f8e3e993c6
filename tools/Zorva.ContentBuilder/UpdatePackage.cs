using ICSharpCode.SharpZipLib.Zip;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// Makes the zip a hot update unpacks into the hot-update folder: the changed bundles as loose
/// files at its root, or packed into one "android.awb". Entries are sorted and dated at a fixed
/// time, so the same changes give the same zip.
/// </summary>
public static class UpdatePackage
{
    private static readonly DateTime FixedTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <param name="buildFolder">The bundle folder of the new build.</param>
    /// <param name="previous">The previous build's bundle folder, or its manifest bundle file.</param>
    /// <param name="zipPath">Where to write the zip; nothing is written when nothing changed.</param>
    /// <param name="packArchive">Put the changed bundles into one packed archive inside the zip.</param>
    public static UpdatePackageResult Create(string buildFolder, string previous, string zipPath, bool packArchive)
    {
        var current = ReadManifest(Path.Combine(buildFolder, BundleNaming.ManifestBundleName));
        var old = ReadManifest(Directory.Exists(previous) ? Path.Combine(previous, BundleNaming.ManifestBundleName) : previous);

        var changed = current.GetAllBundles().Where(n => current.GetHash(n) != old.GetHash(n)).ToList();
        var gone = old.GetAllBundles().Where(n => !current.Contains(n)).Order(StringComparer.Ordinal).ToArray();
        var manifestChanged = changed.Count > 0 || gone.Length > 0
            || !current.GetAllBundles().All(n => current.GetDirectDependencies(n).SequenceEqual(old.GetDirectDependencies(n)));
        if (manifestChanged)
        {
            changed.Add(BundleNaming.ManifestBundleName);
        }
        changed.Sort(StringComparer.Ordinal);
        if (changed.Count == 0)
        {
            return new UpdatePackageResult(null, [], gone);
        }
        foreach (var name in changed)
        {
            if (!File.Exists(Path.Combine(buildFolder, name)))
            {
                throw new ContentBuildException($"{Path.Combine(buildFolder, name)}: listed in the manifest but missing");
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(zipPath))!);
        var temp = zipPath + ".tmp";
        string? archive = null;
        try
        {
            using (var zip = new ZipOutputStream(new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None)))
            {
                zip.SetLevel(6);
                if (packArchive)
                {
                    archive = Path.Combine(Path.GetTempPath(), "zv-update-" + Guid.NewGuid().ToString("N") + ".awb");
                    PackedArchive.Write(archive, changed.Select(n => (n, Path.Combine(buildFolder, n))).ToList());
                    AddFile(zip, BundleNaming.ArchiveFileName, archive);
                }
                else
                {
                    foreach (var name in changed)
                    {
                        AddFile(zip, name, Path.Combine(buildFolder, name));
                    }
                }
            }
            File.Move(temp, zipPath, overwrite: true);
        }
        finally
        {
            if (archive is not null)
            {
                File.Delete(archive);
            }
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        return new UpdatePackageResult(zipPath, changed, gone);
    }

    private static void AddFile(ZipOutputStream zip, string name, string path)
    {
        zip.PutNextEntry(new ZipEntry(name) { DateTime = FixedTime, Size = new FileInfo(path).Length });
        using (var input = File.OpenRead(path))
        {
            input.CopyTo(zip);
        }
        zip.CloseEntry();
    }

    private static BundleManifest ReadManifest(string path)
    {
        var catalog = new AssetCatalog();
        if (!catalog.TryOpen(path, 0, out var bundle, out var error))
        {
            throw new ContentBuildException(error ?? path);
        }
        try
        {
            return bundle!.LoadAsset<BundleManifest>(BundleNaming.ManifestAssetName)
                ?? throw new ContentBuildException($"{path}: holds no {BundleNaming.ManifestAssetName}");
        }
        finally
        {
            // The manifest object stays valid: it needs nothing from the file once read.
            bundle!.Close(destroyLoadedObjects: false);
        }
    }
}
