/*
 * Writes three map prefabs and the authored map files to a temporary content folder, then runs the
 * content builder over it so that tests can load the results by asset path. BuildInto is passed as
 * the prepare step of a ScriptWorld, and the public constants are the paths the tests then ask
 * for.
 */
using Zorva.ContentBuilder;

namespace Zorva.Tests.Maps;

/// <summary>Map templates built by the content builder into a world's built-in bundle folder.</summary>
public static class MapContent
{
    /// <summary>
    /// The file is written to ZVAssets/Maps under the content folder and asked for with "Assets/"
    /// in front; the path here and the file name in BuildInto must change together.
    /// </summary>
    public const string Town = "Assets/ZVAssets/Maps/Town.prefab";

    /// <summary>A template without a map root component.</summary>
    public const string NotAMap = "Assets/ZVAssets/Maps/NotAMap.prefab";

    /// <summary>
    /// The map's "ref": 2 points at the Grid with "id": 2. Tests reach the one tile layer as
    /// "Layers/Ground", so the child names matter.
    /// </summary>
    private const string TownJson = """
        {
          "name": "Town",
          "id": 1,
          "components": [
            { "type": "Grid", "id": 2, "fields": { "cellSize": [1, 1, 0] } },
            { "type": "Zorva.ZVTilemap", "fields": { "mapGrid": { "ref": 2 }, "pixelsPerUnit": 100 } }
          ],
          "children": [
            {
              "name": "Layers",
              "children": [
                { "name": "Ground", "components": [ { "type": "Tilemap" }, { "type": "TilemapRenderer" } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>A map root holding the authored town of <see cref="TestMaps.TestMaps"/>.</summary>
    public const string AuthoredTown = "Assets/ZVAssets/Maps/AuthoredTown.prefab";

    /// <summary>
    /// Has no layer children of its own: the tile layers come from the Town.tmj that TileMapLayers
    /// names.
    /// </summary>
    private const string AuthoredTownJson = """
        {
          "name": "AuthoredTown",
          "components": [
            { "type": "Grid", "id": 2 },
            { "type": "Zorva.ZVTilemap", "fields": { "mapGrid": { "ref": 2 }, "pixelsPerUnit": 100, "height": 0 } },
            { "type": "TileMapLayers", "fields": { "map": { "asset": "Assets/ZVAssets/Maps/Town.tmj" } } }
          ]
        }
        """;

    /// <summary>
    /// Has a Grid but no ZVTilemap, so the template itself is valid and only the search for a map
    /// in it fails.
    /// </summary>
    private const string NotAMapJson = """{ "name": "NotAMap", "components": [ { "type": "Grid" } ] }""";

    public static ContentBuildResult BuildInto(ZorvaWorld zorva)
    {
        var content = zorva.Temp.P("map-content");
        var maps = Path.Combine(content, "ZVAssets", "Maps");
        Directory.CreateDirectory(maps);
        File.WriteAllText(Path.Combine(maps, "Town.prefab"), TownJson);
        File.WriteAllText(Path.Combine(maps, "NotAMap.prefab"), NotAMapJson);
        File.WriteAllText(Path.Combine(maps, "AuthoredTown.prefab"), AuthoredTownJson);
        // Has to come before the build, because AuthoredTown.prefab refers to the Town.tmj that
        // must be in the content folder by then.
        TestMaps.TestMaps.Write(content);
        return ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(content, Path.Combine(zorva.DataFolder, "StreamingAssets", "android")));
    }
}
