/*
 * Measures a frame of three separate headless worlds that differ only in their particle systems.
 * Setup builds all three through Build and lets each run 240 frames, so a benchmark method only
 * advances its own host by one frame. Each returns the number of drawn items, which gives the
 * measured work a visible result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Benchmarks.Particles;

/// <summary>
/// One frame of a camera-space UI canvas holding 10 particle systems: running (each keeping
/// about 40 particles alive, simulated and drawn), stopped, and the same canvas without any.
/// The allocation column is the target: 0 bytes per frame for all three.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmarks
{
    private const int Systems = 10;
    private HeadlessHost none = null!;
    private HeadlessHost running = null!;
    private HeadlessHost stopped = null!;

    [GlobalSetup]
    public void Setup()
    {
        none = Build(0, play: false);
        running = Build(Systems, play: true);
        stopped = Build(Systems, play: false);
    }

    [Benchmark(Baseline = true)]
    public int FrameWithoutParticles()
    {
        none.RunFrame();
        return none.DrawnItems.Count;
    }

    [Benchmark]
    public int FrameWithTenRunningSystems()
    {
        running.RunFrame();
        return running.DrawnItems.Count;
    }

    [Benchmark]
    public int FrameWithTenStoppedSystems()
    {
        stopped.RunFrame();
        return stopped.DrawnItems.Count;
    }

    /// <summary>
    /// With zero systems the loop is skipped and only the camera, canvas and background remain,
    /// which makes that host the baseline for the other two.
    /// </summary>
    private static HeadlessHost Build(int systems, bool play)
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-particles", "Assets") });
        var world = host.World;
        var cameraObj = world.CreateObject("UICamera");
        cameraObj.Tag = Camera.UICameraTag;
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Camera>();
        // The shift turns the layer's index into a mask with that single bit, so the camera takes
        // in only the UI layer; the root and the effects are put on it for that reason.
        camera.CullingMask = 1 << RenderLayers.UI;
        var root = world.CreateLayoutObject("UIRoot");
        root.Layer = RenderLayers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        root.CreateChild("Background", true).AddComponent<Image>();
        for (var i = 0; i < systems; i++)
        {
            var obj = root.CreateChild("Effect" + i, true);
            obj.Layer = RenderLayers.UI;
            // Spreads the effects 30 units apart, from -150 for the first to 120 for the tenth.
            obj.LayoutRect!.AnchoredPosition = new Vector2(i * 30 - 150, 0);
            // Switched off while it is configured, so PlayOnAwake and the emission values are
            // already set when the object becomes active.
            obj.SetActive(false);
            var system = obj.AddComponent<ParticleSystem>();
            system.RateOverTime = 20;
            // At 20 particles a second living 2 seconds each, the steady rate keeps about 40
            // alive; changing either value changes the load being measured.
            system.StartLifetime = 2;
            system.StartSpeed = 50;
            system.SizeOverLifetime = new Vector2(1, 0);
            system.Bursts = [new ParticleBurst(0, 10)];
            system.PlayOnAwake = play;
            obj.AddComponent<ParticleSystemRenderer>().SortingOrder = 5;
            obj.SetActive(true);
        }
        host.RunFrames(240); // past the start-up: storage has grown to its steady size
        return host;
    }
}
