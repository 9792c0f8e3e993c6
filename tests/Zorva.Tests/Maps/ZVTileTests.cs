/*
 * Checks ZVTile on its own and in a Tilemap: how its tag is compared, what a new tile holds, and
 * which of its fields a layer passes on. The first two tests need only a tile. The last one builds
 * a small world, sets a tile with changed fields, and reads them back through the layer and
 * through GetTileData.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Tiles;

namespace Zorva.Tests.Maps;

public class ZVTileTests
{
    /// <summary>
    /// The question is typed as object because it may be something other than text: null and a
    /// boxed number both give false and do not throw.
    /// </summary>
    [Theory]
    [InlineData("shop", "shop", true)]
    [InlineData("shop", "Shop", false)]
    [InlineData("", "", true)]
    [InlineData("shop", null, false)]
    [InlineData("3", 3, false)] // the same text only, not a number that prints alike
    public void isInfo_is_true_for_the_same_text_only(string info, object? asked, bool expected)
    {
        var tile = new ZVTile { Info = info };

        Assert.Equal(expected, tile.isInfo(asked));
    }

    [Fact]
    public void Defaults_are_white_identity_colour_locked_with_a_sprite_collider_and_no_tag()
    {
        var tile = new ZVTile();

        Assert.Equal(Color.White, tile.m_Color);
        Assert.Equal(Matrix4x4.Identity, tile.m_Transform);
        Assert.Equal(TileFlags.LockColor, tile.m_Flags);
        // The number is checked beside the name, so renumbering the flag would fail here.
        Assert.Equal(1, (int)tile.m_Flags);
        Assert.Equal(TileColliderKind.Sprite, tile.m_ColliderType);
        Assert.Equal(string.Empty, tile.Info);
    }

    [Fact]
    public void A_layer_shows_what_the_tiles_fields_say_and_remembers_the_instanced_object()
    {
        var world = new World();
        var layer = world.CreateObject("Grid").CreateChild("Ground").AddComponent<Tilemap>();
        var sprite = new Sprite("grass", new Texture("grass", 8, 8), new PixelRect(0, 0, 8, 8), default, new Vector2(0.5f), 8f);
        // Sprite, colour and transform are set to values other than the defaults, so a layer that
        // ignored the tile's fields could not pass.
        var tile = new ZVTile { m_Sprite = sprite, m_Color = new Color(0f, 1f, 0f), m_Transform = Matrix4x4.CreateScale(2f) };
        var instanced = world.CreateObject("lamp");

        layer.SetTile(new CellCoord(1, 1), tile);
        // StartUp is called by hand with an object made by the test; the tile keeps that reference
        // and returns true.
        Assert.True(tile.StartUp(new CellCoord(1, 1), layer, instanced));

        Assert.Same(sprite, layer.GetSprite(new CellCoord(1, 1)));
        Assert.Equal(new Color(0f, 1f, 0f), layer.GetColor(new CellCoord(1, 1)));
        Assert.Same(instanced, tile.m_InstancedObject);
        // Starts from empty data, so the instanced object and the doubled scale found below must
        // have been written by GetTileData.
        var data = TileData.Empty;
        tile.GetTileData(new CellCoord(1, 1), layer, ref data);
        Assert.Same(instanced, data.InstancedObject);
        Assert.Equal(Matrix4x4.CreateScale(2f), data.Transform);
        Assert.Equal(TileColliderKind.Sprite, data.ColliderType);
    }
}
