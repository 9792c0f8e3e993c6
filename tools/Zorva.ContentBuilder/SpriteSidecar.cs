/*
 * Turns one image source into the list of sprites it yields. Read returns a single default sprite
 * when the item has no sidecar path; otherwise it parses the sidecar, adds the whole image first
 * and then each cut sprite in file order. Definition builds both sorts, so they share the same
 * fallbacks. The caller supplies the image's pixel size, against which the cut rectangles are
 * checked.
 */
using System.Numerics;
using System.Text.Json;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// Sprite settings beside an image (Bag.png.sprite). Without one the image gives one sprite, the
/// whole image, named like the file. A sidecar sets that sprite's border, pivot and pixels per
/// unit and may cut further named sprites:
/// <code>
/// { "pixelsPerUnit": 100, "border": [l, b, r, t], "pivot": [0.5, 0.5],
///   "sprites": [ { "name": "corner", "rect": [x, y, w, h], "border": [...], "pivot": [...] } ] }
/// </code>
/// </summary>
public static class SpriteSidecar
{
    public static IReadOnlyList<(string Name, SpriteDefinition Definition)> Read(SourceItem image, int width, int height)
    {
        var textureEntry = image.EntryName;
        if (image.SidecarPath is null)
        {
            return [(textureEntry, new SpriteDefinition(textureEntry, null, Vector4.Zero, SpriteDefinition.DefaultPivot, SpriteDefinition.DefaultPixelsPerUnit))];
        }
        var file = image.SidecarPath;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions.Document);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentBuildException($"{file}: sprite settings must be a JSON object");
            }
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : SpriteDefinition.DefaultPixelsPerUnit;
            // The whole-image entry goes in first, with a null rectangle, so the duplicate check
            // below also stops a cut sprite from taking the image's own entry name.
            var list = new List<(string, SpriteDefinition)> { (textureEntry, Definition(root, textureEntry, null, ppu)) };
            if (root.TryGetProperty("sprites", out var sprites))
            {
                foreach (var s in sprites.EnumerateArray())
                {
                    var name = s.GetProperty("name").GetString();
                    if (string.IsNullOrEmpty(name) || list.Any(e => e.Item1 == name))
                    {
                        throw new ContentBuildException($"{file}: sprite name '{name}' is empty or used twice");
                    }
                    var rect = SpriteDefinition.ReadRect(s.GetProperty("rect"));
                    if (!rect.FitsInside(width, height) || rect.Width == 0 || rect.Height == 0)
                    {
                        throw new ContentBuildException($"{file}: sprite '{name}' rectangle {rect} is outside the {width}x{height} image");
                    }
                    // Only pixels per unit is inherited from the root: with 50 there, a sprite
                    // without its own value gets 50, but its border and pivot fall back to zero
                    // and the default pivot.
                    list.Add((name, Definition(s, textureEntry, rect, ppu)));
                }
            }
            // Checked once all entries exist, since any sprite may override the value. The negated
            // comparison rejects NaN as well as zero and negatives.
            if (list.Any(e => !(e.Item2.PixelsPerUnit > 0)))
            {
                throw new ContentBuildException($"{file}: pixelsPerUnit must be positive");
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // JsonElement throws InvalidOperationException for a value of the wrong kind and
            // KeyNotFoundException for a missing "name" or "rect"; rewrapping them names the
            // sidecar at fault.
            throw new ContentBuildException($"{file}: bad sprite settings: {e.Message}", e);
        }
    }

    private static SpriteDefinition Definition(JsonElement e, string texture, PixelRect? rect, float defaultPpu) =>
        new(texture,
            rect,
            e.TryGetProperty("border", out var b) ? SpriteDefinition.ReadVector4(b) : Vector4.Zero,
            e.TryGetProperty("pivot", out var p) ? SpriteDefinition.ReadVector2(p) : SpriteDefinition.DefaultPivot,
            e.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : defaultPpu);
}
