using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Resources;

/// <summary>
/// One take and return of a pooled copy of the demo reward item (two objects, two sprite
/// renderers): <see cref="Pool.NextAvailableObject"/> with activation, then
/// <see cref="Pool.ReturnObjectToPool"/>. Time and allocations per pair.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private ResourceBenchWorld world = null!;
    private Pool pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new ResourceBenchWorld();
        var template = ObjectPoolManager.LoadPrefabAndInstantiate("Assets/ZVAssets/effect/prefab/RewardItem.prefab", null)
            ?? throw new InvalidOperationException("the demo template does not load");
        pool = new Pool("reward", template, world.World.CreateObject("Pools"), 8, PoolInflationType.INCREMENT);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public SceneObject TakeAndReturn()
    {
        var copy = pool.NextAvailableObject(autoActive: true)!;
        pool.ReturnObjectToPool(copy.GetComponent<PoolObject>()!);
        return copy;
    }
}
