namespace Zorva.Benchmarks.Lua;

/// <summary>The .NET side that the Lua call benchmarks reach.</summary>
public sealed class BenchTarget
{
    public double Add(double a, double b) => a + b;

    public static double StaticAdd(double a, double b) => a + b;
}
