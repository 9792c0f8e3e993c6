/*
 * Looks a colour name up by linear search in a fixed table of packed RGB values and unpacks the
 * match into a Color.
 */
namespace Zorva.Engine.Text;

/// <summary>The colour names that rich-text colour tags accept besides hex values.</summary>
internal static class ColorNames
{
    private static readonly (string Name, uint Rgb)[] Table =
    [
        ("aqua", 0x00ffff), ("black", 0x000000), ("blue", 0x0000ff), ("brown", 0xa52a2a),
        ("cyan", 0x00ffff), ("darkblue", 0x0000a0), ("fuchsia", 0xff00ff), ("green", 0x008000),
        ("grey", 0x808080), ("gray", 0x808080), ("lightblue", 0xadd8e6), ("lime", 0x00ff00),
        ("magenta", 0xff00ff), ("maroon", 0x800000), ("navy", 0x000080), ("olive", 0x808000),
        ("orange", 0xffa500), ("purple", 0x800080), ("red", 0xff0000), ("silver", 0xc0c0c0),
        ("teal", 0x008080), ("white", 0xffffff), ("yellow", 0xffff00),
    ];

    /// <summary>
    /// Case is ignored but spaces are not trimmed; an empty or unlisted name gives false and a
    /// default colour, so check the result first.
    /// </summary>
    public static bool TryGet(ReadOnlySpan<char> name, out Color color)
    {
        foreach (var (n, rgb) in Table)
        {
            if (name.Equals(n, StringComparison.OrdinalIgnoreCase))
            {
                // Red is the high byte, blue the low one: orange, 0xffa500, gives 255, 165 and 0,
                // so 1, about 0.647 and 0.
                color = new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);
                return true;
            }
        }
        color = default;
        return false;
    }
}
