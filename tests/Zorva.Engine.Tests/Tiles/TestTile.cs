using Zorva.Engine.Assets;
using Zorva.Engine.Tiles;

namespace Zorva.Engine.Tests.Tiles;

/// <summary>A tile showing one sprite in one colour, counting how often its layer asked it for data.</summary>
internal sealed class TestTile : TileBase
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public int DataReads { get; private set; }

    public override void GetTileData(CellCoord position, Tilemap tilemap, ref TileData tileData)
    {
        DataReads++;
        tileData.Sprite = Sprite;
        tileData.Color = Color;
    }

    /// <summary>A square sprite of <paramref name="pixels"/> at <paramref name="pixels"/> pixels per unit: one world unit across.</summary>
    public static Sprite UnitSprite(int pixels = 16) =>
        new("unit", new Texture("unit", pixels, pixels), new PixelRect(0, 0, pixels, pixels), default, new System.Numerics.Vector2(0.5f, 0.5f), pixels);
}
