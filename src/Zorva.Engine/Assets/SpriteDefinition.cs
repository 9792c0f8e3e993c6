/*
 * Converts a sprite's cutting settings to JSON and back. Parse requires only the texture name and
 * fills in other absent properties, while the shared array readers insist on exact lengths. Ranges
 * are not checked here: the Sprite constructor is what refuses a rectangle outside the texture or
 * pixels per unit that are not positive.
 */
using System.Numerics;
using System.Text.Json;

namespace Zorva.Engine.Assets;

/// <summary>
/// How a sprite is cut from its texture: what a bundle stores for a sprite entry, next to the
/// texture entry it names. A missing rectangle means the whole texture.
/// </summary>
public sealed record SpriteDefinition(
    string TextureEntry,
    PixelRect? Rect,
    Vector4 Border,
    Vector2 Pivot,
    float PixelsPerUnit)
{
    public const float DefaultPixelsPerUnit = 100f;

    public static readonly Vector2 DefaultPivot = new(0.5f, 0.5f);

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output, so this block must end, which flushes it, before the
        // stream is copied below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("texture", TextureEntry);
            // Left out when null, so that Parse gives null back.
            if (Rect is { } r)
            {
                WriteArray(json, "rect", r.X, r.Y, r.Width, r.Height);
            }
            WriteArray(json, "border", Border.X, Border.Y, Border.Z, Border.W);
            WriteArray(json, "pivot", Pivot.X, Pivot.Y);
            json.WriteNumber("pixelsPerUnit", PixelsPerUnit);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads what <see cref="ToJson"/> wrote; throws <see cref="InvalidDataException"/> on bad input.</summary>
    public static SpriteDefinition Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var root = doc.RootElement;
            var texture = root.GetProperty("texture").GetString() ?? throw new InvalidDataException("sprite without texture");
            // Defaults apply only to absent properties. One that is present as null, such as
            // "border": null, still goes to its reader and is refused.
            return new SpriteDefinition(
                texture,
                root.TryGetProperty("rect", out var rect) ? ReadRect(rect) : null,
                root.TryGetProperty("border", out var border) ? ReadVector4(border) : Vector4.Zero,
                root.TryGetProperty("pivot", out var pivot) ? ReadVector2(pivot) : DefaultPivot,
                root.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : DefaultPixelsPerUnit);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // A missing texture property arrives here as KeyNotFoundException and a value of the
            // wrong kind as InvalidOperationException, so callers have one type to handle.
            throw new InvalidDataException("bad sprite definition: " + e.Message, e);
        }
    }

    /// <summary>
    /// The casts cut fractions toward zero: [10.9, 0, 32, 32] gives X = 10.
    /// </summary>
    public static PixelRect ReadRect(JsonElement e)
    {
        var v = ReadNumbers(e, 4);
        return new PixelRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
    }

    public static Vector4 ReadVector4(JsonElement e)
    {
        var v = ReadNumbers(e, 4);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public static Vector2 ReadVector2(JsonElement e)
    {
        var v = ReadNumbers(e, 2);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// A wrong length throws FormatException and a non-numeric item InvalidOperationException; only
    /// Parse translates them, so direct callers of the public readers see them as they are.
    /// </summary>
    private static float[] ReadNumbers(JsonElement e, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw new FormatException($"expected an array of {count} numbers");
        }
        var values = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            values[i++] = item.GetSingle();
        }
        return values;
    }

    private static void WriteArray(Utf8JsonWriter json, string name, params float[] values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
        {
            json.WriteNumberValue(v);
        }
        json.WriteEndArray();
    }
}
