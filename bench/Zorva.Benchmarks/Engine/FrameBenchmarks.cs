using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Engine;

/// <summary>
/// One frame of a scene of 10,000 objects, each with one behaviour whose per-frame callback is
/// empty, against plain loops calling the same empty virtual method: on the same 10,000
/// behaviours (the baseline), and on 10,000 small objects packed together in memory, which
/// shows what the scattered memory of a real scene costs by itself.
/// Target: at most twice the baseline, and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int ObjectCount = 10_000;

    private HeadlessHost host = null!;
    private BenchBehaviour[] behaviours = null!;
    private PlainObject[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
        behaviours = new BenchBehaviour[ObjectCount];
        for (var i = 0; i < ObjectCount; i++)
        {
            behaviours[i] = host.World.CreateObject("Object").AddComponent<EmptyBehaviour>();
        }
        host.RunFrames(3); // first-frame callbacks are done; what follows is the steady state
        plain = new PlainObject[ObjectCount];
        for (var i = 0; i < ObjectCount; i++)
        {
            plain[i] = new PlainEmpty();
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoopOverTheBehaviours()
    {
        var objects = behaviours;
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].CallUpdate();
        }
    }

    [Benchmark]
    public void PlainLoopOverPackedObjects()
    {
        var objects = plain;
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].Update();
        }
    }

    [Benchmark]
    public void EngineFrame() => host.RunFrame(1f / 60f);

    public abstract class BenchBehaviour : Behaviour
    {
        /// <summary>What the engine's runner does for one behaviour, without the engine.</summary>
        public void CallUpdate() => OnUpdate();
    }

    public sealed class EmptyBehaviour : BenchBehaviour
    {
        protected override void OnUpdate()
        {
        }
    }

    public abstract class PlainObject
    {
        public abstract void Update();
    }

    public sealed class PlainEmpty : PlainObject
    {
        public override void Update()
        {
        }
    }
}
