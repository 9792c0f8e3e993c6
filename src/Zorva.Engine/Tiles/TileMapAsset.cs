/*
 * Turns a stored JSON map into tile definitions and layers of cell numbers. Parse is the only way
 * to an instance and reads in a fixed order: cell size, tiles, then layers, because cells are
 * checked against the number of tiles. While it reads, a running place string records the current
 * section, and the catch blocks put it in front of the error message. CollectDependencies later
 * reports the sprites that the tiles hold.
 */
using System.Numerics;
using System.Text.Json;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>
/// A map as the content builder stores it: the cell size, the tile kinds (sprite entries of the
/// same bundle and their properties) and the layers' cells. Parsing checks every index, so a
/// damaged entry fails here with its place named, never while drawing.
/// </summary>
public sealed class TileMapAsset : Asset
{
    private TileMapAsset(string name, Vector3 cellSize, TileDefinition[] tiles, TileLayerData[] layers)
    {
        Name = name;
        CellSize = cellSize;
        Tiles = tiles;
        Layers = layers;
    }

    public Vector3 CellSize { get; }

    /// <summary>
    /// A cell value v above 0 in a layer means the entry at v - 1 here, so the order must stay as
    /// read.
    /// </summary>
    public IReadOnlyList<TileDefinition> Tiles { get; }

    public IReadOnlyList<TileLayerData> Layers { get; }

    /// <summary>
    /// Reads the stored form: { "cellSize": [w, h], "tiles": [ { "sprite": entry, "properties": { … } } ],
    /// "layers": [ { "name", "x", "y", "width", "height", "cells": [ … ] } ] }. Throws
    /// <see cref="InvalidDataException"/> naming the place of the first fault.
    /// </summary>
    public static TileMapAsset Parse(string name, ReadOnlySpan<byte> utf8, Func<string, Sprite?> sprites, EngineLimits? limits = null)
    {
        limits ??= EngineLimits.Default;
        // Must be updated before each section is read, since the catch blocks report whatever it
        // holds at that moment.
        var place = "map";
        try
        {
            // The document is disposed on return, so everything kept is copied out into strings,
            // numbers and new arrays.
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var root = doc.RootElement;
            place = "cellSize";
            var size = root.GetProperty("cellSize");
            // Depth is fixed at 0, which Grid treats as a flat map with every point on level 0.
            var cellSize = new Vector3(size[0].GetSingle(), size[1].GetSingle(), 0f);
            // Written as a negated test so that NaN would be refused too.
            if (!(cellSize.X > 0f && cellSize.Y > 0f))
            {
                throw new InvalidDataException("cell sizes must be above 0");
            }
            var tileList = new List<TileDefinition>();
            var t = 0;
            place = "tiles";
            foreach (var tile in root.GetProperty("tiles").EnumerateArray())
            {
                place = $"tiles[{t}]";
                var spriteName = tile.GetProperty("sprite").GetString() ?? throw new InvalidDataException("no sprite");
                var sprite = sprites(spriteName) ?? throw new InvalidDataException($"sprite entry '{spriteName}' is missing");
                var properties = new Dictionary<string, string>(StringComparer.Ordinal);
                if (tile.TryGetProperty("properties", out var props))
                {
                    foreach (var p in props.EnumerateObject())
                    {
                        // A repeated name keeps its last value and a JSON null becomes empty text;
                        // a number or other non-string value throws and fails the map.
                        properties[p.Name] = p.Value.GetString() ?? string.Empty;
                    }
                }
                tileList.Add(new TileDefinition(t, sprite, properties));
                t++;
            }
            var layerList = new List<TileLayerData>();
            var l = 0;
            place = "layers";
            foreach (var layer in root.GetProperty("layers").EnumerateArray())
            {
                place = $"layers[{l}]";
                var layerName = layer.GetProperty("name").GetString() ?? string.Empty;
                var width = layer.GetProperty("width").GetInt32();
                var height = layer.GetProperty("height").GetInt32();
                // The product is taken as long because 65536 × 65536 wraps to 0 in int and would
                // pass the limit. A width or height of 0 is accepted and needs an empty cell list.
                if (width < 0 || height < 0 || (long)width * height > limits.MaxTilemapCells)
                {
                    throw new InvalidDataException($"{width} × {height} cells is more than a layer holds (MaxTilemapCells {limits.MaxTilemapCells})");
                }
                var data = layer.GetProperty("cells");
                if (data.GetArrayLength() != width * height)
                {
                    throw new InvalidDataException($"{data.GetArrayLength()} cells for {width} × {height}");
                }
                var cells = new int[width * height];
                var i = 0;
                foreach (var cell in data.EnumerateArray())
                {
                    var value = cell.GetInt32();
                    // The count itself is allowed because 0 is taken by the empty cell: with 3
                    // tiles, 3 names tiles[2] and 4 is refused.
                    if (value < 0 || value > tileList.Count)
                    {
                        throw new InvalidDataException($"cell {i} names tile {value}, the map has {tileList.Count}");
                    }
                    cells[i++] = value;
                }
                layerList.Add(new TileLayerData(layerName, layer.GetProperty("x").GetInt32(), layer.GetProperty("y").GetInt32(), width, height, cells));
                l++;
            }
            return new TileMapAsset(name, cellSize, [.. tileList], [.. layerList]);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException or ArgumentException)
        {
            // Missing properties, wrong JSON kinds, short arrays and malformed numbers all arrive
            // here, so callers see a single exception type for them.
            throw new InvalidDataException($"{place}: {e.Message}", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(place + ":", StringComparison.Ordinal))
        {
            // Adds the place to the checks' own messages, as in "layers[0]: 5 cells for 2 × 3";
            // the filter lets a message that already starts with it pass unchanged.
            throw new InvalidDataException($"{place}: {e.Message}", e);
        }
    }

    protected internal override void CollectDependencies(ICollection<Asset> into)
    {
        foreach (var tile in Tiles)
        {
            if (tile.Sprite is { IsDestroyed: false } sprite)
            {
                // Tiles sharing a sprite add it once each, so duplicates are left to the receiving
                // collection.
                into.Add(sprite);
            }
        }
    }
}
