/*
 * Setup builds a static world and a skinned one with the same camera, mesh, material and
 * positions. The skinned build also fills a list with the figures in view, and the skinned
 * benchmark poses their bones through that list before it steps the world. Build checks the number
 * of drawn items, so a change to the camera or layout that alters what is culled stops the run
 * instead of skewing the comparison.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.TestModels;

namespace Zorva.Benchmarks.Render;

/// <summary>
/// One headless frame of 50 skinned figures (900 vertices, seven bones each) whose arms, legs and
/// head move every frame, so each is culled and skinned on the CPU, against a frame of 50 static
/// mesh renderers of the same vertices (culled, not skinned). Ten more of each stand behind the
/// camera: culling leaves them out and they are never skinned. The target is 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class SkinnedFrameBenchmarks
{
    private const int Columns = 10;
    private const int Rows = 5;
    private const int Behind = 10;
    /// <summary>
    /// Holds only the figures in view; those behind the camera are not posed by the benchmark.
    /// </summary>
    private readonly List<SkinnedMeshRenderer> figures = [];
    private HeadlessHost still = null!;
    private HeadlessHost moving = null!;
    /// <summary>
    /// Carries on across invocations, so each one gets the next pose of the swing.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        still = Build(skinned: false);
        moving = Build(skinned: true);
    }

    [Benchmark(Baseline = true)]
    public int FrameOfStaticMeshes()
    {
        still.RunFrame();
        return still.World.RenderList.Items3D.Count;
    }

    [Benchmark]
    public int FrameOfSkinnedFigures()
    {
        // The angle stays within 0.6 radians either way and repeats about every 63 frames; frame 1
        // gives sin(0.1) * 0.6, about 0.06.
        var swing = MathF.Sin(++frame * 0.1f) * 0.6f;
        var arm = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        var leg = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        var head = Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing * 0.5f);
        foreach (var figure in figures)
        {
            var bones = figure.Bones;
            // These indices rely on the bone order that AddFigure sets up. Bones 0 and 1 keep
            // their pose, and the head turns half as far as the limbs.
            bones[2]!.LocalRotation = head;
            bones[3]!.LocalRotation = arm;
            bones[4]!.LocalRotation = leg;
            bones[5]!.LocalRotation = leg;
            bones[6]!.LocalRotation = arm;
        }
        moving.RunFrame();
        return moving.World.RenderList.Items3D.Count;
    }

    private HeadlessHost Build(bool skinned)
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-skinned", "Assets") });
        var world = host.World;
        world.Screen.Resize(1280, 720);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.Transform.Position = new Vector3(0f, 4f, -16f);
        var shader = new Shader("Bench/Opaque", [new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One)], [], null, null) { Blend = ShaderBlend.Opaque };
        var material = new Material(shader);
        var mesh = TestModels.TestModels.Figure(segments: 4);
        for (var i = 0; i < Columns * Rows + Behind; i++)
        {
            // The first 50 form rows of ten, using integer division for the row: i = 23 gives x =
            // (3 - 5) * 1.5 = -3 and z = 2 * 2 = 4. The rest line up at z = -40, behind the camera
            // at z = -16: i = 57 gives x = 7.
            var position = i < Columns * Rows
                ? new Vector3((i % Columns - Columns / 2) * 1.5f, 0f, i / Columns * 2f)
                : new Vector3(i - Columns * Rows, 0f, -40f);
            if (skinned)
            {
                var figure = TestModels.TestModels.AddFigure(world, mesh, position, material);
                if (i < Columns * Rows)
                {
                    figures.Add(figure);
                }
            }
            else
            {
                var obj = world.CreateObject("Static");
                obj.Transform.Position = position;
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
            }
        }
        host.RunFrames(3);
        // Exactly the 50 in view must be drawn; a different count means the two benchmarks would
        // no longer compare the intended work.
        if (host.World.RenderList.Items3D.Count != Columns * Rows)
        {
            throw new InvalidOperationException($"{host.World.RenderList.Items3D.Count} items drawn, expected {Columns * Rows}");
        }
        return host;
    }
}
