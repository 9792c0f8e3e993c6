using System.Numerics;

namespace Zorva.Engine.Tiles;

/// <summary>
/// Lays cells out in its object's local space: cell (x, y, z) covers x × size.X up to
/// (x + 1) × size.X, and so on for y; z counts levels of <see cref="CellSize"/>.Z, and with a
/// depth of 0 (a flat map) every point is on level 0, whatever its distance from the plane.
/// Tile layers are on its children.
/// </summary>
public sealed class Grid : Component
{
    public Vector3 CellSize { get; set; } = new(1f, 1f, 0f);

    public CellCoord LocalToCell(Vector3 local) => new(
        FloorDiv(local.X, CellSize.X),
        FloorDiv(local.Y, CellSize.Y),
        CellSize.Z == 0f ? 0 : FloorDiv(local.Z, CellSize.Z));

    /// <summary>The cell's lower-left corner in local space.</summary>
    public Vector3 CellToLocal(CellCoord cell) => new(cell.X * CellSize.X, cell.Y * CellSize.Y, cell.Z * CellSize.Z);

    /// <summary>The cell's centre in local space.</summary>
    public Vector3 GetCellCenterLocal(CellCoord cell) => CellToLocal(cell) + new Vector3(CellSize.X, CellSize.Y, 0f) * 0.5f;

    public Vector3 LocalToWorld(Vector3 local) => Transform.TransformPoint(local);

    public Vector3 WorldToLocal(Vector3 world) => Transform.InverseTransformPoint(world);

    public CellCoord WorldToCell(Vector3 world) => LocalToCell(WorldToLocal(world));

    public Vector3 CellToWorld(CellCoord cell) => LocalToWorld(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(CellCoord cell) => LocalToWorld(GetCellCenterLocal(cell));

    private static float Level(float size) => size == 0f ? 1f : size;

    private static int FloorDiv(float value, float size)
    {
        var cell = MathF.Floor(value / Level(size));
        if (float.IsNaN(cell))
        {
            return 0;
        }
        // A point far outside any map lands on the last cell rather than wrapping round.
        return cell >= int.MaxValue ? int.MaxValue : cell <= int.MinValue ? int.MinValue : (int)cell;
    }
}
