/*
 * Compares two extractors on one archive that Setup writes once. Entries alternate between stored
 * random data and deflated text, so both the plain copy path and the decompression path are
 * exercised. FreshTarget empties the output folder before each iteration, so both extractors
 * create new files.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Zorva.Benchmarks.Web;

/// <summary>
/// Unpacking a 100 MB archive (100 files of 1 MB: half random bytes stored, half text deflated)
/// with <see cref="ZVZipUtil.ExtractZip"/> against System.IO.Compression's extraction of the same
/// archive (the baseline); the ratio column is the comparison asked for.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class UnzipBenchmarks
{
    private DirectoryInfo root = null!;
    private string archive = string.Empty;
    private string target = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("zv-bench-unzip-");
        archive = Path.Combine(root.FullName, "update.zip");
        var random = new Random(3);
        var data = new byte[1024 * 1024];
        // About 0.95 MB: 40,000 lines of 19 fixed characters plus 188,890 digits make 948,890
        // ASCII bytes, a little less than one entry.
        var text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 40_000).Select(i => $"line {i} of the table;")));
        // Stays open until Setup returns, and the zip directory is written only then, so the
        // archive cannot be read within this method.
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        for (var i = 0; i < 100; i++)
        {
            var random1 = i % 2 == 0;
            var entry = zip.CreateEntry($"bundles/part{i:D3}.bin", random1 ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            using var stream = entry.Open();
            if (random1)
            {
                random.NextBytes(data);
                stream.Write(data);
            }
            else
            {
                stream.Write(text.AsSpan(0, Math.Min(text.Length, data.Length)));
                // Zeros fill the entry up to exactly 1,048,576 bytes, here 99,686 of them, so text
                // and random entries unpack to the same size.
                stream.Write(new byte[data.Length - Math.Min(text.Length, data.Length)]);
            }
        }
        Logger.SetLogLevel(0);
    }

    /// <summary>
    /// Deleting the previous output happens here so that its cost stays out of the measurement.
    /// </summary>
    [IterationSetup]
    public void FreshTarget()
    {
        target = Path.Combine(root.FullName, "out");
        if (Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }
        Directory.CreateDirectory(target);
    }

    [Benchmark(Baseline = true)]
    public void SystemIOCompression() => ZipFile.ExtractToDirectory(archive, target, overwriteFiles: true);

    [Benchmark]
    public bool ZVZipUtilExtract() => ZVZipUtil.ExtractZip(archive, target, null);

    [GlobalCleanup]
    public void Cleanup()
    {
        Logger.SetLogLevel(1);
        root.Delete(true);
    }
}
