using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Benchmarks.UI2;

/// <summary>
/// Rebuilding a vertical group of 1,000 children that each carry a layout element, against a
/// plain loop that computes the same stacked positions and writes them into the same rectangles.
/// Target: a small factor of the baseline; the rebuild walks each child a few times.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private const int ChildCount = 1_000;

    private LayoutRect group = null!;
    private LayoutRect[] children = null!;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        var world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
        var panel = world.CreateLayoutObject("Group");
        group = panel.LayoutRect!;
        group.SizeDelta = new Vector2(400, 30_000);
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 2;
        layout.ChildForceExpandHeight = false;
        children = new LayoutRect[ChildCount];
        for (var i = 0; i < ChildCount; i++)
        {
            var child = panel.CreateChild("Row", layout: true);
            child.AddComponent<LayoutElement>().PreferredHeight = 20 + i % 5;
            children[i] = child.LayoutRect!;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
    }

    [Benchmark(Baseline = true)]
    public void PlainStackingLoop()
    {
        var y = 0f;
        for (var i = 0; i < children.Length; i++)
        {
            var height = 20 + i % 5;
            var child = children[i];
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = new Vector2(400, height);
            child.AnchoredPosition = new Vector2(200, -y - height * 0.5f);
            y += height + 2;
        }
    }

    [Benchmark]
    public void RebuildVerticalGroup() => LayoutRebuilder.ForceRebuildLayoutImmediate(group);
}
