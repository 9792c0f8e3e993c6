using BenchmarkDotNet.Running;

// Run all or some benchmarks: dotnet run -c Release --project bench/Zorva.Benchmarks -- --filter '*Frame*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
