/*
 * Follows a tile map from JSON in a bundle file to tiles on scene objects. MapBundle writes a real
 * bundle into a temporary folder and opens it through the catalog, LoadAsset turns the entry into
 * a TileMapAsset, and TileMapLayers.Build places its tiles on child objects. Damaged entries must
 * load as null with one log line, so the constructor puts a recording console in place of the
 * process-wide one and Dispose puts the old one back. The collection keeps classes that swap that
 * console from running at the same time.
 */
using System.Text;
using Zorva.Engine.Assets;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Tests.Render;
using Zorva.Engine.Tiles;

namespace Zorva.Engine.Tests.Tiles;

/// <summary>Map entries as the player reads them from bundle files, good and damaged, and maps put on objects.</summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class TileMapAssetTests : IDisposable
{
    /// <summary>
    /// Cell values count tiles from 1, and 0 is an empty cell. Rows run along x from the layer's x
    /// and y upwards, so [1, 0, 2, 1] puts tile1 at (0, 0), nothing at (1, 0), tile2 at (0, 1) and
    /// tile1 at (1, 1).
    /// </summary>
    private const string GoodMap = """
        { "cellSize": [1, 0.5],
          "tiles": [ { "sprite": "tile1", "properties": { "info": "shop" } }, { "sprite": "tile2" } ],
          "layers": [ { "name": "Ground", "x": 0, "y": 0, "width": 2, "height": 2, "cells": [1, 0, 2, 1] },
                      { "name": "Deco/Flowers", "x": 5, "y": -1, "width": 1, "height": 1, "cells": [2] } ] }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the console that was in
    /// place before the swap.
    /// </summary>
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();
    private readonly Zorva.Engine.Tests.Assets.TempFolder temp = new();
    private readonly AssetCatalog catalog = new();

    public TileMapAssetTests() => Logger.Console = console;

    public void Dispose()
    {
        // The catalog closes first, while its files still exist and its messages still go to the
        // recording console; the folder goes last.
        catalog.CloseAll(destroyLoadedObjects: true);
        Logger.Console = previousConsole;
        temp.Dispose();
    }

    /// <summary>
    /// Packs one 8 × 4 image, red on the left and blue on the right, two 4 × 4 sprites cut from it,
    /// and the map text exactly as given, so damaged JSON reaches the loader unchanged. At 4 pixels
    /// per unit a sprite is one unit across.
    /// </summary>
    private Bundle MapBundle(string mapJson)
    {
        var writer = new BundleWriter("zvassets_maps_town.tmj.zv")
            .Add("image0.png", AssetKind.Texture, TestImages.Png(8, 4, (x, _) => x < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255)))
            .Add("tile1", AssetKind.Sprite, new SpriteDefinition("image0.png", new PixelRect(0, 0, 4, 4), default, new System.Numerics.Vector2(0.5f), 4f).ToJson())
            .Add("tile2", AssetKind.Sprite, new SpriteDefinition("image0.png", new PixelRect(4, 0, 4, 4), default, new System.Numerics.Vector2(0.5f), 4f).ToJson())
            .Add("Town.tmj", AssetKind.TileMap, Encoding.UTF8.GetBytes(mapJson));
        return catalog.OpenFile(temp.Write("zvassets_maps_town.tmj.zv", writer.ToArray()))!;
    }

    [Fact]
    public void A_map_entry_loads_with_its_sprites_from_the_same_bundle()
    {
        var map = MapBundle(GoodMap).LoadAsset<TileMapAsset>("Town.tmj")!;

        Assert.Equal(new System.Numerics.Vector3(1f, 0.5f, 0f), map.CellSize);
        Assert.Equal(["Ground", "Deco/Flowers"], map.Layers.Select(l => l.Name));
        Assert.Equal("shop", map.Tiles[0].Info);
        Assert.Equal("tile2", map.Tiles[1].Sprite!.Name);
        // Both sprites name image0.png, and loading them must share one texture instead of
        // decoding it twice.
        Assert.Same(map.Tiles[0].Sprite!.Texture, map.Tiles[1].Sprite!.Texture);
    }

    /// <summary>
    /// Each case swaps one fragment of the good map. The fragment must match GoodMap's text
    /// exactly: if it no longer does, nothing is replaced, the map loads and the null check fails.
    /// Cells and layers are numbered from 0 in the messages, tiles in the cell list from 1.
    /// </summary>
    [Theory]
    [InlineData("cells\": [1, 0, 2, 1]", "cells\": [1, 0, 3, 1]", "layers[0]: cell 2 names tile 3, the map has 2")]
    [InlineData("cells\": [1, 0, 2, 1]", "cells\": [1, 0, 2]", "layers[0]: 3 cells for 2 × 2")]
    [InlineData("\"tile2\"", "\"tile9\"", "tiles[1]: sprite entry 'tile9' is missing")]
    [InlineData("[1, 0.5]", "[0, 0.5]", "cellSize: cell sizes must be above 0")]
    [InlineData("\"width\": 2, \"height\": 2", "\"width\": 5000, \"height\": 5000", "layers[0]: 5000 × 5000 cells is more than a layer holds (MaxTilemapCells")]
    [InlineData("\"layers\"", "\"levels\"", "layers: ")]
    public void A_damaged_map_entry_loads_as_nothing_with_one_line_naming_the_entry_and_the_place(string from, string to, string message)
    {
        // Fixes the limit so that 5000 × 5000 = 25,000,000 cells is over it whatever the default
        // is.
        catalog.Limits = new EngineLimits { MaxTilemapCells = 1_000_000 };

        var map = MapBundle(GoodMap.Replace(from, to, StringComparison.Ordinal)).LoadAsset<TileMapAsset>("Town.tmj");

        Assert.Null(map);
        var line = Assert.Single(console.Naming("Town.tmj"));
        Assert.Contains("zvassets_maps_town.tmj.zv", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_truncated_map_entry_loads_as_nothing()
    {
        // Forty characters end inside the tile list, so the JSON cannot be parsed at all.
        Assert.Null(MapBundle(GoodMap[..40]).LoadAsset<TileMapAsset>("Town.tmj"));
        Assert.Single(console.Naming("Town.tmj"));
    }

    [Fact]
    public void A_map_put_on_an_object_makes_its_layers_at_their_paths_with_tiles_from_the_factory()
    {
        var asset = MapBundle(GoodMap).LoadAsset<TileMapAsset>("Town.tmj")!;
        var world = new World();
        var root = world.CreateObject("Town");
        var factory = root.AddComponent<TagFactory>();
        // Ground exists before Build and must be reused, not made twice; Deco/Flowers does not
        // exist, and its path becomes nested children.
        var ground = root.CreateChild("Ground");
        ground.AddComponent<TilemapRenderer>().SortingOrder = 7; // an authored layer keeps its settings
        var layers = root.AddComponent<TileMapLayers>();
        layers.Map = asset;
        // Build reads the map and looks for the factory, so both have to be in place before it is
        // called.
        layers.Build();

        Assert.Equal(new System.Numerics.Vector3(1f, 0.5f, 0f), root.GetComponent<Grid>()!.CellSize);
        var tilemap = ground.GetComponent<Tilemap>()!;
        Assert.Equal(7, ground.GetComponent<TilemapRenderer>()!.SortingOrder);
        Assert.Equal(3, tilemap.TileCount);
        Assert.Equal("shop", Assert.IsType<TagTile>(tilemap.GetTile(new CellCoord(0, 0))).Tag);
        Assert.Null(tilemap.GetTile(new CellCoord(1, 0)));
        Assert.Equal("tile2", tilemap.GetSprite(new CellCoord(0, 1))!.Name);
        var flowers = root.Transform.Find("Deco/Flowers")!.SceneObject.GetComponent<Tilemap>()!;
        Assert.True(flowers.HasTile(new CellCoord(5, -1)));
        // The factory is asked once per tile definition, not per cell: four filled cells share two
        // tiles.
        Assert.Equal(2, factory.Made);
    }

    [Fact]
    public void Without_a_factory_the_tiles_are_plain_sprite_tiles_and_a_full_layer_stops_with_one_line()
    {
        var asset = MapBundle(GoodMap).LoadAsset<TileMapAsset>("Town.tmj")!;
        // The world's limit applies when tiles are placed, while the catalog has its own for
        // loading, so the map loads whole and Build is what runs into the limit.
        var world = new World(new WorldOptions { Limits = new EngineLimits { MaxTilemapCells = 1 } });
        var root = world.CreateObject("Town");
        var layers = root.AddComponent<TileMapLayers>();
        layers.Map = asset;
        layers.Build();

        var ground = root.Transform.Find("Ground")!.SceneObject.GetComponent<Tilemap>()!;
        // Cell (0, 0) fills the layer, and the remaining tiles of Ground are left out with a
        // single message. The limit counts per layer, so the one cell of Deco/Flowers adds no
        // second line.
        Assert.Equal(1, ground.TileCount);
        Assert.Equal("shop", Assert.IsType<SpriteTile>(ground.GetTile(new CellCoord(0, 0))).Properties["info"]);
        Assert.Single(console.Naming("MaxTilemapCells"));
    }

    /// <summary>
    /// Carries the definition's info as Tag, so a test can tell by type and value that the tile
    /// came from the factory.
    /// </summary>
    private sealed class TagTile : TileBase
    {
        public string Tag { get; init; } = string.Empty;

        public Sprite? Sprite { get; init; }

        public override void GetTileData(CellCoord position, Tilemap tilemap, ref TileData tileData) => tileData.Sprite = Sprite;
    }

    /// <summary>
    /// Build finds this as a component on the same object; Made shows how often it was asked.
    /// </summary>
    private sealed class TagFactory : Behaviour, ITileFactory
    {
        public int Made { get; private set; }

        public TileBase CreateTile(TileDefinition definition)
        {
            Made++;
            return new TagTile { Tag = definition.Info, Sprite = definition.Sprite };
        }
    }
}
