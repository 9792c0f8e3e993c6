using BenchmarkDotNet.Attributes;
using Zorva;

namespace Zorva.Benchmarks.Core;

/// <summary>
/// The logger at level 2 feeding the log buffer, as in a running game: one thread against
/// eight threads logging the same number of lines at once. The console is a sink that drops
/// lines, so the figures are the logger's and the buffer's, not the terminal's.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4)]
public class LoggerLogBenchmarks
{
    public const int Threads = 8;
    public const int LinesPerThread = 10_000;
    private const int TotalLines = Threads * LinesPerThread;

    private ZVLogBuffer buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        buffer = new ZVLogBuffer();
        Logger.Console = new DroppingConsole();
        Logger.SetLogCallback(buffer.Add, o => buffer.Add(o.ToString() ?? string.Empty));
        Logger.SetLogLevel(2);
    }

    [IterationCleanup]
    public void DropLines() => buffer.Flush(string.Empty);

    [GlobalCleanup]
    public void Cleanup()
    {
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        Logger.Console = new StandardLogConsole();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = TotalLines)]
    public void OneThread()
    {
        for (var i = 0; i < TotalLines; i++)
        {
            Logger.Log("frame {0} value {1}", i, 0.5f);
        }
    }

    [Benchmark(OperationsPerInvoke = TotalLines)]
    public void EightThreads()
    {
        using var start = new Barrier(Threads);
        var workers = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < LinesPerThread; i++)
                {
                    Logger.Log("frame {0} value {1}", i, 0.5f);
                }
            });
            workers[t].Start();
        }
        foreach (var worker in workers)
        {
            worker.Join();
        }
    }
}

/// <summary>One flush of 10,000 buffered lines into the log file, against writing them plainly.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LogFlushBenchmarks
{
    public const int Lines = 10_000;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorva-bench-log-" + Environment.ProcessId);
    private string file = null!;
    private string[] lines = null!;
    private ZVLogBuffer buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "zvlog-bench.txt");
        lines = Enumerable.Range(0, Lines).Select(i => Logger.FormatLine("frame {0} value {1}", [i, 0.5f])).ToArray();
        buffer = new ZVLogBuffer();
    }

    [IterationSetup]
    public void Fill()
    {
        File.Delete(file);
        foreach (var line in lines)
        {
            buffer.Add(line);
        }
    }

    [Benchmark]
    public bool Flush() => buffer.Flush(file);

    [Benchmark(Baseline = true)]
    public void PlainWriteAllLines() => File.AppendAllLines(file, lines);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);
}
