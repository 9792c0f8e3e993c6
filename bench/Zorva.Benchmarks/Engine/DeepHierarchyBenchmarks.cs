using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Engine;

/// <summary>
/// A chain of objects, each the only child of the one before, built with CreateChild, placed,
/// read at the leaf and destroyed. Cost must grow linearly with the depth: 200,000 levels
/// should take about 20 times as long as 10,000 (target: 200,000 levels well under a second).
/// </summary>
[MemoryDiagnoser]
public class DeepHierarchyBenchmarks
{
    private HeadlessHost host = null!;

    [Params(10_000, 200_000)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
    }

    [Benchmark]
    public float BuildReadAndDestroyAChain()
    {
        var world = host.World;
        var root = world.CreateObject("root");
        var current = root;
        for (var i = 0; i < Depth; i++)
        {
            current = current.CreateChild("c");
            current.Transform.LocalPosition = Vector3.UnitX;
        }
        var x = current.Transform.Position.X;
        root.SetActive(false);
        world.DestroyImmediate(root);
        return x;
    }
}
