/*
 * Keeps a colour as four floats, reads and writes it as hex text, and blends two colours. The
 * constructor does not clamp, so values outside 0 to 1 stay as given until ToHex limits them.
 */
using System.Globalization;

namespace Zorva.Engine;

/// <summary>A colour with red, green, blue and alpha channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Reads "#rrggbb" or "#rrggbbaa" (the '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var hex = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (hex.Length != 6 && hex.Length != 8)
        {
            return false;
        }
        // AllowHexSpecifier admits no spaces, sign or 0x prefix, and eight digits just fill a
        // uint.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Six digits get full alpha, so both lengths are unpacked alike: ff8000 becomes
            // ff8000ff, which gives 1, 128/255, 0 and alpha 1.
            value = (value << 8) | 0xFF;
        }
        color = new Color(
            ((value >> 24) & 0xFF) / 255f,
            ((value >> 16) & 0xFF) / 255f,
            ((value >> 8) & 0xFF) / 255f,
            (value & 0xFF) / 255f);
        return true;
    }

    /// <summary>"#rrggbbaa", channels rounded to bytes.</summary>
    public string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"#{ToByte(R):x2}{ToByte(G):x2}{ToByte(B):x2}{ToByte(A):x2}");

    public static Color Lerp(Color a, Color b, float t)
    {
        // A t of 1.5 acts as 1, so the blend does not overshoot.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Clamping first keeps the result within 0 to 255, two hex digits at most; 0.5 gives 127.5,
    /// rounded to 128.
    /// </summary>
    private static int ToByte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
