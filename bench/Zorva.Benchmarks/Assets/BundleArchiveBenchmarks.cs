/*
 * Writes 1,000 one-script bundles, packs them into a single archive and times two ways of getting
 * at their bytes. Setup keeps the entries returned by the pack step, and both benchmarks walk that
 * list, using each entry's offset to reach into the same archive file. The results are byte totals
 * that differ by design: the plain reads count whole bundles, the catalog run only the text inside
 * them.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Win32.SafeHandles;
using Zorva.ContentBuilder;
using Zorva.Engine.Assets;

namespace Zorva.Benchmarks.Assets;

/// <summary>
/// Opening 1,000 small bundles in place inside a packed archive and loading the one text asset of
/// each, against reading the same byte ranges of the archive with plain file reads.
/// </summary>
[MemoryDiagnoser]
public class BundleArchiveBenchmarks
{
    private const int BundleCount = 1000;
    private string folder = string.Empty;
    private string archive = string.Empty;
    private IReadOnlyList<PackedArchiveEntry> entries = [];
    private byte[] buffer = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "zv-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var files = new List<(string, string)>();
        for (var i = 0; i < BundleCount; i++)
        {
            // Four-digit padding makes name order equal number order: module 7 becomes
            // lua_game_module0007.txt.zv and holds the asset Module0007.
            var name = $"lua_game_module{i:D4}.txt.zv";
            // The 120 dashes add size and still leave valid Lua, since a line starting with two
            // dashes is a comment.
            var script = $"local M = {{ id = {i} }}\nfunction M.run() return M.id * 2 end\nreturn M\n" + new string('-', 120);
            var bytes = new BundleWriter(name).Add($"Module{i:D4}", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(script)).ToArray();
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            files.Add((name, path));
        }
        archive = Path.Combine(folder, BundleNaming.ArchiveFileName);
        entries = PackedArchive.Write(archive, files);
        // Sized for the largest entry, so one buffer serves all reads without allocating during
        // the benchmark.
        buffer = new byte[entries.Max(e => e.Size)];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long PlainFileReads()
    {
        long total = 0;
        foreach (var e in entries)
        {
            using SafeFileHandle file = File.OpenHandle(archive, FileMode.Open, FileAccess.Read, FileShare.Read);
            total += RandomAccess.Read(file, buffer.AsSpan(0, (int)e.Size), e.Offset);
        }
        return total;
    }

    [Benchmark]
    public long OpenBundlesAndLoadOneAsset()
    {
        var catalog = new AssetCatalog();
        long total = 0;
        var i = 0;
        foreach (var e in entries)
        {
            var bundle = catalog.OpenAt(archive, e.Offset)!;
            // The asset name comes from a running counter, not from the entry, so entries must be
            // in the order Setup added the files.
            total += bundle.LoadAsset<TextAsset>($"Module{i++:D4}")!.Bytes.Length;
            // Closing inside the loop keeps opened bundles and their text assets from piling up in
            // the catalog.
            bundle.Close(destroyLoadedObjects: true);
        }
        return total;
    }
}
