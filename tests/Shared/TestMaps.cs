using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zorva.TestMaps;

/// <summary>
/// A small town written as map files into a content folder: "ZVAssets/Maps/Town.tmj" (3 × 2 cells,
/// one layer "Ground") using the tile set "terrain.tsj" (one 8 × 8 image cut into four 4 × 4
/// tiles: red, green, blue, white; green tagged "shop") and an embedded set of one image per tile
/// (a yellow well tagged "well"). The top row of the file is red, green (flipped), empty; the
/// bottom row blue, white, well, so cell (0, 0) is blue and cell (1, 1) the shop.
/// </summary>
public static class TestMaps
{
    public const string TownPath = "Assets/ZVAssets/Maps/Town.tmj";

    public static readonly (byte R, byte G, byte B) Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255), White = (255, 255, 255), Yellow = (255, 255, 0);

    /// <summary>The map's cells as written: rows from the top, gid 2 with its horizontal flip bit.</summary>
    public static readonly uint[] TownCells = [1, 2 | 0x80000000, 0, 3, 4, 5];

    public static string MapJson(string cells = "", string tileSet = "terrain.tsj", string extra = "") => $$"""
        {
          "type": "map", "orientation": "orthogonal", "renderorder": "right-down", "infinite": false,
          "width": 3, "height": 2, "tilewidth": 4, "tileheight": 4,
          {{extra}}
          "layers": [
            { "type": "tilelayer", "name": "Ground", "x": 0, "y": 0, "width": 3, "height": 2,
              "data": [{{(cells.Length > 0 ? cells : string.Join(", ", TownCells))}}] },
            { "type": "objectgroup", "name": "Spawns", "objects": [] }
          ],
          "tilesets": [
            { "firstgid": 1, "source": "{{tileSet}}" },
            { "firstgid": 5, "name": "props", "tilewidth": 4, "tileheight": 4, "tilecount": 1, "columns": 0,
              "tiles": [ { "id": 0, "image": "well.png", "imagewidth": 4, "imageheight": 4,
                           "properties": [ { "name": "info", "type": "string", "value": "well" } ] } ] }
          ]
        }
        """;

    public const string TileSetJson = """
        {
          "type": "tileset", "name": "terrain", "tilewidth": 4, "tileheight": 4, "tilecount": 4, "columns": 2,
          "margin": 0, "spacing": 0, "image": "terrain.png", "imagewidth": 8, "imageheight": 8,
          "tiles": [ { "id": 1, "properties": [ { "name": "info", "type": "string", "value": "shop" }, { "name": "rent", "type": "int", "value": 12 } ] } ]
        }
        """;

    /// <summary>Writes the town below <paramref name="contentRoot"/> (the folder holding ZVAssets); returns the map file's path.</summary>
    public static string Write(string contentRoot, string? map = null, string? tileSet = null)
    {
        var folder = Path.Combine(contentRoot, "ZVAssets", "Maps");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "terrain.tsj"), tileSet ?? TileSetJson);
        File.WriteAllBytes(Path.Combine(folder, "terrain.png"), Png(8, 8, (x, y) => (x < 4, y < 4) switch
        {
            (true, true) => Red,
            (false, true) => Green,
            (true, false) => Blue,
            _ => White,
        }));
        File.WriteAllBytes(Path.Combine(folder, "well.png"), Png(4, 4, (_, _) => Yellow));
        var path = Path.Combine(folder, "Town.tmj");
        File.WriteAllText(path, map ?? MapJson());
        return path;
    }

    /// <summary>A PNG (8-bit RGBA, no filtering) whose pixel (x, y) from the top has the given colour.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw.Write([r, g, b, 255]);
            }
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Zorva.Engine.Assets.Crc32.Compute(typed));
        png.Write(crc);
    }
}
