using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Benchmarks.UI;

/// <summary>
/// One headless frame of a canvas of 2,000 images and 200 texts: with nothing changed (the
/// walk, world-space meshes and the render list only) against one in which every graphic was
/// marked dirty and all meshes are populated again (texts laid out again).
/// </summary>
[MemoryDiagnoser]
public class CanvasRebuildBenchmarks
{
    private HeadlessHost host = null!;
    private List<Graphic> graphics = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-ui", "Assets") });
        host.World.Screen.Resize(720, 1280);
        graphics = BenchCanvas.Build(host.World);
        host.RunFrames(3);
    }

    [Benchmark(Baseline = true)]
    public int FrameUnchanged()
    {
        host.RunFrame();
        return host.DrawnItems.Count;
    }

    [Benchmark]
    public int FrameRebuildingEverything()
    {
        foreach (var graphic in graphics)
        {
            graphic.SetVerticesDirty();
        }
        host.RunFrame();
        return host.DrawnItems.Count;
    }
}
