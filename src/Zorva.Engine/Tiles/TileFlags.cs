namespace Zorva.Engine.Tiles;

/// <summary>What a layer may not change about a tile it draws.</summary>
[Flags]
public enum TileFlags
{
    None = 0,

    /// <summary>The layer keeps the tile's own colour instead of one set per cell.</summary>
    LockColor = 1,

    /// <summary>The layer keeps the tile's own transform instead of one set per cell.</summary>
    LockTransform = 2,
}
