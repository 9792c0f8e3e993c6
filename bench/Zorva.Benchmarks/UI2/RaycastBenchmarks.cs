using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Benchmarks.UI2;

/// <summary>
/// One pointer move's raycast-all over a canvas of 2,000 raycast-target images in a 50 x 40
/// grid, against a plain loop testing the same 2,000 rectangles (already in screen space) for
/// the point. Target: raycasting stays under a millisecond and allocates nothing per move.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Columns = 50;
    private const int Rows = 40;

    private EventSystem events = null!;
    private PointerEventData pointer = null!;
    private readonly List<RaycastResult> results = [];
    private Rect[] rects = null!;
    private int hits;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        var host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
        var world = host.World;
        events = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        rects = new Rect[Columns * Rows];
        var cell = new Vector2(world.Screen.Width / (float)Columns, world.Screen.Height / (float)Rows);
        for (var i = 0; i < Columns * Rows; i++)
        {
            var obj = canvas.CreateChild("Target", layout: true);
            var rect = obj.LayoutRect!;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = cell * 1.5f; // overlapping, so a point hits several
            rect.AnchoredPosition = new Vector2(i % Columns * cell.X, i / Columns * cell.Y);
            obj.AddComponent<Image>();
            rects[i] = new Rect(rect.AnchoredPosition.X, rect.AnchoredPosition.Y, rect.SizeDelta.X, rect.SizeDelta.Y);
        }
        host.RunFrames(2);
        pointer = new PointerEventData(events) { Position = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f) };
    }

    [Benchmark(Baseline = true)]
    public int PlainRectangleTests()
    {
        var count = 0;
        var point = pointer.Position;
        for (var i = 0; i < rects.Length; i++)
        {
            if (rects[i].Contains(point))
            {
                count++;
            }
        }
        return hits = count;
    }

    [Benchmark]
    public int RaycastAllPerPointerMove()
    {
        events.RaycastAll(pointer, results);
        return hits = results.Count;
    }
}
