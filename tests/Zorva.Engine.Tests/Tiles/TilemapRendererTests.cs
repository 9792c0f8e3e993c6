/*
 * Checks which tiles a TilemapRenderer draws, where and in what order, by running frames on a
 * headless host and reading DrawnItems. FilledMap sets up the camera, grid and layer so that
 * positions and counts can be worked out by hand. Tests then move the camera, change its mask or
 * change the map between frames; DrawnItems describes the latest frame, so RunFrame must come
 * before each look at it.
 */
using System.Numerics;
using Zorva.Engine.Render;
using Zorva.Engine.Tiles;

namespace Zorva.Engine.Tests.Tiles;

public class TilemapRendererTests
{
    private static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>
    /// A 400 × 300 screen through a camera 1.5 units high: 100 pixels a unit, showing x 8…12 and
    /// y 18.5…21.5 around (10, 20); cells are one unit, every one filled, cell (10, 20) red.
    /// </summary>
    private static (HeadlessHost Host, Tilemap Map) FilledMap(int side)
    {
        var host = Engines.Host();
        host.World.Screen.Resize(400, 300);
        var camera = host.World.CreateObject("Camera").AddComponent<Camera>();
        // This is half the visible height: 2 × 1.5 = 3 units over 300 pixels gives 100 pixels a
        // unit, and 400 pixels show 4 units.
        camera.OrthographicSize = 1.5f;
        camera.Transform.Position = new Vector3(10f, 20f, -10f);
        var grid = host.World.CreateObject("Map").AddComponent<Grid>();
        var layer = grid.SceneObject.CreateChild("Ground");
        var map = layer.AddComponent<Tilemap>();
        layer.AddComponent<TilemapRenderer>();
        var sprite = TestTile.UnitSprite();
        var white = new TestTile { Sprite = sprite };
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                map.SetTile(new CellCoord(x, y), white);
            }
        }
        // Replaces the white tile when side is above 20; with side 20 the cell lies just above the
        // filled square and is added.
        map.SetTile(new CellCoord(10, 20), new TestTile { Sprite = sprite, Color = Red });
        return (host, map);
    }

    [Fact]
    public void A_known_cell_lands_on_its_pixels_and_rows_draw_from_the_top_down()
    {
        var (host, _) = FilledMap(100);

        host.RunFrame();

        var red = Assert.Single(host.DrawnItems, i => i.Color == Red);
        // The view starts at (8, 18.5), so the cell's corner is at ((10 - 8) × 100, (20 - 18.5) ×
        // 100) = (200, 150), measured from the bottom.
        Assert.Equal(new Rect(200f, 150f, 100f, 100f), red.Quad.Bounds);
        var rows = host.DrawnItems.Select(i => i.Quad.Bounds.Y).ToArray();
        // Since y grows upwards here, falling values mean that upper rows come first and lower
        // ones are drawn over them.
        Assert.Equal(rows.OrderByDescending(y => y), rows);
        Assert.All(host.DrawnItems, i => Assert.Equal("Ground", i.Source!.Name));
    }

    [Fact]
    public void Only_cells_in_view_are_drawn_however_large_the_map()
    {
        var (small, _) = FilledMap(100);
        var (large, _) = FilledMap(1000);

        small.RunFrame();
        large.RunFrame();

        // Cells 8…11 by 18…21 are in view, with a margin of one cell all round: 6 × 6.
        Assert.Equal(36, small.DrawnItems.Count);
        Assert.Equal(small.DrawnItems.Select(i => i.Quad), large.DrawnItems.Select(i => i.Quad));
        // The 400 × 300 screen grown by one cell, 100 pixels, on each side.
        var screen = new Rect(-100f, -100f, 600f, 500f);
        Assert.All(large.DrawnItems, i => Assert.True(screen.Overlaps(i.Quad.Bounds), $"{i.Quad.Bounds} is well off screen"));
    }

    [Fact]
    public void Moving_the_camera_to_the_maps_edge_draws_only_what_is_there()
    {
        var (host, map) = FilledMap(100);
        host.World.FindObjectOfType<Camera>()!.Transform.Position = new Vector3(0f, 0f, -10f);

        host.RunFrame();

        // Cells -2…1 by -2…1 are in view, -3…2 with the margin; the map holds only x ≥ 0, y ≥ 0: 3 × 3.
        Assert.Equal(9, host.DrawnItems.Count);
        // A second frame after clearing shows that the renderer keeps no quads from the frame
        // before.
        map.ClearAllTiles();
        host.RunFrame();
        Assert.Empty(host.DrawnItems);
    }

    [Fact]
    public void A_layer_no_camera_sees_and_a_clear_layer_tint_draw_nothing()
    {
        // Rows 18 and 19 are filled and in view, so an empty result comes from the mask or the
        // tint and not from an empty view.
        var (host, map) = FilledMap(20);
        var camera = host.World.FindObjectOfType<Camera>()!;

        camera.CullingMask = 0;
        host.RunFrame();
        Assert.Empty(host.DrawnItems);

        // Without restoring the mask, the tint check would pass for the wrong reason.
        camera.CullingMask = ~0;
        map.Color = new Color(1f, 1f, 1f, 0f);
        host.RunFrame();
        Assert.Empty(host.DrawnItems);
    }
}
