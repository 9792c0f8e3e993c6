namespace Zorva.Engine.Text;

/// <summary>
/// Where a line may break. Latin text breaks after white space and hyphens; Chinese, Japanese and Korean
/// text may break between any two characters, except that closing punctuation never starts a
/// line and opening punctuation never ends one.
/// </summary>
public static class LineBreakRules
{
    // Full-width and ASCII closing marks, small kana and the prolonged sound mark, which belong to the character before.
    private const string NoLineStart =
        ")]}>,.:;?!%" +
        "。，、．：；？！）」』】〕〉》〗〙〛｝］｠〞〟’”»›" +
        "ー゠・ゝゞヽヾ々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" +
        "‐–〜～‼⁇⁈⁉…‥％℃°′″｡､･ﾞﾟｧｨｩｪｫｬｭｮｯｰ";

    // Full-width and ASCII opening marks and currency signs that lead the number after them.
    private const string NoLineEnd =
        "([{<" +
        "（「『【〔〈《〖〘〚｛［｟〝‘“«‹￥＄£¥$＃#";

    /// <summary>Stands for an inline picture (a quad tag), which may be parted from its neighbours like an ideograph.</summary>
    public const int InlineObject = 0xFFFC;

    public static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u200b';

    // Most text is ASCII: a table answers it without scanning the lists.
    private static readonly bool[] AsciiNoStart = AsciiTable(NoLineStart);
    private static readonly bool[] AsciiNoEnd = AsciiTable(NoLineEnd);

    public static bool CannotStartLine(char c) => c < 128 ? AsciiNoStart[c] : NoLineStart.Contains(c);

    public static bool CannotEndLine(char c) => c < 128 ? AsciiNoEnd[c] : NoLineEnd.Contains(c);

    private static bool[] AsciiTable(string marks)
    {
        var table = new bool[128];
        foreach (var c in marks)
        {
            if (c < 128)
            {
                table[c] = true;
            }
        }
        return table;
    }

    /// <summary>Scripts written without spaces between words, where any two characters may be parted.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x2FFF // radicals
            or >= 0x3000 and <= 0x303F // CJK symbols and punctuation
            or >= 0x3040 and <= 0x30FF // kana
            or >= 0x3100 and <= 0x31FF // bopomofo, kana extensions
            or >= 0x3200 and <= 0x4DBF // enclosed, compatibility, extension A
            or >= 0x4E00 and <= 0x9FFF // unified ideographs
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7FF // hangul
            or >= 0xF900 and <= 0xFAFF // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F // vertical forms
            or >= 0xFF00 and <= 0xFFEF // full-width and half-width forms
            or >= 0x20000 and <= 0x3FFFF // supplementary ideographs
            or InlineObject;

    /// <summary>
    /// True when a line may end after <paramref name="before"/> and the next begin with
    /// <paramref name="after"/> (both visible, neighbours once markup is skipped).
    /// </summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (after <= 0xFFFF && CannotStartLine((char)after))
        {
            return false;
        }
        if (before <= 0xFFFF && CannotEndLine((char)before))
        {
            return false;
        }
        if (before <= 0xFFFF && IsWhiteSpace((char)before))
        {
            return after > 0xFFFF || !IsWhiteSpace((char)after);
        }
        if (after <= 0xFFFF && IsWhiteSpace((char)after))
        {
            return false;
        }
        // A hyphenated word may part after its hyphen; a minus sign before a number may not.
        if (before is '-' or '\u2010' && after <= 0xFFFF && char.IsLetter((char)after))
        {
            return true;
        }
        return IsCjk(before) || IsCjk(after);
    }
}
