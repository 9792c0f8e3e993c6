/*
 * Compiles one map file into the entries of a tile-map bundle and lists the files such a map
 * depends on. Compile parses the map, reads its tile sets, and lets CollectLayers check every cell
 * and number the tiles in use before anything is written. It then adds a texture and a sprite
 * entry per tile as needed, and the map's own JSON at the end. The sorted dictionary of used tile
 * ids ties the steps together: its key order is the order of the tile list, and its values are the
 * numbers the cells are written with. InputFiles walks the same JSON on its own and swallows
 * faults, where Compile throws a ContentBuildException with the place.
 */
using System.Text.Json;
using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// Turns a map file (".tmj": orthogonal, tile layers with their cells as a JSON array, tile sets
/// embedded or in ".tsj" files beside it) into a tile-map bundle: the map entry, one sprite entry
/// per tile the layers use, and the images those sprites are cut from. Flip bits of the cells are
/// dropped; a tile's properties become its data tags. Rows are turned so the map's bottom row is
/// cell row 0. Every fault names the file and the place in it; files the map names must lie
/// inside the content folder.
/// </summary>
public static class MapFileCompiler
{
    public const string MapExtension = ".tmj";

    public const string TileSetExtension = ".tsj";

    /// <summary>The top four bits of a cell mark flips and turns, not the tile.</summary>
    private const uint TileIdMask = 0x0FFFFFFF;

