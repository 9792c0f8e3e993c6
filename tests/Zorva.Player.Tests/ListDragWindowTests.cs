/*
 * Checks that a list of 10,000 items scrolls under real mouse input while it reuses its cells. The
 * constructor builds a world and a window over a temporary folder; the test then lays out a
 * four-column grid, lets a Lua callback colour the cells by row, and drags the grid twice. Drag
 * sends xdotool events and runs frames between them, DraggedBy turns the list's state into a
 * distance, and Shoot and AssertPixel compare the picture with Palette. Palette and the script's
 * own table must keep the same colour order, or the pixel checks fail.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Lua;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>A recycling grid in a real window, dragged with the mouse through xdotool.</summary>
[Collection(nameof(WindowCollection))]
public sealed class ListDragWindowTests : IDisposable
{
    // One colour per row, repeating every five rows.
    private static readonly (int R, int G, int B)[] Palette = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (255, 0, 255)];

    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;
    private readonly WindowPointer pointer;
    private readonly LuaEnvironment env = new();

    public ListDragWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
        pointer = new WindowPointer(window, world, display);
    }

    public void Dispose()
    {
        // The temporary folder goes last because the world's data folder and the screenshots lie
        // inside it.
        env.Dispose();
        ZVApplication.Stop();
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void A_mouse_drag_scrolls_the_bag_grid_to_later_rows_with_the_same_cells()
    {
        ZVApplication.Start(world, new ZVHostOptions { Exit = _ => { } });
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var view = canvas.CreateChild("Bag", layout: true);
        // At 100 by 100 a cell, this view holds four rows of four, so rows 0 to 3 fill it before
        // any drag.
        view.LayoutRect!.SizeDelta = new Vector2(400f, 400f);
        view.AddComponent<Image>().Color = new Color(0f, 0f, 0f);
        var callback = view.AddComponent<ZVScrollCallback>();
        var list = view.AddComponent<ZVLoopVerticalScrollRect>();
        list.horizontal = false;
        // With inertia the content could run on after the release, and the distance could not be
        // held against the 250 pixels pulled.
        list.inertia = false;
        var content = view.CreateChild("Content", layout: true).LayoutRect!;
        // Anchored and pivoted at the top edge, the content moves to a larger AnchoredPosition.Y
        // as it is pulled up; DraggedBy relies on that sign.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 100f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        var slot = canvas.CreateChild("Slot", layout: true);
        slot.AddComponent<Image>();
        list.m_Content = content;
        list.prefabItem = slot;
        list.callback = callback;
        // 2,500 rows, so two drags of 250 pixels come nowhere near the end of the list.
        list.totalCount = 10_000;

        foreach (var type in new[] { typeof(ZVScrollCallback), typeof(LayoutRect), typeof(SceneObject), typeof(Image), typeof(Color) })
        {
            env.RegisterType(type);
        }
        env.SetGlobal("cb", callback);
        // The row is i // 4, and the + 1 is for Lua's tables, which count from one: item 21 is in
        // row 5, 5 % 5 is 0, so it takes palette[1], red.
        var r = env.DoString("""
            local palette = {
                Zorva.Engine.Color(1, 0, 0, 1), Zorva.Engine.Color(0, 1, 0, 1), Zorva.Engine.Color(0, 0, 1, 1),
                Zorva.Engine.Color(1, 1, 0, 1), Zorva.Engine.Color(1, 0, 1, 1),
            }
            cb:RegisterEvent(function(cell, i)
                cell.SceneObject:GetComponent(Zorva.Engine.UI.Image).Color = palette[(i // 4) % 5 + 1]
            end)
            """, "bag");
        Assert.True(r.Success, r.ToString());
        // Filled only after the callback is registered, so the first cells already get their
        // colours.
        list.RefillCells(0);

        Assert.True(window.Open());
        window.RunFrame();
        // The view is centred and 400 wide, so its left edge is 200 left of the middle and the
        // first column's centre 150 left; its top edge is 200 above the middle.
        var screen = world.Screen;
        // Sampled 20 below the view's top edge, in the first column (y up from the bottom).
        var sample = ((int)(screen.Width / 2f - 150f), (int)(screen.Height / 2f + 180f));
        AssertPixel(Shoot("before.png"), sample, Palette[0], "the first row before the drag");

        // A first drag warms the pool up to the cells a scrolled view needs.
        Drag(list);
        var cells = world.FindObjectsOfType<PoolObject>(includeInactive: true).Length;
        // Whole rows recycled plus the content's own offset: with itemTypeStart at 12 and Y at 50
        // the distance is 3 * 100 + 50 = 350.
        var before = DraggedBy(list, content);

        Drag(list);
        var dragged = DraggedBy(list, content) - before;
        Assert.True(dragged is > 200f and <= 255f, $"dragged {dragged}"); // 250 less what the drag threshold took before the drag began
        Assert.True(list.itemTypeStart >= 12, $"the grid did not scroll on: first item {list.itemTypeStart}");
        // The row under the sample: 20 below the content's top plus the distance scrolled.
        var row = (int)((20f + DraggedBy(list, content)) / 100f);
        // Row 4 was out of view at the start, so its colour proves that a cell was filled anew.
        // Scrolled by 450, the row is (20 + 450) / 100 = 4, magenta.
        Assert.True(row >= 4);
        AssertPixel(Shoot("after.png"), sample, Palette[row % 5], $"row {row} after the drags");
        Assert.Equal(cells, world.FindObjectsOfType<PoolObject>(includeInactive: true).Length);
        Assert.Equal(0, list.deletedItemTypeStart + list.deletedItemTypeEnd);
    }

    /// <summary>Presses in the middle of the view and pulls up by 250 pixels, 25 at a time, then lets go.</summary>
    private void Drag(ZVLoopScrollRect list)
    {
        var screen = world.Screen;
        var (x, y) = ((int)(screen.Width / 2f), (int)(screen.Height / 2f));
        pointer.MoveOnto(x, y, new Vector2(x, screen.Height - y), "grid");
        pointer.Xdotool("mousedown", "1");
        // The world must have seen the button go down before the mouse moves, or the first steps
        // would not count as part of the drag.
        Assert.True(pointer.RunUntil(() => world.Input.GetMouseButton()), "the press never arrived");
        for (var step = 1; step <= 10; step++)
        {
            // A negative y is upwards in window pixels, and the "--" keeps xdotool from reading
            // -25 as an option.
            pointer.Xdotool("mousemove_relative", "--", "0", "-25");
            window.RunFrame();
            window.RunFrame();
        }
        pointer.Xdotool("mouseup", "1");
        Assert.True(pointer.RunUntil(() => !list.isDragging && !world.Input.GetMouseButton()), "the drag never ended");
        for (var i = 0; i < 10; i++)
        {
            window.RunFrame();
        }
    }

    /// <summary>How far the content has scrolled from its top, counting the rows recycled away.</summary>
    private static float DraggedBy(ZVLoopScrollRect list, LayoutRect content) => list.itemTypeStart / 4 * 100f + content.AnchoredPosition.Y;

    private Engine.Assets.Texture Shoot(string name)
    {
        Assert.True(window.RunFrame());
        var path = Path.Combine(folder.Path, name);
        Assert.True(window.SaveScreenshot(path));
        return Engine.Assets.Texture.Decode(name, File.ReadAllBytes(path));
    }

    private static void AssertPixel(Engine.Assets.Texture shot, (int X, int Y) at, (int R, int G, int B) expected, string where)
    {
        // The picture's rows run from the top while the sample's y runs from the bottom: y 0 is
        // row Height - 1. A pixel takes four bytes, of which the first three are compared.
        var row = shot.Height - 1 - at.Y;
        var i = (row * shot.Width + at.X) * 4;
        var actual = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        var close = Math.Abs(actual.Item1 - expected.R) <= 3 && Math.Abs(actual.Item2 - expected.G) <= 3 && Math.Abs(actual.Item3 - expected.B) <= 3;
        Assert.True(close, $"{where}: expected {expected} at {at}, found {actual}");
    }
}
