using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Raylib;

namespace Zorva.Benchmarks.UI;

/// <summary>
/// Frames of the 2,000-image, 200-text canvas in a real window (run under a display or Xvfb):
/// the time per frame gives the frames per second; the draw calls and items of the last frame
/// are written to the console at the end, so the batching ratio (items per draw call) can be read.
/// Frame pacing is out of the way (a target rate far above what is reachable). The interleaved
/// canvas is the baseline a batching back end is measured against: a texture change every few items.
/// </summary>
public class WindowCanvasBenchmarks
{
    private World world = null!;
    private WindowHost window = null!;

    [Params(false, true)]
    public bool Interleaved { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-ui-window", "Assets") });
        world.Screen.Resize(720, 1280);
        world.Screen.TargetFrameRate = 1_000_000;
        BenchCanvas.Build(world, Interleaved);
        window = new WindowHost(world, new WindowOptions { Audio = false });
        if (!window.Open())
        {
            throw new InvalidOperationException("no window: run the benchmark with a display (DISPLAY set, e.g. under xvfb-run)");
        }
        window.Run(3);
    }

    [Benchmark]
    public int WindowFrame()
    {
        window.RunFrame();
        return window.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Window canvas (interleaved: {Interleaved}): {window.ItemsDrawn} items in {window.DrawCalls} draw calls per frame, " +
            $"{(double)window.ItemsDrawn / Math.Max(1, window.DrawCalls):0.0} items per draw call");
        window.Dispose();
    }
}
