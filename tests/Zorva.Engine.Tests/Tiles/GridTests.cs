/*
 * Checks how a Grid turns points into cells and cells back into points, first in local space, then
 * through the object's placement, then by depth and at extreme values. A cell is named by its
 * lower corner, so conversion to a cell rounds down and conversion back returns that corner. The
 * test framework builds a new instance per case, so the world is not shared between cases.
 */
using System.Numerics;
using Zorva.Engine.Tiles;

namespace Zorva.Engine.Tests.Tiles;

public class GridTests
{
    private readonly World world = new();

    [Theory]
    [InlineData(1f, 1f, 0.5f, 0.5f, 0, 0)]
    [InlineData(1f, 1f, -0.5f, -0.01f, -1, -1)] // cells below zero start at -1, not at 0
    [InlineData(2f, 0.5f, 3.9f, 1.2f, 1, 2)]
    [InlineData(2f, 0.5f, -4f, -0.5f, -2, -1)] // an edge belongs to the cell above it
    public void Local_points_fall_in_the_cell_that_covers_them(float sizeX, float sizeY, float x, float y, int cellX, int cellY)
    {
        // Coordinates are divided by the cell size and rounded down: 3.9 / 2 = 1.95 gives 1, 1.2 /
        // 0.5 = 2.4 gives 2, and -0.01 gives -1.
        var grid = world.CreateObject("grid").AddComponent<Grid>();
        grid.CellSize = new Vector3(sizeX, sizeY, 0f);

        var cell = grid.LocalToCell(new Vector3(x, y, 0f));

        Assert.Equal(new CellCoord(cellX, cellY), cell);
        var corner = grid.CellToLocal(cell);
        Assert.InRange(x, corner.X, corner.X + sizeX);
        Assert.InRange(y, corner.Y, corner.Y + sizeY);
    }

    [Fact]
    public void World_conversions_go_through_the_grid_objects_placement()
    {
        var grid = world.CreateObject("grid").AddComponent<Grid>();
        grid.CellSize = new Vector3(2f, 2f, 0f);
        grid.Transform.Position = new Vector3(10f, -4f, 0f);
        grid.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // Undoing position and scale gives (3.2 / 0.5, -1.5 / 0.5) = (6.4, -3) locally; dividing
        // by 2 gives (3.2, -1.5), cell (3, -2). Back again, its corner (6, -4) scales to (3, -2)
        // and moves to (13, -6).
        Assert.Equal(new CellCoord(3, -2), grid.WorldToCell(new Vector3(13.2f, -5.5f, 0f)));
        Assert.Equal(new Vector3(13f, -6f, 0f), grid.CellToWorld(new CellCoord(3, -2)));
        var local = grid.WorldToLocal(new Vector3(13.2f, -5.5f, 0f));
        Assert.Equal(6.4f, local.X, 4);
        Assert.Equal(-3f, local.Y, 4);
        Assert.Equal(new Vector3(13.5f, -5.5f, 0f), grid.GetCellCenterWorld(new CellCoord(3, -2)));
    }

    [Theory]
    [InlineData(0f, -10f, 0)] // a flat map: a point off its plane, as a screen point gives, is on level 0
    [InlineData(0f, 3.5f, 0)]
    [InlineData(2f, 3.5f, 1)]
    [InlineData(2f, -0.5f, -1)]
    public void Levels_count_the_cell_depth_and_a_flat_map_has_one(float depth, float z, int level)
    {
        // With depth 2, z = 3.5 gives 1.75 and so level 1, and -0.5 gives -1. Depth 0 cannot
        // divide, so level 0 stands for any z.
        var grid = world.CreateObject("grid").AddComponent<Grid>();
        grid.CellSize = new Vector3(1f, 1f, depth);

        Assert.Equal(level, grid.LocalToCell(new Vector3(0.5f, 0.5f, z)).Z);
        Assert.Equal(level * depth, grid.CellToLocal(new CellCoord(0, 0, level)).Z);
    }

    [Fact]
    public void A_point_far_beyond_any_map_lands_on_the_last_cell_instead_of_wrapping()
    {
        var grid = world.CreateObject("grid").AddComponent<Grid>();

        // A plain cast from float to int has no dependable result out of range, so the ends are
        // clamped and NaN maps to zero.
        Assert.Equal(new CellCoord(int.MaxValue, int.MinValue), grid.LocalToCell(new Vector3(1e20f, -1e20f, 0f)));
        Assert.Equal(CellCoord.Zero, grid.LocalToCell(new Vector3(float.NaN, float.NaN, 0f)));
    }
}
