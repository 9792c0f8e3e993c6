namespace Zorva.Engine.Tiles;

/// <summary>
/// One layer of a map asset: a rectangle of cells from (X, Y) with rows from the bottom up, each
/// cell 0 for empty or one more than the index of its <see cref="TileDefinition"/>.
/// </summary>
public sealed record TileLayerData(string Name, int X, int Y, int Width, int Height, int[] Cells);
