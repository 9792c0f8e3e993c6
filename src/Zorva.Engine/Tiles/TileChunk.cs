namespace Zorva.Engine.Tiles;

/// <summary>A square of cells of one level of a layer, stored together so drawing visits only the squares in view.</summary>
internal sealed class TileChunk
{
    /// <summary>Cells along each side; a power of two so a cell's square is a shift away.</summary>
    public const int Size = 16;

    public const int Shift = 4;

    public const int Mask = Size - 1;

    public readonly TileBase?[] Tiles = new TileBase?[Size * Size];

    public readonly TileData[] Data = new TileData[Size * Size];

    public int Count;

    public static int IndexOf(int x, int y) => ((y & Mask) << Shift) | (x & Mask);
}
