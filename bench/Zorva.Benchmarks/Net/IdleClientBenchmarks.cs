using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorva.DevServer;
using Zorva.Engine.Net;

namespace Zorva.Benchmarks.Net;

/// <summary>
/// A connected client with nothing to do for 10 seconds, ticked as a frame loop would be
/// (about 30 times a second). The figure is the process's CPU time over that time as a share
/// of one core, printed as "idle client cpu: ..." in the run's log; the socket threads must not
/// spin while idle. The process holds the idle in-process server too.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class IdleClientBenchmarks
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(33);

    private GameServer server = null!;
    private ZVTcpClient client = null!;
    private bool connected;

    [GlobalSetup]
    public void Setup()
    {
        server = new GameServer(new GameServerSettings());
        server.Start();
        ZVEncoderDecoder.headToken = server.Settings.HeadToken;
        ZVEncoderDecoder.Checksum = FrameChecksum.Default;
        ZVEncoderDecoder.SetDecodeKeys(new int[8]);
        client = new ZVTcpClient();
        client.Connect("127.0.0.1", server.Port, code => connected = code == 0, (_, _) => { }, _ => { });
        while (!connected)
        {
            client.Tick();
            client.WaitForActivity(TimeSpan.FromSeconds(5));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Close();
        client.Tick();
        server.Dispose();
    }

    [Benchmark]
    public double IdleTenSeconds()
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Idle)
        {
            client.Tick();
            // Stands in for the frame pacing of the host: the client wakes it only with work.
            client.WaitForActivity(Frame);
        }
        process.Refresh();
        var share = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"idle client cpu: {share:P3} of one core over {clock.Elapsed.TotalSeconds:F1} s");
        return share;
    }
}
