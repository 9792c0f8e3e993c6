using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>One kind of tile of a map file: its sprite and the text properties its author gave it (data tags).</summary>
public sealed record TileDefinition(int Index, Sprite? Sprite, IReadOnlyDictionary<string, string> Properties)
{
    /// <summary>The property authors use as a tile's tag.</summary>
    public const string InfoProperty = "info";

    /// <summary>The tag: the "info" property, else the only property's value, else empty.</summary>
    public string Info =>
        Properties.TryGetValue(InfoProperty, out var info) ? info
        : Properties.Count == 1 ? Properties.Values.First()
        : string.Empty;
}
