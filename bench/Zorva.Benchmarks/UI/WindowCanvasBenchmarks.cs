using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Raylib;

namespace Zorva.Benchmarks.UI;

/// <summary>
/// Frames of the 2,000-image, 200-text canvas in a real window (run under a display or Xvfb),
/// against a plain Raylib-cs program drawing the same picture (the baseline, so the ratio column
/// is the engine's cost over the bare window library). Each case runs in its own process, so the
/// two windows never share one. The draw calls and items of the last frame are written to the
/// console at the end, so the batching ratio (items per draw call) can be read. Frame pacing is out
/// of the way (a target rate far above what is reachable). The interleaved canvas is the baseline
/// a batching back end is measured against: a texture change every few items. One image changes
/// colour every frame in both programs; the window is told to draw the whole picture each frame as
/// the plain program does, rather than only the changed image's area. The last case lets it draw
/// only that area, as the game's window does.
/// </summary>
public class WindowCanvasBenchmarks
{
    private World world = null!;
    private WindowHost window = null!;
    private PlainRaylibCanvas plain = null!;
    private Zorva.Engine.UI.Graphic first = null!;
    private int frame;

    [Params(false, true)]
    public bool Interleaved { get; set; }

    [GlobalSetup(Targets = [nameof(WindowFrame), nameof(WindowFrameChangedAreaOnly)])]
    public void Setup()
    {
        world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-ui-window", "Assets") });
        world.Screen.Resize(720, 1280);
        world.Screen.TargetFrameRate = 1_000_000;
        first = BenchCanvas.Build(world, Interleaved).OfType<Zorva.Engine.UI.Image>().First();
        window = new WindowHost(world, new WindowOptions { Audio = false });
        if (!window.Open())
        {
            throw new InvalidOperationException("no window: run the benchmark with a display (DISPLAY set, e.g. under xvfb-run)");
        }
        window.Run(3);
    }

    [GlobalSetup(Target = nameof(PlainRaylibFrame))]
    public void SetupPlain()
    {
        plain = new PlainRaylibCanvas(Interleaved);
        if (!plain.Open())
        {
            throw new InvalidOperationException("no window: run the benchmark with a display (DISPLAY set, e.g. under xvfb-run)");
        }
        for (var i = 0; i < 3; i++)
        {
            plain.Frame();
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibFrame() => plain.Frame();

    [Benchmark]
    public int WindowFrame()
    {
        first.Color = BenchCanvas.Blink(++frame);
        window.RedrawAll();
        window.RunFrame();
        return window.DrawCalls;
    }

    [Benchmark]
    public int WindowFrameChangedAreaOnly()
    {
        first.Color = BenchCanvas.Blink(++frame);
        window.RunFrame();
        return window.DrawCalls;
    }

    [GlobalCleanup(Targets = [nameof(WindowFrame), nameof(WindowFrameChangedAreaOnly)])]
    public void Cleanup()
    {
        Console.WriteLine($"// Window canvas (interleaved: {Interleaved}): {window.ItemsDrawn} items in {window.DrawCalls} draw calls per frame, " +
            $"{(double)window.ItemsDrawn / Math.Max(1, window.DrawCalls):0.0} items per draw call");
        Console.WriteLine($"// Window canvas (interleaved: {Interleaved}): {window.PicturesDrawn} pictures drawn in {window.FramesDrawn} frames, the last one {window.RedrawnArea} of the screen");
        window.Dispose();
    }

    [GlobalCleanup(Target = nameof(PlainRaylibFrame))]
    public void CleanupPlain() => plain.Dispose();
}
