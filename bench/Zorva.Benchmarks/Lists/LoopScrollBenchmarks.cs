/*
 * Compares a frame of a recycling list with a frame of a plain scroll view under the same
 * movement. Each setup builds its own view, stores the moving rectangle in the shared content
 * field and runs 200 warm-up frames. Warm-up and measurement both take their positions from Next,
 * which keeps direction and travelled between calls, so the measured frames carry on where the
 * warm-up stopped. Only the recycling list uses the Items parameter; the plain view's content is
 * the same for both values.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva.Benchmarks.Lists;

/// <summary>
/// One scrolling frame of a recycling grid of 4 per line (cells 100 × 100 in a 400 × 700 view)
/// whose content moves 37 units a frame, back and forth over the same 1,500 units so every count
/// does the same work: cells are recycled and refilled by a Lua function that reads a data table.
/// Against the engine's plain scroll view moving a content of the same 32 visible cells.
/// </summary>
[MemoryDiagnoser]
public class LoopScrollBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private const float Step = 37f;
    /// <summary>
    /// With 100 items the grid has 25 lines, 2,500 units high, which leaves 1,800 to scroll in a
    /// 700-high view. A range of 1,500 therefore keeps even the shorter list from running out of
    /// items.
    /// </summary>
    private const float Range = 1500f;

    private HeadlessHost host = null!;
    private LuaEnvironment env = null!;
    private ZVLoopScrollRect list = null!;
    private ScrollView plain = null!;
    private LayoutRect content = null!;
    private float direction = 1f;

    // The distance scrolled: the list shifts its content back as it recycles, so its position is no measure.
    private float travelled;

    [Params(100, 1_000_000)]
    public int Items { get; set; }

    [GlobalSetup(Target = nameof(RecyclingFrame))]
    public void SetupList()
    {
        Start();
        var view = View("List");
        list = view.AddComponent<ZVLoopVerticalScrollRect>();
        list.horizontal = false;
        var callback = view.AddComponent<ZVScrollCallback>();
        content = Content(view);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 100f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        var template = host.World.CreateLayoutObject("Slot");
        template.LayoutRect!.SizeDelta = new Vector2(100f, 100f);
        list.m_Content = content;
        list.prefabItem = template;
        list.callback = callback;
        list.totalCount = Items;
        list.movementType = MovementType.Unrestricted;
        env.SetGlobal("cb", callback);
        // Lua tables start at 1, so the remainder is raised by one: item 0 reads icons[1], item 99
        // reads icons[100] and item 250 reads icons[51]. The lookup thus stays inside the table
        // for a million items as well.
        var r = env.DoString("""
            local icons = {}
            for i = 1, 100 do icons[i] = "icon_" .. i end
            shown = 0
            cb:RegisterEvent(function(cell, i)
                local icon = icons[i % 100 + 1]
                shown = shown + 1
            end)
            """, "bench");
        if (!r.Success)
        {
            throw new InvalidOperationException(r.ToString());
        }
        list.RefillCells(0);
        // The content's position is read on each move and not remembered, because recycling may
        // have shifted it during the last frame and writing back an older value would undo that
        // shift.
        Warm(() => list.SetContentAnchoredPosition(Next(content.AnchoredPosition)));
    }

    [GlobalSetup(Target = nameof(PlainScrollViewFrame))]
    public void SetupPlain()
    {
        Start();
        var view = View("Plain");
        plain = view.AddComponent<ScrollView>();
        plain.Horizontal = false;
        plain.MovementType = MovementType.Unrestricted;
        content = Content(view);
        // Eight rows of 100, set by hand because Content adds no size fitter for this view.
        content.SizeDelta = new Vector2(0f, 800f);
        for (var i = 0; i < 32; i++)
        {
            var cell = content.SceneObject.CreateChild("Cell", layout: true).LayoutRect!;
            cell.SizeDelta = new Vector2(100f, 100f);
            // Integer division gives the row and the remainder the column: cell 5 goes to (100,
            // -100) and cell 31, the last, to (300, -700).
            cell.AnchoredPosition = new Vector2(i % 4 * 100f, -(i / 4) * 100f);
        }
        plain.Content = content;
        Warm(() => content.AnchoredPosition = Next(content.AnchoredPosition));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        ZVApplication.Stop();
        Logger.Console = new StandardLogConsole();
    }

    [Benchmark]
    public void RecyclingFrame()
    {
        list.SetContentAnchoredPosition(Next(content.AnchoredPosition));
        host.RunFrame(FrameTime);
    }

    [Benchmark(Baseline = true)]
    public void PlainScrollViewFrame()
    {
        content.AnchoredPosition = Next(content.AnchoredPosition);
        host.RunFrame(FrameTime);
    }

    /// <summary>
    /// Turns round before a step that would leave 0 to Range, then applies the step to both
    /// travelled and the given position. Going up, 40 steps reach 1,480; the next would give 1,517,
    /// so the direction flips and travelled falls to 1,443. At 0 it flips again, which makes a full
    /// cycle 80 calls.
    /// </summary>
    private Vector2 Next(Vector2 at)
    {
        if (travelled + Step * direction > Range || travelled + Step * direction < 0f)
        {
            direction = -direction;
        }
        travelled += Step * direction;
        return at with { Y = at.Y + Step * direction };
    }

    private void Start()
    {
        Logger.Console = new DroppingConsole();
        host = new HeadlessHost();
        ZVApplication.Start(host.World, new ZVHostOptions { Exit = _ => { } });
        env = new LuaEnvironment();
        ZVLuaTypes.Register(env);
    }

    private SceneObject View(string name)
    {
        var canvas = host.World.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = canvas.CreateChild(name, layout: true);
        view.LayoutRect!.SizeDelta = new Vector2(400f, 700f);
        return view;
    }

    private static LayoutRect Content(SceneObject view)
    {
        var c = view.CreateChild("Content", layout: true).LayoutRect!;
        c.AnchorMin = new Vector2(0f, 1f);
        c.AnchorMax = new Vector2(1f, 1f);
        c.Pivot = new Vector2(0.5f, 1f);
        c.SizeDelta = Vector2.Zero;
        // The name decides the height: only a view called "List" gets a fitter that follows its
        // grid, so renaming that view in SetupList would leave its content at height zero.
        if (view.Name == "List")
        {
            c.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        }
        return c;
    }

    /// <summary>
    /// The 200 moves are five passes of 40 steps over the range, ending at 1,480, so cell creation
    /// and first-time growth along the way happen before measuring starts.
    /// </summary>
    private void Warm(Action move)
    {
        for (var i = 0; i < 200; i++)
        {
            move();
            host.RunFrame(FrameTime);
        }
    }

    private sealed class DroppingConsole : ILogConsole
    {
        public void Write(LogSeverity severity, string line)
        {
        }
    }
}
