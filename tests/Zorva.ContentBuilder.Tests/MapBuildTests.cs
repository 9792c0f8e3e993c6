/*
 * Checks that tile maps are built into bundles that load back with the right cells, tiles and
 * sprites, and that bad maps stop the build with a useful message. Most tests write a map and its
 * tile set under Content, call Build, and then either read the map through LoadTown or inspect the
 * exception. The cell limit test drives the compiler directly, so that it can pass its own limits.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Tiles;
using Zorva.TestMaps;

namespace Zorva.ContentBuilder.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so no case sees another's folder or open bundles.
/// </summary>
public sealed class MapBuildTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly AssetCatalog catalog = new();

    public void Dispose()
    {
        // The catalog closes first, so that no bundle opened from the folder is still in use when
        // the folder is disposed.
        catalog.CloseAll(destroyLoadedObjects: true);
        temp.Dispose();
    }

    private string Content => Path.Combine(temp.Path, "Assets");

    private string Output => Path.Combine(Content, "StreamingAssets", "android");

    private string MapFile => Path.Combine(Content, "ZVAssets", "Maps", "Town.tmj");

    private string TileSetFile => Path.Combine(Content, "ZVAssets", "Maps", "terrain.tsj");

    private ContentBuildResult Build() => ContentBuilder.Build(new ContentBuildOptions(Content, Output));

    /// <summary>
    /// Needs a finished build, as it opens the bundle from Output. The asset inside goes by its
    /// file name, not its full path.
    /// </summary>
    private TileMapAsset LoadTown() =>
        catalog.OpenFile(Path.Combine(Output, BundleNaming.FromAssetPath(TestMaps.TestMaps.TownPath)))!.LoadAsset<TileMapAsset>("Town.tmj")!;

    [Fact]
    public void A_map_becomes_one_bundle_with_its_cells_bottom_row_first_its_tags_and_its_sprites()
    {
        TestMaps.TestMaps.Write(Content);

        Build();
        var map = LoadTown();

        Assert.Equal(new System.Numerics.Vector3(1f, 1f, 0f), map.CellSize);
        var layer = Assert.Single(map.Layers);
        Assert.Equal(("Ground", 3, 2), (layer.Name, layer.Width, layer.Height));
        // Used tiles in id order: 1 red, 2 green (its flip bit dropped), 3 blue, 4 white, 5 the well.
        Assert.Equal([3, 4, 5, 1, 2, 0], layer.Cells);
        // A cell value v stands for Tiles[v − 1], and 0 is an empty cell. The cells 3, 4, 5 are
        // the bottom row and 1, 2, 0 the top one, so the 2 there is Tiles[1], the green tile.
        Assert.Equal(5, map.Tiles.Count);
        Assert.Equal("shop", map.Tiles[1].Info);
        Assert.Equal("12", map.Tiles[1].Properties["rent"]);
        Assert.Equal("well", map.Tiles[4].Info);
        // A tile with no info gives an empty string, not null.
        Assert.Equal(string.Empty, map.Tiles[0].Info);
        var green = map.Tiles[1].Sprite!;
        Assert.Equal(new PixelRect(4, 0, 4, 4), green.Rect);
        // A 4 pixel tile at 4 pixels per unit is 1 unit wide, which fills the 1 × 1 cell checked
        // above.
        Assert.Equal(4f, green.PixelsPerUnit);
        Assert.Equal((0, 255, 0), Pixel(green));
        Assert.Equal((255, 255, 0), Pixel(map.Tiles[4].Sprite!));
    }

    [Fact]
    public void A_changed_tile_set_builds_the_map_again()
    {
        TestMaps.TestMaps.Write(Content);
        Build();

        // Only the tile set changes, so the map's bundle is rebuilt only if the build also tracks
        // the files a map refers to.
        File.WriteAllText(TileSetFile, TestMaps.TestMaps.TileSetJson.Replace("\"shop\"", "\"inn\"", StringComparison.Ordinal));
        var second = Build();

        Assert.Contains(BundleNaming.FromAssetPath(TestMaps.TestMaps.TownPath), second.Built);
        // The map is loaded for the first time here, after the second build, so the catalog cannot
        // answer with the older bundle.
        Assert.Equal("inn", LoadTown().Tiles[1].Info);
    }

    /// <summary>
    /// A row holds a label, the map text, the tile set text, the file to be named and part of the
    /// message; null keeps the usual text for that file. Places are (x, y) in file order: with
    /// cells 1 to 6 in rows of 3, the 6 at index 5 is cell (2, 1). Messages give the tile's number
    /// within its set too, so id 6 in a set starting at 5 is tile 1.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string> BadFiles => new()
    {
        { "unknown tile set", TestMaps.TestMaps.MapJson(tileSet: "missing.tsj"), null, "Town.tmj", "tilesets[0]: tile set 'missing.tsj' not found" },
        { "tile id in no set", TestMaps.TestMaps.MapJson(cells: "0, 0, 0, 0, 0, 0").Replace("\"firstgid\": 1", "\"firstgid\": 3", StringComparison.Ordinal).Replace("0, 0, 0, 0, 0, 0", "0, 2, 0, 0, 0, 0", StringComparison.Ordinal), null, "Town.tmj", "layers[0] 'Ground' cell (1, 0): tile id 2 is in no tile set" },
        { "tile id past a set's tiles", TestMaps.TestMaps.MapJson(cells: "1, 2, 3, 4, 5, 6"), null, "Town.tmj", "layers[0] 'Ground' cell (2, 1): tile set 'props' has no tile 1 (tile id 6)" },
        { "tile id past an image set's tiles", null, TestMaps.TestMaps.TileSetJson.Replace("\"tilecount\": 4", "\"tilecount\": 3", StringComparison.Ordinal), "Town.tmj", "layers[0] 'Ground' cell (1, 1): tile set 'terrain' has no tile 3 (tile id 4)" },
        { "truncated map", TestMaps.TestMaps.MapJson()[..200], null, "Town.tmj", "malformed JSON at line" },
        { "truncated tile set", null, TestMaps.TestMaps.TileSetJson[..120], "terrain.tsj", "malformed JSON at line" },
        { "cells not matching the size", TestMaps.TestMaps.MapJson(cells: "1, 2, 3"), null, "Town.tmj", "layers[0] 'Ground': 3 cells for 3 × 2" },
        { "a cell that is not a tile id", TestMaps.TestMaps.MapJson(cells: "1, 2, 3, \"x\", 1, 1"), null, "Town.tmj", "layers[0] 'Ground' cell (0, 1): \"x\" is not a tile id" },
        { "compressed layer data", TestMaps.TestMaps.MapJson().Replace("\"x\": 0, \"y\": 0,", "\"encoding\": \"base64\",", StringComparison.Ordinal), null, "Town.tmj", "layers[0] 'Ground': \"base64\" layer data is not supported" },
        { "another orientation", TestMaps.TestMaps.MapJson().Replace("orthogonal", "isometric", StringComparison.Ordinal), null, "Town.tmj", "orientation: 'isometric' maps are not supported" },
        { "a set image outside the content", null, TestMaps.TestMaps.TileSetJson.Replace("\"terrain.png\"", "\"../../../../outside.png\"", StringComparison.Ordinal), "terrain.tsj", "is outside the content folder" },
        { "a tile set outside the content", TestMaps.TestMaps.MapJson(tileSet: "../../../secret.tsj"), null, "Town.tmj", "is outside the content folder" },
        { "a tile set that is not an object", null, "[1, 2]", "terrain.tsj", "tileset: a tile set must be a JSON object" },
        { "tiles that do not fit the image", null, TestMaps.TestMaps.TileSetJson.Replace("\"tilecount\": 4", "\"tilecount\": 6", StringComparison.Ordinal), "terrain.tsj", "6 tiles of 4x4 in 2 columns do not fit the 8x8 image" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_map_fails_the_build_naming_the_file_and_the_place(string what, string? map, string? tileSet, string file, string message)
    {
        TestMaps.TestMaps.Write(Content, map, tileSet);

        var e = Assert.Throws<ContentBuildException>(Build);

        Assert.Contains(Path.Combine(Content, "ZVAssets", "Maps", file), e.Message);
        // Assert.True is used so that the failure text can carry the row's label and the whole
        // message.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
        // A failed build must leave no map bundle behind, even when the fault lies in the tile
        // set.
        Assert.False(File.Exists(Path.Combine(Output, BundleNaming.FromAssetPath(TestMaps.TestMaps.TownPath))));
    }

    [Fact]
    public void A_layer_over_the_cell_limit_fails_naming_the_setting()
    {
        // The map itself is sound: its 3 × 2 = 6 cells fail only because the limit is set to 5.
        TestMaps.TestMaps.Write(Content);
        var sources = ContentScanner.Scan(Content, new List<string>());
        var compiler = new BundleCompiler(sources, new EngineLimits { MaxTilemapCells = 5 });

        var e = Assert.Throws<ContentBuildException>(() => compiler.Compile(sources.Single(s => s.Id == TestMaps.TestMaps.TownPath)));

        Assert.Contains("Town.tmj: layers[0] 'Ground': 3 × 2 cells", e.Message);
        Assert.Contains("MaxTilemapCells 5", e.Message);
    }

    /// <summary>
    /// Reads red, green and blue at the first pixel of the sprite's rect, with 4 bytes a pixel and
    /// rows stored one after another. For the rect at (4, 0) in a texture 8 wide, the index is (0 ×
    /// 8 + 4) × 4 = 16.
    /// </summary>
    private static (int, int, int) Pixel(Sprite sprite)
    {
        var t = sprite.Texture;
        var at = (sprite.Rect.Y * t.Width + sprite.Rect.X) * 4;
        return (t.Pixels[at], t.Pixels[at + 1], t.Pixels[at + 2]);
    }
}
