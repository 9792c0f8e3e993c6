/*
 * Setup builds two worlds through the same Build method, differing only in whether the children
 * carry sprite renderers. Each benchmark then steps its own world by one frame, so the gap between
 * the two figures is the cost of the renderers. Both return the drawn item count, which gives the
 * runner a result to consume.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Benchmarks.Render;

/// <summary>
/// One frame of a world holding 1,000 sprite renderers in a shallow tree (the render list walked,
/// projected through the camera and sorted), against a frame of the same tree without renderers.
/// </summary>
[MemoryDiagnoser]
public class RenderListBenchmarks
{
    private const int SpriteCount = 1000;
    private HeadlessHost plain = null!;
    private HeadlessHost sprites = null!;

    [GlobalSetup]
    public void Setup()
    {
        plain = Build(withRenderers: false);
        sprites = Build(withRenderers: true);
    }

    [Benchmark(Baseline = true)]
    public int FrameOfTheTreeAlone()
    {
        plain.RunFrame();
        return plain.DrawnItems.Count;
    }

    [Benchmark]
    public int FrameWithThousandSprites()
    {
        sprites.RunFrame();
        return sprites.DrawnItems.Count;
    }

    private static HeadlessHost Build(bool withRenderers)
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-render", "Assets") });
        var world = host.World;
        var camera = world.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        // One sprite and one texture serve all the renderers, so they differ only in position and
        // sorting order.
        var sprite = new Sprite("cell", new Texture("atlas", 64, 64), new PixelRect(0, 0, 32, 32), Vector4.Zero, new Vector2(0.5f, 0.5f), 100f);
        for (var group = 0; group < SpriteCount / 10; group++)
        {
            var parent = world.CreateObject("Group" + group);
            // Groups fill a 10 by 10 grid from -5 to 4 on both axes: group 37 goes to x = 2, y =
            // -2.
            parent.Transform.LocalPosition = new Vector3(group % 10 - 5, group / 10 - 5, 0);
            for (var i = 0; i < 10; i++)
            {
                var child = parent.CreateChild("Sprite" + i);
                child.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
                if (withRenderers)
                {
                    var renderer = child.AddComponent<SpriteRenderer>();
                    renderer.Sprite = sprite;
                    // Spreads orders 0 to 4 out of creation order, so sorting has work to do:
                    // group 1, child 4 gives 11 % 5 = 1.
                    renderer.SortingOrder = (group * 7 + i) % 5;
                }
            }
        }
        // Runs the first frames here so that their one-time work stays out of the measurement.
        host.RunFrames(3);
        return host;
    }
}
