using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>Frames a tile cycles through in its cell: sprites shown one after another at a speed in frames per second.</summary>
public struct TileAnimationData
{
    public Sprite[]? Sprites;
    public float Speed;
    public float StartTime;
}
