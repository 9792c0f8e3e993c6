/*
 * Turns a string with markup into one StyledChar per char of the string, so an index into the text
 * is also an index into the result. Parse walks the text once: at a '<' it lets TryReadTag consume
 * a whole tag and change the open-tag state, then has Current rebuild the running style from that
 * state. When TryReadTag returns false the state is untouched and the '<' is stored as text. The
 * state lives in fields that Parse resets first, so an instance serves one call at a time.
 */
using System.Globalization;

namespace Zorva.Engine.Text;

/// <summary>
/// Reads colour, size, bold, italic and quad tags into a style per character. Tags nest; a
/// closing tag closes the innermost open tag of its kind. Anything that is not a well-formed tag
/// (an unknown name, a bad value, a closing tag with nothing open, no '>') is plain text.
/// Reused between layouts so that parsing allocates nothing.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>Longest tag looked for; a '<' with no '>' within reach is plain text.</summary>
    private const int MaxTagLength = 256;

    /// <summary>
    /// Used as a stack: the last entry is the innermost open colour, and removing it brings the
    /// outer one back.
    /// </summary>
    private readonly List<Color> colors = [];
    private readonly List<float> sizes = [];
    /// <summary>
    /// A count, not a flag, so closing the inner of two nested bold tags leaves the text bold.
    /// </summary>
    private int boldDepth;
    private int italicDepth;

    /// <summary>Fills <paramref name="into"/>[0..text.Length) with the style of each character.</summary>
    public void Parse(string text, TextSettings settings, StyledChar[] into)
    {
        // Tags left open by the previous text would otherwise style this one.
        colors.Clear();
        sizes.Clear();
        boldDepth = italicDepth = 0;
        var baseStyle = new StyledChar { Kind = CharKind.Text, Style = settings.FontStyle, Color = settings.Color, Size = settings.FontSize };
        var current = baseStyle;
        var i = 0;
        while (i < text.Length)
        {
            // After a rejected tag only the '<' becomes text and reading resumes at the next
            // character, so a valid tag right behind a stray '<' is still found.
            if (settings.RichText && text[i] == '<' && TryReadTag(text, i, current, out var length, out var quad))
            {
                for (var k = 0; k < length; k++)
                {
                    into[i + k] = current with { Kind = CharKind.Markup };
                }
                if (quad.Kind == CharKind.Quad)
                {
                    // Must follow the loop, which marked this position as Markup too; the rest of
                    // the tag stays Markup, so one tag yields one quad.
                    into[i] = quad;
                }
                i += length;
                current = Current(baseStyle);
                continue;
            }
            into[i++] = current;
        }
    }

    private StyledChar Current(StyledChar baseStyle)
    {
        // Tags only add to the base style: closing a bold tag cannot remove bold that came from
        // the settings.
        var style = baseStyle.Style;
        if (boldDepth > 0)
        {
            style |= FontStyle.Bold;
        }
        if (italicDepth > 0)
        {
            style |= FontStyle.Italic;
        }
        return new StyledChar
        {
            Kind = CharKind.Text,
            Style = style,
            Color = colors.Count > 0 ? colors[^1] : baseStyle.Color,
            Size = sizes.Count > 0 ? sizes[^1] : baseStyle.Size,
        };
    }

    /// <summary>Applies the tag starting at <paramref name="start"/> when it is well formed.</summary>
    private bool TryReadTag(string text, int start, StyledChar current, out int length, out StyledChar quad)
    {
        length = 0;
        quad = default;
        var end = -1;
        // The limit counts both brackets: the last '>' accepted is at start + 255, which makes a
        // tag of 256 characters.
        var limit = Math.Min(text.Length, start + MaxTagLength);
        for (var j = start + 1; j < limit; j++)
        {
            var c = text[j];
            if (c == '>')
            {
                end = j;
                break;
            }
            // Another '<' ends the search, so that it gets its own turn as the start of a tag.
            if (c is '<' or '\n')
            {
                return false;
            }
        }
        if (end < 0)
        {
            return false;
        }
        // The body leaves out both brackets and the length includes them: with start 4 and end 6
        // the body is 1 character and the length 3.
        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.Length > 1 && body[0] == '/')
        {
            return TryClose(body[1..]);
        }
        if (Is(body, "b"))
        {
            boldDepth++;
            return true;
        }
        if (Is(body, "i"))
        {
            italicDepth++;
            return true;
        }
        if (TryValue(body, "color", out var value))
        {
            if (!TryParseColor(value, out var color))
            {
                return false;
            }
            colors.Add(color);
            return true;
        }
        if (TryValue(body, "size", out value))
        {
            if (!TryParsePositive(value, out var size))
            {
                return false;
            }
            sizes.Add(size);
            return true;
        }
        // The length test must come first, or the slice would throw on a short body. The
        // white-space test keeps longer names that merely begin with "quad" from matching.
        if (body.Length >= 4 && Is(body[..4], "quad") && (body.Length == 4 || char.IsWhiteSpace(body[4])))
        {
            if (!TryReadQuad(body[4..], current, out quad))
            {
                return false;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Each kind has its own counter or stack, so tags may overlap: bold can close while an italic
    /// tag opened inside it stays open.
    /// </summary>
    private bool TryClose(ReadOnlySpan<char> name)
    {
        if (Is(name, "b") && boldDepth > 0)
        {
            boldDepth--;
            return true;
        }
        if (Is(name, "i") && italicDepth > 0)
        {
            italicDepth--;
            return true;
        }
        if (Is(name, "color") && colors.Count > 0)
        {
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (Is(name, "size") && sizes.Count > 0)
        {
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        return false;
    }

    /// <summary>Attributes "key=value" separated by white space; size and width are read, others ignored.</summary>
    private static bool TryReadQuad(ReadOnlySpan<char> attributes, StyledChar current, out StyledChar quad)
    {
        // Without attributes the quad is a square as high as the current font size.
        quad = current with { Kind = CharKind.Quad, QuadSize = current.Size, QuadWidth = 1f };
        var rest = attributes;
        while (true)
        {
            rest = rest.TrimStart();
            if (rest.IsEmpty)
            {
                return true;
            }
            // For "size=20 width=2" the first pass takes key "size" and value "20" and leaves "
            // width=2" for the next. A missing '=' or an empty key rejects the whole tag.
            var eq = rest.IndexOf('=');
            if (eq <= 0)
            {
                return false;
            }
            var key = rest[..eq];
            rest = rest[(eq + 1)..];
            var valueEnd = 0;
            // The value ends at white space even inside quotes, so a quoted value cannot contain a
            // blank.
            while (valueEnd < rest.Length && !char.IsWhiteSpace(rest[valueEnd]))
            {
                valueEnd++;
            }
            var value = Unquote(rest[..valueEnd]);
            rest = rest[valueEnd..];
            // A word without '=' ends up in the next key ("foo size"), which is why a blank in the
            // key rejects the tag.
            if (key.IndexOfAny(' ', '\t') >= 0 || value.IsEmpty)
            {
                return false;
            }
            if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                // Parsed straight into the field: a repeated attribute overwrites the earlier one,
                // and after a failure Parse ignores the quad.
                if (!TryParsePositive(value, out quad.QuadSize))
                {
                    return false;
                }
            }
            else if (key.Equals("width", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParsePositive(value, out quad.QuadWidth))
                {
                    return false;
                }
            }
        }
    }

    private static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool TryValue(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // The length test guards the index after it and demands at least one character behind the
        // '='. No blank is allowed before the '='.
        if (body.Length <= name.Length + 1 || body[name.Length] != '=' || !body[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        value = Unquote(body[(name.Length + 1)..]);
        return !value.IsEmpty;
    }

    /// <summary>
    /// Strips one matching pair of quotes. The length test keeps a lone quote from counting as both
    /// ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] is '"' or '\'') && value[^1] == value[0] ? value[1..^1] : value;

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every machine. NaN fails the comparison
    /// with zero, and infinity fails the last test.
    /// </summary>
    private static bool TryParsePositive(ReadOnlySpan<char> value, out float number) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && number > 0f && float.IsFinite(number);

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.IsEmpty)
        {
            return false;
        }
        if (value[0] != '#')
        {
            return ColorNames.TryGet(value, out color);
        }
        var hex = value[1..];
        // Eight hex digits just fill a uint, so the length test also rules out overflow;
        // three-digit shorthand is refused.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so they move up one byte and get full opacity: ff8000
            // becomes ff8000ff, which gives red 1, green about 0.5, blue 0 and alpha 1.
            v = (v << 8) | 0xff;
        }
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}
