using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>
/// A kind of tile: one object shared by every cell that shows it. A layer asks it for the cell's
/// <see cref="TileData"/> when the tile is placed or refreshed, and keeps the answer, so drawing
/// never calls back into the tile.
/// </summary>
public abstract class TileBase : Asset
{
    /// <summary>Runs when the tile is placed in a cell; <paramref name="instancedObject"/> is the object made for it, if any.</summary>
    public virtual bool StartUp(CellCoord position, Tilemap tilemap, SceneObject? instancedObject) => true;

    /// <summary>Fills what the cell shows.</summary>
    public virtual void GetTileData(CellCoord position, Tilemap tilemap, ref TileData tileData)
    {
    }

    /// <summary>Fills the cell's frames; false when the tile does not animate.</summary>
    public virtual bool GetTileAnimationData(CellCoord position, Tilemap tilemap, ref TileAnimationData tileAnimationData) => false;

    /// <summary>Asks the layer to read the cell again.</summary>
    public virtual void RefreshTile(CellCoord position, Tilemap tilemap) => tilemap.RefreshTile(position);
}
