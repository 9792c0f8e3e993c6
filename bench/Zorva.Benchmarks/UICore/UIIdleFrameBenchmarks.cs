using BenchmarkDotNet.Attributes;

namespace Zorva.Benchmarks.UICore;

/// <summary>
/// An idle frame with 10 screens and 10 particle effects open (ten reward dialogs, each with its
/// glow): through the framework's screens against copies of the same template placed by hand.
/// </summary>
[MemoryDiagnoser]
public class UIIdleFrameBenchmarks
{
    private UIBenchWorld world = null!;

    [Params(true, false)]
    public bool ThroughFramework { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new UIBenchWorld();
        var template = world.TemplateOf("RewardDialog");
        var parent = world.Root.GetTrans(UILayer.LayerType.Dialog)!;
        for (var i = 0; i < 10; i++)
        {
            if (ThroughFramework)
            {
                world.Attach("RewardDialog");
            }
            else
            {
                world.World.Instantiate(template, parent);
            }
        }
        world.Host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void IdleFrame() => world.Host.RunFrame();
}
