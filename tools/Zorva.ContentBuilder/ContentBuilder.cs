/*
 * Scans the content folder and, source by source, compares hashes of the inputs and of the bundle
 * on disk with the record of the last build, then either carries the old entry over or compiles
 * and writes the bundle. The new record gathered this way feeds the later steps: the loop check,
 * the removal of bundles that lost their source, the manifest and the optional archive. It is
 * saved last, so a build that throws leaves the old record in place and the next build compares
 * against that.
 */
using System.Text;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// Builds a content folder into one bundle per source, the manifest bundle "android" and,
/// optionally, the packed archive. A source whose inputs hash as they did last time, and whose
/// bundle is still there unchanged, is not built again.
/// </summary>
public static class ContentBuilder
{
    /// <summary>Goes up whenever the bundles a source makes would change, so a new builder rebuilds all.</summary>
    public const int FormatVersion = 2;

    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        var warnings = new List<string>();
        var sources = ContentScanner.Scan(options.ContentRoot, warnings);
        var output = options.OutputFolder;
        try
        {
            Directory.CreateDirectory(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"output folder {output} cannot be created: {e.Message}", e);
        }

        // An empty record matches no source, which is how Force gets everything compiled.
        var previous = options.Force ? new BuildRecord() : BuildRecord.Load(output);
        var record = new BuildRecord { ArchivePath = previous.ArchivePath, ArchiveHash = previous.ArchiveHash };
        var compiler = new BundleCompiler(sources, taskTypes: TaskCatalog.Load(options.ContentRoot));
        var produced = sources.Select(s => s.BundleName).ToHashSet(StringComparer.Ordinal);
        var built = new List<string>();
        var skipped = new List<string>();

        // The scanner sorts sources by bundle name, so built and skipped come out sorted too.
        foreach (var source in sources)
        {
            // Taken before compiling: if a file changes in between, the record keeps the older
            // hash and the next build sees the difference.
            var inputHash = InputHash(source);
            var bundlePath = Path.Combine(output, source.BundleName);
            // The last condition hashes the bundle on disk, so one that was edited or deleted is
            // built again even though its inputs are the same.
            if (previous.Bundles.TryGetValue(source.BundleName, out var last)
                && last.InputHash == inputHash
                && FileWriter.HashFile(bundlePath) == last.OutputHash)
            {
                // The input hash does not cover the assets a source refers to, so the references
                // recorded last time go back to the compiler even when the bundle is kept.
                compiler.Recheck(source, last.References);
                record.Bundles[source.BundleName] = last;
                skipped.Add(source.BundleName);
                continue;
            }
            var bundle = compiler.Compile(source);
            FileWriter.WriteAtomically(bundlePath, bundle.Bytes);
            record.Bundles[source.BundleName] = new BundleRecord
            {
                Source = source.Id,
                InputHash = inputHash,
                OutputHash = FileWriter.Hash(bundle.Bytes),
                Dependencies = [.. bundle.Dependencies],
                References = [.. bundle.References],
            };
            built.Add(source.BundleName);
        }

        // Needs the dependencies of kept and new bundles alike, so it waits for the loop to end.
        // It runs before anything is deleted or the manifest written.
        CheckForCycles(record, sources);

        var removed = new List<string>();
        // Only names from the last record are candidates; other files in the output folder are
        // left alone.
        foreach (var stale in previous.Bundles.Keys.Where(k => !produced.Contains(k)))
        {
            var path = Path.Combine(output, stale);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            // Counted even if the file was already gone, because the removal also has to trigger
            // repacking below.
            removed.Add(stale);
        }

        var manifest = new BundleManifest(record.Bundles.Select(b => new BundleManifestEntry(b.Key, b.Value.OutputHash, b.Value.Dependencies)));
        var manifestBytes = new BundleWriter(BundleNaming.ManifestBundleName)
            .Add(BundleNaming.ManifestAssetName, AssetKind.Manifest, manifest.ToJson())
            .ToArray();
        var manifestPath = Path.Combine(output, BundleNaming.ManifestBundleName);
        // Compares with the file on disk, not the record, so a changed or missing manifest is
        // written again.
        var manifestWritten = FileWriter.HashFile(manifestPath) != FileWriter.Hash(manifestBytes);
        if (manifestWritten)
        {
            FileWriter.WriteAtomically(manifestPath, manifestBytes);
        }

