/*
 * Reads a tile set from JSON and answers questions about its tiles by local id. Read is the only
 * way to get an instance: it validates while filling the private fields, and throws at the first
 * problem with the file and JSON place. Whether Image is null decides the mode for everything
 * else. With a shared image, ids run from 0 to count - 1 and RectOf computes where each lies;
 * without one, only the ids listed under "tiles" exist, each with its own image and size.
 */
using System.Text.Json;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// A tile set of a map file: either one image cut into a grid of tiles (margin, spacing, columns)
/// or one image per tile; tiles may carry properties.
/// </summary>
internal sealed class TileSet
{
    /// <summary>
    /// Keyed by local id. In a shared-image set it holds just the tiles listed in the JSON, so a
    /// valid id may be missing here.
    /// </summary>
    private readonly Dictionary<int, TileInfo> tiles = [];

    private TileSet(string name, int firstGid)
    {
        Name = name;
        FirstGid = firstGid;
    }

    public string Name { get; }

    /// <summary>
    /// Stored as given; the lookups below take local ids and do not subtract it.
    /// </summary>
    public int FirstGid { get; }

    /// <summary>The image the tiles are cut from; null when each tile has its own.</summary>
    public string? Image { get; private set; }

    public string ImagePlace { get; private set; } = string.Empty;

    /// <summary>
    /// Filled only for a shared image; otherwise all stay 0.
    /// </summary>
    private int tileWidth, tileHeight, columns, count, margin, spacing;

    /// <summary>
    /// With a shared image, Image is empty and Width and Height are 0; the entry then serves for
    /// its place and properties.
    /// </summary>
    public readonly record struct TileInfo(string Image, int Width, int Height, string Place, Dictionary<string, string> Properties);

    public bool Has(int local) => Image is not null ? local >= 0 && local < count : tiles.ContainsKey(local);

    /// <summary>
    /// Null does not mean the tile is absent: in a shared-image set, Has can be true for an id that
    /// has no entry.
    /// </summary>
    public TileInfo? Tile(int local) => tiles.TryGetValue(local, out var t) ? t : null;

    /// <summary>
    /// Needs a shared image, as columns is 0 without one and the division would throw. Ids run left
    /// to right, then down. With margin 1, spacing 2, 16x16 tiles and 4 columns, id 6 is column 2,
    /// row 1, so x = 1 + 2 * 18 = 37 and y = 1 + 1 * 18 = 19.
    /// </summary>
    public PixelRect RectOf(int local) =>
        new(margin + local % columns * (tileWidth + spacing), margin + local / columns * (tileHeight + spacing), tileWidth, tileHeight);

