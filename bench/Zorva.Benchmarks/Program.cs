using BenchmarkDotNet.Running;
using Zorva.Benchmarks.Startup;

// The start-up benchmark's peer runs as this program with one switch; it must not load the benchmark runner.
if (args is [MinimalWindow.Switch])
{
    return MinimalWindow.Run();
}

// Run all or some benchmarks: dotnet run -c Release --project bench/Zorva.Benchmarks -- --filter '*Frame*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
