namespace Zorva.Engine.Tiles;

/// <summary>A cell of a grid: whole-number column, row and level.</summary>
public readonly record struct CellCoord(int X, int Y, int Z = 0)
{
    public static CellCoord Zero => default;

    public static CellCoord operator +(CellCoord a, CellCoord b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static CellCoord operator -(CellCoord a, CellCoord b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public override string ToString() => $"({X}, {Y}, {Z})";
}