        string? archiveWritten = null;
        if (options.PackArchive)
        {
            var archivePath = Path.GetFullPath(options.ResolvedArchivePath);
            // The manifest bundle is packed with the others, and the ordinal sort gives the same
            // set of names the same order.
            var files = record.Bundles.Keys.Append(BundleNaming.ManifestBundleName).Order(StringComparer.Ordinal)
                .Select(n => (n, Path.Combine(output, n))).ToList();
            // A null hash fails the pattern and leads to packing, as does an archive path other
            // than the recorded one.
            var upToDate = built.Count == 0 && removed.Count == 0 && !manifestWritten && !options.Force
                && previous.ArchivePath == archivePath && FileWriter.HashFile(archivePath) is { } h && h == previous.ArchiveHash;
            if (!upToDate)
            {
                PackedArchive.Write(archivePath, files);
                archiveWritten = archivePath;
            }
            record.ArchivePath = archivePath;
            record.ArchiveHash = FileWriter.HashFile(archivePath);
        }

        record.Save(output);
        return new ContentBuildResult(built, skipped, removed, manifestWritten, archiveWritten, warnings);
    }

    /// <summary>
    /// Hashes what goes into a bundle. FormatVersion comes first, so raising it changes every hash;
    /// kind and names follow, so a moved file is built again even with the same bytes.
    /// </summary>
    private static string InputHash(SourceItem source)
    {
        using var buffer = new MemoryStream();
        buffer.Write(Encoding.UTF8.GetBytes($"{FormatVersion}\n{source.Kind}\n{source.Id}\n{source.BundleName}\n{source.EntryName}\n"));
        buffer.Write(File.ReadAllBytes(source.FilePath));
        if (source.SidecarPath is not null)
        {
            // The marker sets the sidecar's bytes apart from the source's, and adding or removing
            // a sidecar changes the hash.
            buffer.Write("\nsidecar\n"u8);
            buffer.Write(File.ReadAllBytes(source.SidecarPath));
        }
        // A map is built from its tile sets and their images too, a model from the controller beside it.
        IEnumerable<string> inputs = source.Kind != SourceKind.Asset ? []
            : MapFileCompiler.IsMap(source.FilePath) ? MapFileCompiler.InputFiles(source)
            : ModelFileCompiler.IsModel(source.FilePath) ? ModelFileCompiler.InputFiles(source)
            : [];
        foreach (var input in inputs)
        {
            // The path goes in even when the file is missing, so an input that turns up later
            // changes the hash.
            buffer.Write(Encoding.UTF8.GetBytes($"\ninput {input}\n"));
            if (File.Exists(input))
            {
                buffer.Write(File.ReadAllBytes(input));
            }
        }
        return FileWriter.Hash(buffer.ToArray());
    }

    /// <summary>
    /// A template that contains itself, directly or not, could never be instantiated. Walked on a
    /// list of its own, so a long chain of references costs no call stack.
    /// </summary>
    private static void CheckForCycles(BuildRecord record, IReadOnlyList<SourceItem> sources)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1: on the path, 2: done
        // Stands in for the call stack: each entry is a bundle and the index of the dependency to
        // look at next.
        var path = new List<(string Name, int Next)>();
        foreach (var start in record.Bundles.Keys)
        {
            if (state.ContainsKey(start))
            {
                continue;
            }
            state[start] = 1;
            path.Add((start, 0));
            while (path.Count > 0)
            {
                var (name, next) = path[^1];
                // A dependency without a record entry counts as having none of its own and is
                // finished at once.
                var dependencies = record.Bundles.TryGetValue(name, out var r) ? r.Dependencies : [];
                if (next >= dependencies.Count)
                {
                    state[name] = 2;
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                // Moved on before going deeper, so that coming back to this bundle continues with
                // its next dependency.
                path[^1] = (name, next + 1);
                var d = dependencies[next];
                // State 2 matches no case: that bundle was fully walked without a loop, so two
                // bundles may share a dependency.
                switch (state.GetValueOrDefault(d))
                {
                    case 1:
                        // Cuts off the part of the path that leads to the loop: with A, B, C on
                        // the path and C depending on B, the message shows the files of B -> C ->
                        // B. A bundle on the path that has dependencies came from a source, so
                        // First finds it.
                        var loop = path.Select(p => p.Name).SkipWhile(p => p != d).Append(d).Select(n => sources.First(s => s.BundleName == n).FilePath);
                        throw new ContentBuildException("references go round in a loop: " + string.Join(" -> ", loop));
                    case 0:
                        state[d] = 1;
                        path.Add((d, 0));
                        break;
                }
            }
        }
    }
}
