/*
 * Measures the cost of clipping particles per system by stepping two headless worlds built from
 * one recipe. Setup registers both shaders before Build looks them up by name, then builds one
 * world with a ZVParticleMask on each system and one without. Build also warms each world up, so a
 * measured call is a single RunFrame on a world that lives on between calls. Sharing the recipe
 * keeps the comparison to the material and the helper.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Benchmarks.UIWidgets;

/// <summary>
/// One frame of a masked scroll view holding 50 running particle systems: each clipped to the
/// mask by its own clip helper (clippable material copies, the clip rectangle checked every late
/// update), against the plain engine drawing the same systems with one clipping material set by hand.
/// </summary>
[MemoryDiagnoser]
public class ClippedParticleBenchmarks
{
    private const int Systems = 50;
    private const string Legacy = "Legacy Shaders/Particles/Additive";
    private const string Clippable = "Zorva/Particles/Additive";

    private HeadlessHost plain = null!;
    private HeadlessHost clipped = null!;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        Shader.Add(new Shader(Legacy, [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default)], [], null, null));
        // The default rectangle reaches 32767 units each way, far beyond this scene, so clipping
        // has no visible effect until a narrower one is set.
        Shader.Add(new Shader(Clippable, [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default), new ShaderProperty("_ClipRect", ShaderPropertyType.Vector, new Vector4(-32767, -32767, 32767, 32767))], [], null, null));
        plain = Build(withHelper: false);
        clipped = Build(withHelper: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Logger.LogLevel = 1;

    [Benchmark(Baseline = true)]
    public int PlainClippedFrame()
    {
        plain.RunFrame();
        return plain.DrawnItems.Count;
    }

    [Benchmark]
    public int HelperClippedFrame()
    {
        clipped.RunFrame();
        return clipped.DrawnItems.Count;
    }

    private static HeadlessHost Build(bool withHelper)
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-clip", "Assets") });
        var world = host.World;
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = canvas.CreateChild("Shop", layout: true);
        view.LayoutRect!.SizeDelta = new Vector2(500, 400);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = view.CreateChild("Content", layout: true);
        content.LayoutRect!.SizeDelta = new Vector2(500, 2000);
        content.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.LayoutRect;
        // With the helper, the systems start on the shader that has no _ClipRect; without it, they
        // share one material that can take the rectangle directly.
        var shared = new Material(Shader.Find(withHelper ? Legacy : Clippable));
        for (var i = 0; i < Systems; i++)
        {
            var obj = content.CreateChild("Sparkle" + i, layout: true);
            // Five columns 100 apart and ten rows 200 apart: i = 0 lands at (-200, 900) and i = 49
            // at (200, -900), so the rows span far more than the view's height of 400.
            obj.LayoutRect!.AnchoredPosition = new Vector2(((i % 5) * 100) - 200, 900 - ((i / 5) * 200));
            // Inactive while it is assembled, so the material and the helper are in place before
            // the object is activated.
            obj.SetActive(false);
            var system = obj.AddComponent<ParticleSystem>();
            system.RateOverTime = 20;
            system.StartLifetime = 2;
            system.StartSpeed = 50;
            var renderer = obj.AddComponent<ParticleSystemRenderer>();
            renderer.Material = shared;
            if (withHelper)
            {
                obj.AddComponent<ZVParticleMask>();
            }
            obj.SetActive(true);
        }
        host.RunFrames(2);
        if (!withHelper)
        {
            // What the helper works out, set once by hand.
            Span<Vector3> corners = stackalloc Vector3[4];
            view.LayoutRect.GetWorldCorners(corners);
            // Opposite corners give the rectangle in the same order as the shader default: low x,
            // low y, high x, high y. One call covers all 50 systems because they share the
            // material.
            shared.SetVector("_ClipRect", new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        }
        host.RunFrames(240); // storage at its steady size
        return host;
    }
}
