/*
 * Measures two list components in a headless engine world, each prepared by its own setup method,
 * so a run fills either the list field or the carousel field. Both setups call Start for the host
 * and the Lua environment, build a view under a canvas and attach a Lua handler through Run before
 * filling the list. The benchmark methods then only change the component's state and, for the
 * carousel, run one frame. Cleanup serves both, because it touches only what Start set up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva.Benchmarks.Lists;

/// <summary>
/// A recycling grid of 4 per line over 1,000,000 items brought to item 500,000 at once, and one
/// frame of a 1,000-item carousel gliding (its speed kept up so every frame glides).
/// </summary>
[MemoryDiagnoser]
public class ListJumpBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost host = null!;
    private LuaEnvironment env = null!;
    private ZVLoopScrollRect list = null!;
    private ZVCircleScroll carousel = null!;
    private int target = 500_000;

    [GlobalSetup(Target = nameof(ScrollToCellHalfWay))]
    public void SetupList()
    {
        Start();
        var view = View("List", new Vector2(400f, 700f));
        list = view.AddComponent<ZVLoopVerticalScrollRect>();
        list.horizontal = false;
        var callback = view.AddComponent<ZVScrollCallback>();
        var content = view.CreateChild("Content", layout: true).LayoutRect!;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 100f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        var template = host.World.CreateLayoutObject("Slot");
        template.LayoutRect!.SizeDelta = new Vector2(100f, 100f);
        list.m_Content = content;
        list.prefabItem = template;
        list.callback = callback;
        list.totalCount = 1_000_000;
        env.SetGlobal("cb", callback);
        Run("shown = 0 cb:RegisterEvent(function(cell, i) shown = shown + 1 end)");
        list.RefillCells(0);
        host.RunFrame(FrameTime);
    }

    [GlobalSetup(Target = nameof(CarouselGlideFrame))]
    public void SetupCarousel()
    {
        Start();
        var obj = View("Carousel", new Vector2(720f, 300f));
        // Kept inactive until the component has its content, template, radius and centre, so it
        // does not become active half configured.
        obj.SetActive(false);
        var content = obj.CreateChild("Items", layout: true).LayoutRect!;
        var template = host.World.CreateLayoutObject("Hero").LayoutRect!;
        template.SizeDelta = new Vector2(160f, 200f);
        carousel = obj.AddComponent<ZVCircleScroll>();
        carousel.m_content = content;
        carousel.originalItem = template;
        carousel.radius = 300f;
        carousel.centerPos = new Vector2(360f, 0f);
        obj.SetActive(true);
        env.SetGlobal("carousel", carousel);
        Run("events = 0 carousel:RegisterEvent(function(i, command, o) events = events + 1 end)");
        carousel.ResetCount(1000, 500);
        carousel.isDraging = false;
        host.RunFrame(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        ZVApplication.Stop();
        Logger.Console = new StandardLogConsole();
    }

    [Benchmark]
    public void ScrollToCellHalfWay()
    {
        // Alternate between two far targets so each call really moves the window.
        target = target == 500_000 ? 499_000 : 500_000;
        // The two targets are 1,000 items or 250 lines apart, while the 700-high view shows about
        // seven lines, so the two visible ranges share no item. The first call goes to 499,000,
        // since target starts at 500,000.
        list.SrollToCell(target, 0f);
    }

    [Benchmark]
    public void CarouselGlideFrame()
    {
        // The speed is set again before each frame, so any slowing in one frame does not carry
        // into the next. The sign goes 1, -1, 1 on successive calls, and a starting value other
        // than 1 becomes 1.
        carousel.velocity = 1000f;
        carousel.sign = carousel.sign == 1 ? -1 : 1;
        host.RunFrame(FrameTime);
    }

    private void Start()
    {
        Logger.Console = new DroppingConsole();
        host = new HeadlessHost();
        ZVApplication.Start(host.World, new ZVHostOptions { Exit = _ => { } });
        env = new LuaEnvironment();
        ZVLuaTypes.Register(env);
    }

    /// <summary>
    /// A failing script comes back as a result, so it is turned into an exception here; otherwise
    /// the benchmark would time a list without its handler.
    /// </summary>
    private void Run(string code)
    {
        var r = env.DoString(code, "bench");
        if (!r.Success)
        {
            throw new InvalidOperationException(r.ToString());
        }
    }

    private SceneObject View(string name, Vector2 size)
    {
        var canvas = host.World.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = canvas.CreateChild(name, layout: true);
        view.LayoutRect!.SizeDelta = size;
        return view;
    }

    private sealed class DroppingConsole : ILogConsole
    {
        public void Write(LogSeverity severity, string line)
        {
        }
    }
}
