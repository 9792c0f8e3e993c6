/*
 * Checks a Tilemap as a store of tiles: placing, finding, replacing, clearing and refreshing
 * cells, the limits on count and coordinates, and the cell size taken from a Grid above. Layer
 * builds the usual setup, a grid object with the tilemap on a child. Refusals are reported by a
 * false result and one log line, so the class swaps the process-wide console for a recording one
 * and restores it in Dispose, and its collection keeps it apart from other classes that do the
 * same.
 */
using System.Numerics;
using Zorva.Engine.Tests.Render;
using Zorva.Engine.Tiles;

namespace Zorva.Engine.Tests.Tiles;

[Collection(nameof(LoggerConsoleCollection))]
public sealed class TilemapTests : IDisposable
{
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();

    public TilemapTests() => Logger.Console = console;

    public void Dispose() => Logger.Console = previousConsole;

    private static Tilemap Layer(World world, string name = "Ground")
    {
        var grid = world.CreateObject("Map").AddComponent<Grid>();
        grid.CellSize = new Vector3(2f, 2f, 0f);
        // The tilemap sits on a child and not on the grid's own object, so the grid has to be
        // found through the parent.
        return grid.SceneObject.CreateChild(name).AddComponent<Tilemap>();
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-1, -1, 0)]
    [InlineData(15, 16, 0)] // either side of a square's edge
    [InlineData(-17, 40, 3)]
    [InlineData(Tilemap.CoordinateRange - 1, -(Tilemap.CoordinateRange - 1), -5)]
    public void A_placed_tile_is_found_in_its_cell_and_nowhere_else(int x, int y, int z)
    {
        var map = Layer(new World());
        var tile = new TestTile { Sprite = TestTile.UnitSprite(), Color = new Color(1f, 0f, 0f) };
        var cell = new CellCoord(x, y, z);

        Assert.True(map.SetTile(cell, tile));

        Assert.Same(tile, map.GetTile(cell));
        Assert.True(map.HasTile(cell));
        Assert.Same(tile.Sprite, map.GetSprite(cell));
        Assert.Equal(new Color(1f, 0f, 0f), map.GetColor(cell));
        Assert.Equal(1, map.TileCount);
        // Looks beside, below, one level up and 16 cells along, which is the same place within the
        // next square and would expose a lookup that ignores the square. For the case at the edge
        // of the range, some of these cells lie outside it and must read as empty.
        foreach (var other in new[] { cell + new CellCoord(1, 0), cell + new CellCoord(0, -1), cell + new CellCoord(0, 0, 1), cell + new CellCoord(16, 0) })
        {
            Assert.False(map.HasTile(other), $"cell {other}");
        }
        Assert.Equal([z], map.Levels);
    }

    [Fact]
    public void Clearing_replacing_and_refreshing_keep_the_count_and_the_data_right()
    {
        var map = Layer(new World());
        var tile = new TestTile { Sprite = TestTile.UnitSprite() };
        var other = new TestTile { Sprite = TestTile.UnitSprite() };
        map.SetTile(new CellCoord(1, 1), tile);
        map.SetTile(new CellCoord(2, 1), tile);

        // Replacing swaps the tile in a cell that already counts, so the total stays at 2.
        map.SetTile(new CellCoord(1, 1), other);
        Assert.Equal(2, map.TileCount);
        map.SetTile(new CellCoord(2, 1), null);
        map.SetTile(new CellCoord(9, 9), null); // clearing an empty cell changes nothing
        Assert.Equal(1, map.TileCount);
        Assert.Null(map.GetTile(new CellCoord(2, 1)));

        // Sprite and colour are read from the tile when it is placed. Changing the tile later has
        // no effect on the layer until RefreshTile reads that cell again.
        other.Color = new Color(0f, 0f, 1f);
        Assert.Equal(Color.White, map.GetColor(new CellCoord(1, 1))); // the layer keeps what it read
        map.RefreshTile(new CellCoord(1, 1));
        Assert.Equal(new Color(0f, 0f, 1f), map.GetColor(new CellCoord(1, 1)));

        map.ClearAllTiles();
        Assert.Equal(0, map.TileCount);
        // With no tiles left there are no bounds to give, so the call returns false.
        Assert.False(map.TryGetChunkBounds(out _, out _));
    }

    [Fact]
    public void A_layer_full_to_its_limit_refuses_a_new_cell_naming_the_setting_but_still_replaces()
    {
        var world = new World(new WorldOptions { Limits = new EngineLimits { MaxTilemapCells = 3 } });
        var map = Layer(world);
        // A tile without a sprite still takes up a cell and counts towards the limit.
        var tile = new TestTile();
        for (var x = 0; x < 3; x++)
        {
            Assert.True(map.SetTile(new CellCoord(x, 0), tile));
        }

        Assert.False(map.SetTile(new CellCoord(3, 0), tile));
        // Replacing adds no cell, so it is allowed even at the limit of 3.
        Assert.True(map.SetTile(new CellCoord(0, 0), new TestTile()));

        Assert.Equal(3, map.TileCount);
        Assert.False(map.HasTile(new CellCoord(3, 0)));
        Assert.Single(console.Naming("MaxTilemapCells"));
    }

    /// <summary>
    /// CoordinateRange itself is already outside: x and y must stay strictly between its negative
    /// and positive values. Levels are limited as well, and 40000 is beyond that limit.
    /// </summary>
    [Theory]
    [InlineData(Tilemap.CoordinateRange, 0, 0)]
    [InlineData(0, -Tilemap.CoordinateRange, 0)]
    [InlineData(0, 0, 40000)]
    public void A_cell_outside_the_range_is_refused_with_one_line_and_reads_as_empty(int x, int y, int z)
    {
        var map = Layer(new World());
        var cell = new CellCoord(x, y, z);

        Assert.False(map.SetTile(cell, new TestTile()));

        Assert.False(map.HasTile(cell));
        Assert.Equal(0, map.TileCount);
        // HasTile was called on the same cell before this, so a single line also shows that
        // reading out of range logs nothing.
        Assert.Single(console.Naming(cell.ToString()));
    }

    [Fact]
    public void A_layer_uses_the_cell_size_of_the_grid_above_it_and_the_default_without_one()
    {
        var world = new World();
        var map = Layer(world);
        // Has no grid on itself or above it, so LayoutGrid is null and the cell size falls back to
        // 1 × 1 with no depth.
        var loose = world.CreateObject("Loose").AddComponent<Tilemap>();

        Assert.Equal(new Vector3(2f, 2f, 0f), map.CellSize);
        Assert.Equal(new Vector3(1f, 1f, 0f), loose.CellSize);
        Assert.Null(loose.LayoutGrid);
    }
}
