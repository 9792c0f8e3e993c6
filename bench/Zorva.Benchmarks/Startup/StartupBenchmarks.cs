using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Zorva.Benchmarks.Startup;

/// <summary>
/// Process start to first drawn frame: the Player showing the demo's first frame (then quitting),
/// with a configured server and with the dev server it starts when none is, against a minimal
/// Raylib-cs window doing the same, both started as processes the same way
/// (dotnet and the assembly) under the same display. Needs a display (or Xvfb) and the Player built
/// in Release (dotnet build src/Zorva.Player -c Release); a run that fails fails the benchmark.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupBenchmarks
{
    private string root = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = BenchRepository.Root();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("no display: run the benchmark with DISPLAY set (e.g. under xvfb-run)");
        }
        if (!File.Exists(PlayerPath))
        {
            throw new InvalidOperationException($"{PlayerPath} is missing: build the Player first (dotnet build src/Zorva.Player -c Release)");
        }
    }

    private string PlayerPath => Path.Combine(root, "src", "Zorva.Player", "bin", "Release", "net10.0", "Zorva.Player.dll");

    [Benchmark(Baseline = true)]
    public void MinimalWindowProcess() => Run(typeof(StartupBenchmarks).Assembly.Location, MinimalWindow.Switch);

    // A game with its server configured, as a shipped one is: the address is only handed to the
    // game (nothing listens there; the first frame comes long before any login).
    [Benchmark]
    public void PlayerProcess() => Run(PlayerPath, "--data", Path.Combine(root, "game", "Assets"), "--frames", "1", "--server", "http://127.0.0.1:9/");

    // As the README runs it: the Player also starts the dev server beside it and stops it at the end.
    [Benchmark]
    public void PlayerWithDevServerProcess() => Run(PlayerPath, "--data", Path.Combine(root, "game", "Assets"), "--frames", "1");

    private static void Run(string assembly, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{assembly} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(assembly)} did not finish its first frame within 60 s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(assembly)} exited with {process.ExitCode}: {error.Result}{output.Result}");
        }
    }
}
