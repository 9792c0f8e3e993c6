/*
 * Unescape makes one pass over the UTF-8 bytes of the text, copying plain bytes and turning each
 * escape into a single byte, so characters outside ASCII pass through as their encoded bytes.
 * IsHex and HexValue serve the hexadecimal case.
 */
using System.Text;

namespace Zorva.Lua.Modules.Pbc;

/// <summary>
/// The escaped text in which a descriptor carries the declared default of a bytes field
/// (<c>\001\000\377</c>): backslash escapes of C, octal and hexadecimal included.
/// </summary>
internal static class PbcEscapes
{
    public static byte[] Unescape(string text)
    {
        var input = Encoding.UTF8.GetBytes(text);
        var output = new List<byte>(input.Length);
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            // A backslash at the very end has nothing to escape and is kept as a plain byte.
            if (c != '\\' || i + 1 == input.Length)
            {
                output.Add(c);
                continue;
            }

            c = input[++i];
            switch (c)
            {
                case (byte)'a': output.Add(0x07); break;
                case (byte)'b': output.Add(0x08); break;
                case (byte)'f': output.Add(0x0C); break;
                case (byte)'n': output.Add(0x0A); break;
                case (byte)'r': output.Add(0x0D); break;
                case (byte)'t': output.Add(0x09); break;
                case (byte)'v': output.Add(0x0B); break;
                case >= (byte)'0' and <= (byte)'7':
                    var octal = c - '0';
                    // At most two more digits are taken, so \0018 gives byte 1 and then the
                    // character 8. For \377 the value runs 3, 31, 255.
                    for (var k = 0; k < 2 && i + 1 < input.Length && input[i + 1] is >= (byte)'0' and <= (byte)'7'; k++)
                    {
                        octal = (octal * 8) + (input[++i] - '0');
                    }

                    output.Add((byte)octal);
                    break;
                // Without a hex digit after it, the x falls to the default case and stands for
                // itself. Two digits at most are read: \x414 is the byte 0x41 followed by the
                // character 4.
                case (byte)'x' or (byte)'X' when i + 1 < input.Length && IsHex(input[i + 1]):
                    var hex = 0;
                    for (var k = 0; k < 2 && i + 1 < input.Length && IsHex(input[i + 1]); k++)
                    {
                        hex = (hex * 16) + HexValue(input[++i]);
                    }

                    output.Add((byte)hex);
                    break;
                default:
                    // \\ \' \" \? and anything else stand for the character itself.
                    output.Add(c);
                    break;
            }
        }

        return [.. output];
    }

    private static bool IsHex(byte c) => c is (>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F');

    /// <summary>
    /// Valid only for bytes IsHex accepted. Setting bit 0x20 folds upper case to lower, so F
    /// becomes f and gives 15.
    /// </summary>
    private static int HexValue(byte c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
