namespace Zorva.Benchmarks.Lua;

/// <summary>The .NET side that the Lua call benchmarks reach: methods only.</summary>
public sealed class BenchTarget
{
    public double Add(double a, double b) => a + b;

    public static double StaticAdd(double a, double b) => a + b;
}

/// <summary>A target with properties, as most engine objects have: its metatable indexes through a function.</summary>
public sealed class BenchActor
{
    public string Name { get; set; } = "actor";

    public double Speed { get; set; } = 1;

    public double Add(double a, double b) => a + b;
}
