using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>The plain tile a map asset makes when nothing else offers to: its sprite, untinted, with its properties.</summary>
public sealed class SpriteTile : TileBase
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public IReadOnlyDictionary<string, string> Properties { get; set; } = new Dictionary<string, string>();

    public override void GetTileData(CellCoord position, Tilemap tilemap, ref TileData tileData)
    {
        tileData.Sprite = Sprite;
        tileData.Color = Color;
    }

    protected internal override void CollectDependencies(ICollection<Asset> into)
    {
        if (Sprite is { IsDestroyed: false } sprite)
        {
            into.Add(sprite);
        }
    }
}