    public static bool IsMap(string path) => path.EndsWith(MapExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Needs CollectLayers to finish before the tile loop, because that call both proves that each
    /// id resolves and gives it its number.
    /// </summary>
    public static void Compile(SourceItem source, byte[] bytes, BundleWriter writer, EngineLimits limits)
    {
        // Tile sets and, through TileSet.Read, their images are held against this folder; it is
        // worked out once and passed down.
        var root = ContentRootOf(source);
        using var map = Parse(source.FilePath, bytes);
        var m = map.RootElement;
        var file = source.FilePath;
        if (m.ValueKind != JsonValueKind.Object)
        {
            throw Fail(file, "map", "must be a JSON object");
        }
        var orientation = Str(file, m, "orientation", "map");
        if (orientation != "orthogonal")
        {
            throw Fail(file, "orientation", $"'{orientation}' maps are not supported, only orthogonal ones");
        }
        // Only a literal true is refused; a missing property or false means a map of fixed size.
        if (m.TryGetProperty("infinite", out var infinite) && infinite.ValueKind == JsonValueKind.True)
        {
            throw Fail(file, "infinite", "infinite maps are not supported; save the map with a fixed size");
        }
        // The minimum of 1 keeps the divisions by these sizes below away from zero.
        var tileWidth = Int(file, m, "tilewidth", "map", 1);
        var tileHeight = Int(file, m, "tileheight", "map", 1);
        var sets = ReadTileSets(file, m, root);

        // Maps each tile id in use to its number in the written map. Sorting makes the numbering
        // depend on the ids alone, not on where the cells first mention them.
        var used = new SortedDictionary<uint, int>();
        var layers = new List<(string Name, int Width, int Height, int[] Cells)>();
        CollectLayers(file, m, limits, sets, used, layers);

        var textures = new Dictionary<string, string>(StringComparer.Ordinal);
        var tiles = new List<(string Sprite, Dictionary<string, string> Properties)>();
        // Keys come in ascending order, the order in which CollectLayers numbered them, so the
        // tile added at list position i is the one cells call i + 1. With ids 3, 7 and 20 in use,
        // a cell holding 7 is written as 2 and finds its sprite at position 1.
        foreach (var gid in used.Keys)
        {
            // The lookup cannot come back null here: CollectLayers has already thrown for an id
            // that lies in no set.
            var (set, local) = Find(sets, gid)!.Value;
            var tile = set.Tile(local);
            var sprite = "tile" + gid;
            // A set either has one image that its tiles are cut from by rectangle, or no image of
            // its own, in which case each tile brings a whole image and the rectangle stays null.
            // The second case leans on the tile being present, which the Has check in
            // CollectLayers stands for.
            var textureEntry = set.Image is not null ? TextureEntry(writer, textures, set.Image, set.ImagePlace, limits) : TextureEntry(writer, textures, tile!.Value.Image, tile.Value.Place, limits);
            var rect = set.Image is not null ? set.RectOf(local) : (PixelRect?)null;
            var width = rect?.Width ?? tile!.Value.Width;
            var height = rect?.Height ?? tile!.Value.Height;
            // The cell's centre, measured on the tile: equal-sized tiles centre, larger ones reach up and right as authored.
            var pivot = new System.Numerics.Vector2(tileWidth * 0.5f / width, tileHeight * 0.5f / height);
            writer.Add(sprite, AssetKind.Sprite, new SpriteDefinition(textureEntry, rect, default, pivot, tileWidth).ToJson());
            tiles.Add((sprite, tile?.Properties ?? []));
        }

        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read at the end, because disposing flushes
        // the JSON it still holds.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("cellSize");
            // A cell is 1 wide and its height follows the map's proportions: cells of 32 by 16
            // pixels give 1 by 0.5.
            json.WriteNumberValue(1f);
            json.WriteNumberValue((float)tileHeight / tileWidth);
            json.WriteEndArray();
            // Position matters in this array: cells refer to it by number, counted from 1.
            json.WriteStartArray("tiles");
            foreach (var (sprite, properties) in tiles)
            {
                json.WriteStartObject();
                json.WriteString("sprite", sprite);
                json.WriteStartObject("properties");
                foreach (var (key, value) in properties)
                {
                    json.WriteString(key, value);
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("layers");
            foreach (var (name, width, height, cells) in layers)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("x", 0);
                json.WriteNumber("y", 0);
                json.WriteNumber("width", width);
                json.WriteNumber("height", height);
                json.WriteStartArray("cells");
                // Bottom row first: the file lists rows from the top.
                for (var row = height - 1; row >= 0; row--)
                {
                    for (var column = 0; column < width; column++)
                    {
                        // For a layer 3 wide and 2 high, the stored positions 0 to 5 are written
                        // as 3, 4, 5, 0, 1, 2.
                        var gid = (uint)cells[row * width + column];
                        // 0 stays the mark of an empty cell, which is why tile numbers start at 1.
                        json.WriteNumberValue(gid == 0 ? 0 : used[gid]);
                    }
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        writer.Add(source.EntryName, AssetKind.TileMap, buffer.ToArray());
    }

    /// <summary>The tile-set files and images a map reads, for telling whether it must be built again; what cannot be read is left out.</summary>
    public static IEnumerable<string> InputFiles(SourceItem source)
    {
        // A list is filled rather than yielded, so paths found before a fault are still returned
        // when the catch ends the walk.
        var found = new List<string>();
        try
        {
            using var map = JsonDocument.Parse(File.ReadAllBytes(source.FilePath), JsonOptions.Document);
            // On a root that is not an object this throws InvalidOperationException, which the
            // catch below takes as nothing more to read.
            if (map.RootElement.TryGetProperty("tilesets", out var sets) && sets.ValueKind == JsonValueKind.Array)
            {
                foreach (var set in sets.EnumerateArray())
                {
                    // Covers sets embedded in the map, whose image paths are relative to the map's
                    // folder. Sets in files of their own are relative to theirs, hence the second
                    // call with another folder.
                    Images(set, Path.GetDirectoryName(source.FilePath)!, found);
                    if (set.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String)
                    {
                        var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source.FilePath)!, s.GetString()!));
                        // Added before the existence check, so a tile set that is missing is still
                        // reported as an input.
                        found.Add(path);
                        if (File.Exists(path))
                        {
                            using var tsj = JsonDocument.Parse(File.ReadAllBytes(path), JsonOptions.Document);
                            Images(tsj.RootElement, Path.GetDirectoryName(path)!, found);
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // The build itself reports what is wrong with the map.
        }
        return found;

        static void Images(JsonElement set, string folder, List<string> into)
        {
            if (set.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            if (set.TryGetProperty("image", out var image) && image.ValueKind == JsonValueKind.String)
            {
                into.Add(Path.GetFullPath(Path.Combine(folder, image.GetString()!)));
            }
            // Sets without a shared image name one per tile, so both places are looked at.
            if (set.TryGetProperty("tiles", out var tiles) && tiles.ValueKind == JsonValueKind.Array)
            {
                foreach (var t in tiles.EnumerateArray())
                {
                    if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("image", out var ti) && ti.ValueKind == JsonValueKind.String)
                    {
                        into.Add(Path.GetFullPath(Path.Combine(folder, ti.GetString()!)));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Fills used and layers in two passes. The first checks the cells and notes each tile id with
    /// a placeholder 0; the second, after all layers are read, gives the ids their final numbers.
    /// Cells keep the raw id until Compile writes them, because the numbers aren't known before the
    /// end.
    /// </summary>
    private static void CollectLayers(string file, JsonElement map, EngineLimits limits, List<TileSet> sets, SortedDictionary<uint, int> used, List<(string, int, int, int[])> layers)
    {
        // Group layers nest; walked with a list of our own so deep nesting costs no call stack.
        var pending = new Stack<(JsonElement Layers, string Prefix, string Place)>();
        pending.Push((Array(file, map, "layers", "map"), string.Empty, "layers"));
        // Shared by all groups and holding full paths, so "Trees" may stand both at the top and in
        // "Deco" (as "Deco/Trees") but not twice in one of them.
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            var (list, prefix, listPlace) = pending.Pop();
            var i = 0;
            foreach (var layer in list.EnumerateArray())
            {
                var place = $"{listPlace}[{i++}]";
                if (layer.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(file, place, "a layer must be a JSON object");
                }
                var name = Str(file, layer, "name", place).Trim();
                // A slash is refused because it joins group and layer names; with it allowed, a
                // layer "a/b" could not be told from "b" inside group "a".
                if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
                {
                    throw Fail(file, place, $"layer name '{name}' must be non-empty and without '/'");
                }
                // Faults from here on show both the index and the full name, such as layers[2]
                // 'Deco/Trees'.
                place += $" '{prefix}{name}'";
                switch (Str(file, layer, "type", place))
                {
                    case "group":
                        pending.Push((Array(file, layer, "layers", place), prefix + name + "/", place + ".layers"));
                        continue;
                    case "tilelayer":
                        break;
                    default:
                        continue; // object and image layers carry nothing a tile layer draws
                }
                // Checked after the switch, so groups and skipped layer kinds do not take up
                // names.
                if (!names.Add(prefix + name))
                {
                    throw Fail(file, place, "two tile layers have this name");
                }
                // A missing encoding passes like "csv"; either way the data must be a JSON array,
                // which is checked below.
                if (layer.TryGetProperty("encoding", out var encoding) && (encoding.ValueKind != JsonValueKind.String || encoding.GetString() != "csv"))
                {
                    throw Fail(file, place, $"{encoding.GetRawText()} layer data is not supported; save the layer as CSV");
                }
                var width = Int(file, layer, "width", place, 0);
                var height = Int(file, layer, "height", place, 0);
                // Multiplied as long: 65536 × 65536 would wrap to 0 as int and slip under the
                // limit. The int products below come after this check.
                if ((long)width * height > limits.MaxTilemapCells)
                {
                    throw Fail(file, place, $"{width} × {height} cells is more than a layer holds (MaxTilemapCells {limits.MaxTilemapCells})");
                }
                var data = Array(file, layer, "data", place);
                if (data.GetArrayLength() != width * height)
                {
                    throw Fail(file, place, $"{data.GetArrayLength()} cells for {width} × {height}");
                }
                var cells = new int[width * height];
                var c = 0;
                foreach (var cell in data.EnumerateArray())
                {
                    if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetUInt32(out var raw))
                    {
                        // The running index is turned into a column and a row counted from the
                        // top, as the file has them: index 7 in a layer 5 wide is cell (2, 1).
                        throw Fail(file, $"{place} cell ({c % width}, {c / width})", $"{cell.GetRawText()} is not a tile id");
                    }
                    // 0x80000005, a flipped tile, becomes 5, so all flips of a tile share one
                    // sprite.
                    var gid = raw & TileIdMask;
                    if (gid != 0)
                    {
                        // Two separate faults: an id below every set's first id, and an id that
                        // falls to a set which does not have that tile.
                        if (Find(sets, gid) is not { } found)
                        {
                            throw Fail(file, $"{place} cell ({c % width}, {c / width})", $"tile id {gid} is in no tile set");
                        }
                        if (!found.Set.Has(found.Local))
                        {
                            throw Fail(file, $"{place} cell ({c % width}, {c / width})", $"tile set {found.Set.Name} has no tile {found.Local} (tile id {gid})");
                        }
                        used.TryAdd(gid, 0);
                    }
                    // The mask leaves 28 bits, so the id fits a positive int and casts back
                    // unchanged when Compile looks it up.
                    cells[c++] = (int)gid;
                }
                layers.Add((prefix + name, width, height, cells));
            }
        }
        var index = 1;
        // The keys are copied because the loop writes to the dictionary it would otherwise be
        // enumerating.
        foreach (var gid in used.Keys.ToArray())
        {
            used[gid] = index++;
        }
    }

    private static List<TileSet> ReadTileSets(string file, JsonElement map, string root)
    {
        var sets = new List<TileSet>();
        var i = 0;
        foreach (var entry in Array(file, map, "tilesets", "map").EnumerateArray())
        {
            var place = $"tilesets[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw Fail(file, place, "a tile set must be a JSON object");
            }
            // The first id comes from the map's entry even for an external set, since it depends
            // on which other sets this map uses.
            var firstGid = Int(file, entry, "firstgid", place, 1);
            if (entry.TryGetProperty("source", out _))
            {
                var name = Str(file, entry, "source", place);
                // The name is relative to the map's folder and may climb with "..", as long as the
                // result stays below the root.
                var path = Inside(file, place, root, Path.Combine(Path.GetDirectoryName(file)!, name));
                if (!File.Exists(path))
                {
                    throw Fail(file, place, $"tile set '{name}' not found at {path}");
                }
                // The document is disposed at the end of each round, so a TileSet must not lean on
                // its JSON elements after Read returns.
                using var doc = Parse(path, File.ReadAllBytes(path));
                sets.Add(TileSet.Read(path, doc.RootElement, "tileset", firstGid, root));
            }
            else
            {
                sets.Add(TileSet.Read(file, entry, place, firstGid, root));
            }
        }
        // Find depends on this order, and the map need not list its sets that way.
        sets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
        return sets;
    }

    /// <summary>
    /// Takes the last set that starts at or before the id. With sets starting at 1 and 101, id 105
    /// gives the second set and local tile 4. Whether the set really has that tile is for the
    /// caller to ask.
    /// </summary>
    private static (TileSet Set, int Local)? Find(List<TileSet> sets, uint gid)
    {
        for (var i = sets.Count - 1; i >= 0; i--)
        {
            if (sets[i].FirstGid <= gid)
            {
                return (sets[i], (int)(gid - (uint)sets[i].FirstGid));
            }
        }
        return null;
    }

    private static string TextureEntry(BundleWriter writer, Dictionary<string, string> textures, string imagePath, string place, EngineLimits limits)
    {
        // Keyed by path, so sprites cut from the same image, even through different sets, share
        // one entry.
        if (textures.TryGetValue(imagePath, out var entry))
        {
            return entry;
        }
        var bytes = File.ReadAllBytes(imagePath);
        var size = Texture.ReadSize(bytes) ?? throw new ContentBuildException($"{place}: {imagePath} is not a PNG or JPEG image");
        if (size.Width > limits.MaxTextureSize || size.Height > limits.MaxTextureSize)
        {
            throw new ContentBuildException($"{place}: {imagePath} is {size.Width}x{size.Height}, over the texture size limit (MaxTextureSize {limits.MaxTextureSize})");
        }
        // The number is the count of images added before: the first is image0.png, the next may be
        // image1.jpg. The entry must therefore go into the dictionary before another name is made.
        entry = "image" + textures.Count + Path.GetExtension(imagePath).ToLowerInvariant();
        writer.Add(entry, AssetKind.Texture, bytes);
        textures.Add(imagePath, entry);
        return entry;
    }

    private static JsonDocument Parse(string file, byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, JsonOptions.Document);
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0 and people from 1.
            throw new ContentBuildException($"{file}: malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }

    /// <summary>The content folder the source was found in: its file path without the asset path below "Assets/".</summary>
    private static string ContentRootOf(SourceItem source)
    {
        // For "Assets/Maps/a.tmj" stored at /content/Maps/a.tmj, cutting "Maps/a.tmj" off the full
        // path leaves "/content/".
        var relative = source.Id[BundleNaming.AssetPathPrefix.Length..].Replace('/', Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(source.FilePath);
        // Both branches end in a separator, which the prefix test in Inside needs: without it
        // "/content2" would count as inside "/content". When the path does not end as the id does,
        // the map's own folder is the root.
        return full.EndsWith(relative, StringComparison.Ordinal) ? full[..^relative.Length] : Path.GetDirectoryName(full)! + Path.DirectorySeparatorChar;
    }

    /// <summary>A path the map names, refused when it (or a link along it) leads out of the content folder.</summary>
    internal static string Inside(string file, string place, string root, string path)
    {
        var full = Path.GetFullPath(path);
        // ResolveLinkTarget(true) follows a chain of links to its end and gives null for a file
        // that is no link, which then stands for itself.
        var target = File.Exists(full) && new FileInfo(full).ResolveLinkTarget(true) is { } link ? link.FullName : full;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !target.StartsWith(root, StringComparison.Ordinal))
        {
            throw Fail(file, place, $"{path} is outside the content folder {root}");
        }
        // Gives back the path as named, not the link's target.
        return full;
    }

    internal static ContentBuildException Fail(string file, string place, string message) => new($"{file}: {place}: {message}");

    internal static string Str(string file, JsonElement e, string name, string place) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(file, place, $"needs a \"{name}\" string");

    /// <summary>
    /// Missing, of another type, fractional, beyond int and below the minimum all end in the same
    /// fault, so callers can use the result without further checks.
    /// </summary>
    internal static int Int(string file, JsonElement e, string name, string place, int min) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= min
            ? n
            : throw Fail(file, place, $"needs a whole number \"{name}\" of at least {min}");

    internal static JsonElement Array(string file, JsonElement e, string name, string place) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v : throw Fail(file, place, $"needs a \"{name}\" array");
}
