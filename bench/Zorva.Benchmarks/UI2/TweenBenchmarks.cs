using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Tweening;

namespace Zorva.Benchmarks.UI2;

/// <summary>
/// One frame of 10,000 running float tweens (endless back-and-forth loops, so the count holds)
/// against a plain loop writing the same 10,000 eased values through the same setter delegates.
/// Target: within a small factor of the baseline, and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int TweenCount = 10_000;

    private TweenRunner runner = null!;
    private float[] values = null!;
    private Action<float>[] setters = null!;
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        var world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
        runner = TweenRunner.Of(world);
        values = new float[TweenCount];
        setters = new Action<float>[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            var index = i;
            setters[i] = v => values[index] = v;
            Tweens.To(world, () => values[index], setters[i], 100f, 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
        }
        runner.Advance(0.016f, 0.016f); // every tween has read its start value
    }

    [Benchmark(Baseline = true)]
    public void PlainEasedWrites()
    {
        time += 0.016f;
        var t = time - MathF.Floor(time);
        for (var i = 0; i < setters.Length; i++)
        {
            setters[i](100f * Easing.Evaluate(Ease.OutQuad, t));
        }
    }

    [Benchmark]
    public void AdvanceTenThousandTweens() => runner.Advance(0.016f, 0.016f);
}
