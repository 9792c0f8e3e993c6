using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorva.DevServer.Http;
using Zorva.Engine;
using Zorva.Engine.Web;

namespace Zorva.Benchmarks.Web;

/// <summary>
/// The resumable downloader fetching a whole file from the local HTTP server, frames stepped on
/// the calling thread and woken by network activity. MB/s = size / mean time. "Peak heap" is the
/// largest rise of the managed heap over its size before the run, sampled every frame and printed
/// at the end of each size: it stays flat when the data goes to the file as it arrives.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ResumableDownloadBenchmarks
{
    private DirectoryInfo root = null!;
    private HttpDevServer server = null!;
    private HeadlessHost host = null!;
    private SceneObject parent = null!;
    private string target = string.Empty;
    private long peakHeapRise;

    [Params(20, 200)]
    public int SizeMB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("zv-bench-dl-");
        var files = Directory.CreateDirectory(Path.Combine(root.FullName, "files")).FullName;
        var chunk = new byte[1024 * 1024];
        new Random(7).NextBytes(chunk);
        using (var file = File.Create(Path.Combine(files, "big.bin")))
        {
            for (var i = 0; i < SizeMB; i++)
            {
                file.Write(chunk);
            }
        }
        server = new HttpDevServer(new HttpDevServerSettings { FilesRoot = files, UpdatesRoot = files });
        server.Start();
        host = new HeadlessHost();
        parent = host.World.CreateObject("net");
        host.RunFrame();
        target = Path.Combine(root.FullName, "out", "big.bin");
        Logger.SetLogLevel(0);
    }

    [IterationSetup]
    public void RemoveTarget() => DownloadFileUtilEx.RemoveFile(target);

    [Benchmark]
    public long Download()
    {
        var status = int.MinValue;
        long onDisk = 0;
        var downloader = parent.CreateChild("downloaderex").AddComponent<ZVHttpDownloaderEx>();
        downloader.Init(server.Url("/files/big.bin"), target, (s, r, _) =>
        {
            if (s != 0)
            {
                status = s;
                onDisk = r;
            }
        });
        // The default 10 s limit covers the whole body; a slow machine must not fail the run.
        downloader.timeout = 600;
        var baseline = GC.GetTotalMemory(false);
        downloader.StartDownLoad();
        while (status == int.MinValue)
        {
            host.RunFrame();
            peakHeapRise = Math.Max(peakHeapRise, GC.GetTotalMemory(false) - baseline);
            WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(50));
        }
        host.RunFrame();
        if (status != 1)
        {
            throw new InvalidOperationException("download ended with " + status);
        }
        return onDisk;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {SizeMB} MB: peak managed heap rise {peakHeapRise / 1024.0 / 1024.0:F1} MB");
        server.Dispose();
        Logger.SetLogLevel(1);
        root.Delete(true);
    }
}
