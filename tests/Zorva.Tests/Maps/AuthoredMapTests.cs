/*
 * Checks a map from its authored files to pixels and scripts: the cells hold the right tagged
 * tiles, each is drawn at its place in its colour, and a screen point leads back to its cell.
 * LoadTown comes first in each test; it sets the screen size, creates the tagged camera and loads
 * the map as "town". The expected pixel numbers all rest on that screen size and camera position.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.Tiles;
using Zorva.TestMaps;

namespace Zorva.Tests.Maps;

/// <summary>A map authored as map files, built by the content builder, loaded by name and drawn through its map camera.</summary>
[Collection(nameof(FrameworkState))]
public sealed class AuthoredMapTests : IDisposable
{
    private readonly ScriptWorld w = new(useBundles: true, prepare: z => MapContent.BuildInto(z));

    public void Dispose() => w.Dispose();

    private ZVTilemap LoadTown()
    {
        // With 100 pixels a unit, 400 × 300 pixels show 4 × 3 units around (1.5, 1), so the three
        // by two block of cells fits with a margin of 50 pixels on each side.
        w.World.Screen.Resize(400, 300);
        var camera = w.World.CreateObject("MapCamera").AddComponent<Camera>();
        camera.SceneObject.Tag = ZVTilemap.TAG_CAMERA;
        camera.Transform.Position = new Vector3(1.5f, 1f, -10f);
        return TilemapManager.Instance.LoadTilemap("town", MapContent.AuthoredTown, null)!;
    }

    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(1, 1, "shop")]
    [InlineData(2, 0, "well")]
    public void The_authored_cells_hold_tagged_tiles(int x, int y, string tag)
    {
        var map = LoadTown();

        var tile = Assert.IsType<ZVTile>(map.GetTile("Ground", new CellCoord(x, y)));
        Assert.Equal(tag, tile.Info);
        Assert.True(tile.isInfo(tag));
        // (2, 1) is the one empty cell of the three by two block; the drawing test lists the other
        // five.
        Assert.False(map.HasTile("Ground", new CellCoord(2, 1)));
        Assert.False(map.HasTile("Spawns", new CellCoord(0, 0))); // object layers make no tile layer
    }

    [Fact]
    public void Each_known_cell_is_drawn_on_its_pixels_with_its_sprites_colour()
    {
        var map = LoadTown();

        w.Host.RunFrame();

        Assert.Equal(1.5f, map.MapCamera!.OrthographicSize, 4); // 300 × 0.5 / (100 × 1)
        var cells = new (int X, int Y, (byte, byte, byte) Colour)[]
        {
            (0, 0, TestMaps.TestMaps.Blue), (1, 0, TestMaps.TestMaps.White), (2, 0, TestMaps.TestMaps.Yellow),
            (0, 1, TestMaps.TestMaps.Red), (1, 1, TestMaps.TestMaps.Green),
        };
        var drawn = w.Host.DrawnItems.Where(i => i.Source?.Name == "Ground").ToArray();
        // The count together with one exact match per cell rules out extra, missing and doubled
        // items.
        Assert.Equal(cells.Length, drawn.Length);
        foreach (var (x, y, colour) in cells)
        {
            // 100 pixels a unit around (1.5, 1): cell (x, y) starts at (50 + 100x, 50 + 100y).
            var item = Assert.Single(drawn, i => i.Quad.Bounds == new Rect(50f + 100f * x, 50f + 100f * y, 100f, 100f));
            Assert.Equal(colour, Texel(item));
        }
    }

    [Fact]
    public void Scripts_find_the_tapped_cell_and_its_tag()
    {
        LoadTown();
        w.Host.RunFrame();

        // The tapped point (160, 170) lies 40 pixels left of and 20 above the screen centre (200,
        // 150), which is world (1.1, 1.2) and so cell (1, 1), the shop.
        w.Do("""
            local map = Zorva.TilemapManager.Instance:GetMap("town")
            local world = map:ScreenToWorld(System.Numerics.Vector3(160, 170, 0))
            local tile = map:GetTile("Ground", map:WorldToCell(world))
            tapped = tile and tile.Info
            """);

        Assert.Equal("shop", w.Eval<string>("tapped"));
    }

    /// <summary>The texture's colour at the centre of the item's texture rectangle.</summary>
    private static (byte, byte, byte) Texel(Engine.Render.DrawItem item)
    {
        var t = item.Texture!;
        var u = (item.Quad.UVBottomLeft.X + item.Quad.UVTopRight.X) * 0.5f;
        var v = (item.Quad.UVBottomLeft.Y + item.Quad.UVTopRight.Y) * 0.5f;
        // The row is cut to a whole number before it is multiplied by the width; a fraction of a
        // row would otherwise shift the column. In an 8 × 8 texture u = v = 0.5 gives (4 × 8 + 4)
        // × 4 = 144, the first of that texel's four bytes.
        var at = ((int)(v * t.Height) * t.Width + (int)(u * t.Width)) * 4;
        return (t.Pixels[at], t.Pixels[at + 1], t.Pixels[at + 2]);
    }
}
