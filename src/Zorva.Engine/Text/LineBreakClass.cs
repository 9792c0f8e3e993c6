namespace Zorva.Engine.Text;

/// <summary>What a character does at a possible line break (the classes of the Unicode line-breaking rules that text here meets).</summary>
public enum LineBreakClass : byte
{
    /// <summary>Letters and most symbols: words.</summary>
    Alphabetic,

    /// <summary>Ideographs, kana, hangul, pictographs and inline pictures: a break may fall between any two.</summary>
    Ideographic,

    /// <summary>Digits.</summary>
    Numeric,

    /// <summary>Separators inside numbers: , . : ;</summary>
    InfixSeparator,

    /// <summary>The slash, which also joins the parts of a number or date.</summary>
    Symbol,

    /// <summary>Signs that lead a number: currency, plus.</summary>
    Prefix,

    /// <summary>Signs that follow a number: per cent, degrees.</summary>
    Postfix,

    Space,

    /// <summary>A break always allowed after it, though it has no width.</summary>
    ZeroWidthSpace,

    /// <summary>Keeps its neighbours on one line (the no-break space).</summary>
    Glue,

    Opening,

    Closing,

    /// <summary>A closing parenthesis or bracket, which can also end a number or a word.</summary>
    ClosingParenthesis,

    /// <summary>! and ?</summary>
    Exclamation,

    /// <summary>The hyphen-minus: a break after it, but not before a digit it signs.</summary>
    Hyphen,

    /// <summary>Dashes and other marks a line may end with but not start with.</summary>
    BreakAfter,

    /// <summary>Small kana, iteration and prolonged sound marks: never at the start of a line.</summary>
    Nonstarter,

    /// <summary>Ellipses.</summary>
    Inseparable,

    /// <summary>Straight quotes, which may open or close.</summary>
    Quotation,

    /// <summary>Combining marks, which belong to the character before.</summary>
    CombiningMark,
}