    public static TileSet Read(string file, JsonElement e, string place, int firstGid, string root)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw MapFileCompiler.Fail(file, place, "a tile set must be a JSON object");
        }
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? $"'{n.GetString()}'" : place;
        var set = new TileSet(name, firstGid);
        // Image paths in the JSON are relative to the folder of the file that holds them, not to
        // root.
        var folder = Path.GetDirectoryName(file)!;
        if (e.TryGetProperty("image", out var image))
        {
            set.ImagePlace = $"{file}: {place}.image";
            _ = image;
            set.Image = MapFileCompiler.Inside(file, place + ".image", root, Path.Combine(folder, MapFileCompiler.Str(file, e, "image", place)));
            if (!File.Exists(set.Image))
            {
                throw MapFileCompiler.Fail(file, place + ".image", $"image {set.Image} not found");
            }
            set.tileWidth = MapFileCompiler.Int(file, e, "tilewidth", place, 1);
            set.tileHeight = MapFileCompiler.Int(file, e, "tileheight", place, 1);
            set.columns = MapFileCompiler.Int(file, e, "columns", place, 1);
            set.count = MapFileCompiler.Int(file, e, "tilecount", place, 0);
            set.margin = e.TryGetProperty("margin", out _) ? MapFileCompiler.Int(file, e, "margin", place, 0) : 0;
            set.spacing = e.TryGetProperty("spacing", out _) ? MapFileCompiler.Int(file, e, "spacing", place, 0) : 0;
            // The size comes from the image file itself, so the grid is tested against real pixels
            // and not against what the JSON says.
            var size = Texture.ReadSize(File.ReadAllBytes(set.Image))
                ?? throw MapFileCompiler.Fail(file, place + ".image", $"{set.Image} is not a PNG or JPEG image");
            // An empty set has no last tile; RectOf(-1) would give a meaningless rectangle.
            if (set.count > 0)
            {
                var last = set.RectOf(set.count - 1);
                if (!last.FitsInside(size.Width, size.Height))
                {
                    throw MapFileCompiler.Fail(file, place, $"{set.count} tiles of {set.tileWidth}x{set.tileHeight} in {set.columns} columns do not fit the {size.Width}x{size.Height} image");
                }
            }
        }
        if (e.TryGetProperty("tiles", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw MapFileCompiler.Fail(file, place, "\"tiles\" must be an array");
            }
            var i = 0;
            foreach (var tile in list.EnumerateArray())
            {
                // The index is the position in the array, which can differ from the tile's id, so
                // that messages point at the JSON element.
                var tilePlace = $"{place}.tiles[{i++}]";
                if (tile.ValueKind != JsonValueKind.Object)
                {
                    throw MapFileCompiler.Fail(file, tilePlace, "a tile must be a JSON object");
                }
                var id = MapFileCompiler.Int(file, tile, "id", tilePlace, 0);
                var properties = Properties(file, tile, tilePlace);
                string tileImage = string.Empty;
                int width = 0, height = 0;
                // This depends on "image" having been handled above: it decides whether a tile
                // must bring its own picture or must have an id below count.
                if (set.Image is null)
                {
                    tileImage = MapFileCompiler.Inside(file, tilePlace + ".image", root, Path.Combine(folder, MapFileCompiler.Str(file, tile, "image", tilePlace)));
                    if (!File.Exists(tileImage))
                    {
                        throw MapFileCompiler.Fail(file, tilePlace + ".image", $"image {tileImage} not found");
                    }
                    var size = Texture.ReadSize(File.ReadAllBytes(tileImage))
                        ?? throw MapFileCompiler.Fail(file, tilePlace + ".image", $"{tileImage} is not a PNG or JPEG image");
                    (width, height) = (size.Width, size.Height);
                }
                else if (id >= set.count)
                {
                    throw MapFileCompiler.Fail(file, tilePlace, $"tile {id} is beyond the set's {set.count} tiles");
                }
                if (!set.tiles.TryAdd(id, new TileInfo(tileImage, width, height, $"{file}: {tilePlace}", properties)))
                {
                    throw MapFileCompiler.Fail(file, tilePlace, $"tile {id} is listed twice");
                }
            }
        }
        // Without a shared image the listed tiles are the whole set, so an empty list would leave
        // nothing to draw from.
        if (set.Image is null && set.tiles.Count == 0)
        {
            throw MapFileCompiler.Fail(file, place, "a tile set needs an \"image\" or \"tiles\" with images");
        }
        return set;
    }

    /// <summary>Tile properties as text: strings as written, other values as their JSON text.</summary>
    private static Dictionary<string, string> Properties(string file, JsonElement tile, string place)
    {
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!tile.TryGetProperty("properties", out var list))
        {
            return properties;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw MapFileCompiler.Fail(file, place, "\"properties\" must be an array");
        }
        var i = 0;
        foreach (var p in list.EnumerateArray())
        {
            var propertyPlace = $"{place}.properties[{i++}]";
            var name = MapFileCompiler.Str(file, p, "name", propertyPlace);
            if (!p.TryGetProperty("value", out var value))
            {
                throw MapFileCompiler.Fail(file, propertyPlace, "needs a \"value\"");
            }
            // A repeated name keeps its last value. The text "abc" is stored without quotes, while
            // true becomes "true" and 1.50 stays "1.50".
            properties[name] = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        }
        return properties;
    }
}
