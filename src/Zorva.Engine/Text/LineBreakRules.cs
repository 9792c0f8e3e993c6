using System.Globalization;

namespace Zorva.Engine.Text;

/// <summary>
/// Where a line may break, after the Unicode line-breaking rules for the classes of
/// <see cref="LineBreakClass"/>: numbers ("1,234.5", "12:30", "3/4", "-40", "50%", "$5") and words
/// stay whole, a line breaks after white space and after hyphens and dashes, Chinese, Japanese and
/// Korean text may break between any two characters, closing punctuation never starts a line and
/// opening punctuation never ends one.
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

    // Of the marks above, those that follow a number or lead one rather than close or open text.
    private const string Postfixes = "%％℃°′″";
    private const string Prefixes = "￥＄£¥$＃#+\\€₩";

    /// <summary>Stands for an inline picture (a quad tag), which may be parted from its neighbours like an ideograph.</summary>
    public const int InlineObject = 0xFFFC;

    public static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u200b';

    // Most text is ASCII: a table answers it without scanning the lists.
    private static readonly bool[] AsciiNoStart = AsciiTable(NoLineStart);
    private static readonly bool[] AsciiNoEnd = AsciiTable(NoLineEnd);
    private static readonly LineBreakClass[] AsciiClasses = BuildAsciiClasses();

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

    private static bool IsPictograph(int c) =>
        c is >= 0x1F000 and <= 0x1FAFF // emoji and pictographs
            or >= 0x2600 and <= 0x27BF; // miscellaneous symbols, dingbats

    public static LineBreakClass ClassOf(int c)
    {
        if (c < 128)
        {
            return AsciiClasses[c];
        }
        if (c > 0xFFFF)
        {
            return IsCjk(c) || IsPictograph(c) ? LineBreakClass.Ideographic : LineBreakClass.Alphabetic;
        }
        var ch = (char)c;
        switch (ch)
        {
            case '\u3000':
                return LineBreakClass.Space;
            case '\u200b':
                return LineBreakClass.ZeroWidthSpace;
            case '\u00a0' or '\u202f' or '\u2007' or '\u2060' or '\ufeff':
                return LineBreakClass.Glue;
            case '\u2010' or '\u2013' or '\u2014' or '\u00ad':
                return LineBreakClass.BreakAfter;
            case '\u2026' or '\u2025':
                return LineBreakClass.Inseparable;
            case '！' or '？' or '‼' or '⁇' or '⁈' or '⁉':
                return LineBreakClass.Exclamation;
            case '）' or '］':
                return LineBreakClass.Closing;
        }
        if (ch is >= '０' and <= '９' || char.IsDigit(ch))
        {
            return LineBreakClass.Numeric;
        }
        if (Postfixes.Contains(ch))
        {
            return LineBreakClass.Postfix;
        }
        if (Prefixes.Contains(ch))
        {
            return LineBreakClass.Prefix;
        }
        if (NoLineStart.Contains(ch))
        {
            return char.GetUnicodeCategory(ch) is UnicodeCategory.ClosePunctuation
                or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation
                ? LineBreakClass.Closing
                : LineBreakClass.Nonstarter;
        }
        if (NoLineEnd.Contains(ch))
        {
            return LineBreakClass.Opening;
        }
        if (char.GetUnicodeCategory(ch) is UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark
            or UnicodeCategory.SpacingCombiningMark)
        {
            return LineBreakClass.CombiningMark;
        }
        return IsCjk(c) || IsPictograph(c) ? LineBreakClass.Ideographic : LineBreakClass.Alphabetic;
    }

    private static LineBreakClass[] BuildAsciiClasses()
    {
        var table = new LineBreakClass[128];
        for (var c = 0; c < 128; c++)
        {
            table[c] = c switch
            {
                ' ' or '\t' => LineBreakClass.Space,
                >= '0' and <= '9' => LineBreakClass.Numeric,
                ',' or '.' or ':' or ';' => LineBreakClass.InfixSeparator,
                '/' => LineBreakClass.Symbol,
                '(' or '[' or '{' or '<' => LineBreakClass.Opening,
                ')' or ']' => LineBreakClass.ClosingParenthesis,
                '}' or '>' => LineBreakClass.Closing,
                '!' or '?' => LineBreakClass.Exclamation,
                '-' => LineBreakClass.Hyphen,
                '%' => LineBreakClass.Postfix,
                '$' or '+' or '\\' or '#' => LineBreakClass.Prefix,
                '"' or '\'' => LineBreakClass.Quotation,
                _ => LineBreakClass.Alphabetic,
            };
        }
        return table;
    }

    /// <summary>
    /// True when a line may begin with <paramref name="after"/>, the last character before it that
    /// is not white space being of class <paramref name="beforeClass"/>, with white space between
    /// them when <paramref name="spaced"/>.
    /// </summary>
    public static bool CanBreak(LineBreakClass beforeClass, bool spaced, int after)
    {
        var b = ClassOf(after);
        return b != LineBreakClass.Space && Rule(beforeClass, b, after) switch
        {
            Break.Allowed => true,
            Break.OnlyAfterSpace => spaced,
            _ => false,
        };
    }

    private enum Break : byte
    {
        Allowed,
        OnlyAfterSpace,
        Never,
    }

    /// <summary>The break between a character of class <paramref name="a"/> and one of class <paramref name="b"/>, white space aside.</summary>
    private static Break Rule(LineBreakClass a, LineBreakClass b, int after)
    {
        switch (b)
        {
            case LineBreakClass.CombiningMark:
            case LineBreakClass.Closing or LineBreakClass.ClosingParenthesis or LineBreakClass.Exclamation
                or LineBreakClass.InfixSeparator or LineBreakClass.Symbol:
                return Break.Never;
        }
        if (a == LineBreakClass.Opening)
        {
            return Break.Never;
        }
        if (a is LineBreakClass.Closing or LineBreakClass.ClosingParenthesis && b == LineBreakClass.Nonstarter)
        {
            return Break.Never;
        }
        if (b == LineBreakClass.Glue)
        {
            return a is LineBreakClass.BreakAfter or LineBreakClass.Hyphen ? Break.Allowed : Break.OnlyAfterSpace;
        }
        if (a is LineBreakClass.Glue or LineBreakClass.Quotation || b == LineBreakClass.Quotation)
        {
            return Break.OnlyAfterSpace;
        }
        if (b is LineBreakClass.BreakAfter or LineBreakClass.Hyphen or LineBreakClass.Nonstarter or LineBreakClass.Inseparable)
        {
            return Break.OnlyAfterSpace;
        }
        return (a, b) switch
        {
            // A minus sign stays with its number.
            (LineBreakClass.Hyphen, LineBreakClass.Numeric) => Break.OnlyAfterSpace,
            // Numbers with their separators, signs and brackets.
            (LineBreakClass.Numeric, LineBreakClass.Numeric or LineBreakClass.Postfix or LineBreakClass.Prefix) => Break.OnlyAfterSpace,
            (LineBreakClass.Prefix or LineBreakClass.Postfix, LineBreakClass.Numeric or LineBreakClass.Opening) => Break.OnlyAfterSpace,
            (LineBreakClass.InfixSeparator or LineBreakClass.Symbol, LineBreakClass.Numeric) => Break.OnlyAfterSpace,
            (LineBreakClass.Closing or LineBreakClass.ClosingParenthesis, LineBreakClass.Postfix or LineBreakClass.Prefix) => Break.OnlyAfterSpace,
            // Letters and digits together ("A4", "3rd"), signs before and after words and ideographs.
            (LineBreakClass.Alphabetic, LineBreakClass.Numeric or LineBreakClass.Alphabetic or LineBreakClass.Prefix or LineBreakClass.Postfix) => Break.OnlyAfterSpace,
            (LineBreakClass.Numeric or LineBreakClass.Prefix or LineBreakClass.Postfix, LineBreakClass.Alphabetic) => Break.OnlyAfterSpace,
            (LineBreakClass.Prefix, LineBreakClass.Ideographic) or (LineBreakClass.Ideographic, LineBreakClass.Postfix) => Break.OnlyAfterSpace,
            // "e.g.", "end.Next": a full stop inside a word.
            (LineBreakClass.InfixSeparator, LineBreakClass.Alphabetic) => Break.OnlyAfterSpace,
            // "f(x)", "(a)b": a bracket joins the word it touches, except full-width ones in East Asian text.
            (LineBreakClass.Alphabetic or LineBreakClass.Numeric, LineBreakClass.Opening) when after < 0x2E80 => Break.OnlyAfterSpace,
            (LineBreakClass.ClosingParenthesis, LineBreakClass.Alphabetic or LineBreakClass.Numeric) => Break.OnlyAfterSpace,
            _ => Break.Allowed,
        };
    }
}
