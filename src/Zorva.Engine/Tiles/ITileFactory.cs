namespace Zorva.Engine.Tiles;

/// <summary>Makes the tiles of a map asset; a component on the map's object (or above it) offering it chooses the tile type.</summary>
public interface ITileFactory
{
    TileBase CreateTile(TileDefinition definition);
}
