namespace Zorva.Engine.Tiles;

/// <summary>The shape a tile would collide with: none, its sprite's outline or its whole cell.</summary>
public enum TileColliderKind
{
    None = 0,
    Sprite = 1,
    Grid = 2,
}
