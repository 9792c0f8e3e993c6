using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Resources;

/// <summary>
/// LoadPrefab of the demo reward panel (a template with a sprite and a nested template: five
/// bundles): the first load, which opens every bundle and reads the template, against a load
/// whose bundle records exist and whose template is cached. The pool's reference sweep runs once
/// per 100 cached loads, as every 100th frame would.
/// </summary>
[MemoryDiagnoser]
public class LoadPrefabBenchmarks
{
    private const string Path = "Assets/ZVAssets/effect/prefab/RewardPanel.prefab";
    private const int Batch = 100;

    private ResourceBenchWorld world = null!;
    private AutoReleasePool pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new ResourceBenchWorld();
        pool = AutoReleasePool.Instance;
        if (ResourceManager.LoadPrefab(Path, typeof(Template))?.obj is not Template)
        {
            throw new InvalidOperationException("the demo template does not load");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Every bundle closed and every record forgotten first, so the load opens and reads everything.</summary>
    [Benchmark(Baseline = true)]
    public object? FirstLoad()
    {
        pool.Restart();
        ResourceManager.Catalog.CloseAll(destroyLoadedObjects: true);
        return ResourceManager.LoadPrefab(Path, typeof(Template))?.obj;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public object? CachedLoad()
    {
        object? last = null;
        for (var i = 0; i < Batch; i++)
        {
            last = ResourceManager.LoadPrefab(Path, typeof(Template))?.obj;
        }
        pool.ReleasePass(0f, AutoReleasePool.SweepInterval);
        return last;
    }
}
