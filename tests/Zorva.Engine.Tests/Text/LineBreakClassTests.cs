/*
 * Tests line breaking from both ends: the lines that come out of a layout of a given width, and
 * the class LineBreakRules gives to single characters. With the fixed face, widths can be counted
 * by hand, so each row's width is chosen to force or forbid one break. A unit that cannot be
 * broken is left to overflow its line.
 */
using Zorva.Engine.Text;
using static Zorva.Engine.Tests.Text.Layouts;

namespace Zorva.Engine.Tests.Text;

/// <summary>Numbers and words stay whole when a line wraps; Latin characters are 10 px wide, CJK ones 20.</summary>
public class LineBreakClassTests
{
    /// <summary>
    /// LineTexts trims only newlines, so the space before a break stays at the end of its line in
    /// the expected strings.
    /// </summary>
    private static string[] Lines(string text, float width) => Layout(text, Settings(width, 1000)).LineTexts(text);

    /// <summary>
    /// A unit wider than the line stays whole: 1,234,567,890 has 13 characters, 130 px, and still
    /// makes one line at 80. In the row with the spaced slash, the slash stays behind the number
    /// although there is a space between them, so that line runs past 80 px too. For 价格1,234元 at
    /// 60, the two ideographs take 40 and the number 50, so it moves down; 元 would make 70, so it
    /// moves as well.
    /// </summary>
    [Theory]
    // Numbers with separators, signs and units are one unit.
    [InlineData("1,234,567,890", 80, new[] { "1,234,567,890" })]
    [InlineData("Total 1,234,567,890", 100, new[] { "Total ", "1,234,567,890" })]
    [InlineData("1,234,567 / 7,890", 80, new[] { "1,234,567 / ", "7,890" })]
    [InlineData("3.14159", 30, new[] { "3.14159" })]
    [InlineData("at 12:30; 4/5", 40, new[] { "at ", "12:30; ", "4/5" })]
    [InlineData("$1,299.99 now", 50, new[] { "$1,299.99 ", "now" })]
    [InlineData("50% off", 20, new[] { "50% ", "off" })]
    [InlineData("to -40.5 degrees", 60, new[] { "to ", "-40.5 ", "degrees" })]
    [InlineData("10\u00a0kg", 30, new[] { "10\u00a0kg" })]
    // Words, with the punctuation and brackets that touch them.
    [InlineData("extraordinary", 50, new[] { "extraordinary" })]
    [InlineData("a f(x)=1 b", 50, new[] { "a ", "f(x)=1 ", "b" })]
    [InlineData("word (aside) end", 80, new[] { "word ", "(aside) ", "end" })]
    [InlineData("e.g. this", 40, new[] { "e.g. ", "this" })]
    [InlineData("done! next", 60, new[] { "done! ", "next" })]
    [InlineData("say \"hi there\"", 60, new[] { "say ", "\"hi ", "there\"" })]
    // Hyphens and slashes part words, not numbers.
    [InlineData("well-known", 50, new[] { "well-", "known" })]
    [InlineData("and/or", 30, new[] { "and/", "or" })]
    // Ideographs part from each other and from numbers and words beside them.
    [InlineData("价格1,234元", 60, new[] { "价格", "1,234", "元" })]
    [InlineData("abc中文", 40, new[] { "abc", "中文" })]
    [InlineData("共3,000,000人", 60, new[] { "共", "3,000,000", "人" })]
    public void Lines_break_only_between_words_and_numbers(string text, float width, string[] lines) =>
        Assert.Equal(lines, Lines(text, width));

    /// <summary>
    /// Pairs that look alike differ here on purpose: the hyphen has its own class while the en dash
    /// is BreakAfter, and a round closing parenthesis is apart from other closing brackets.
    /// Fullwidth digits count as Numeric, and the no-break space is Glue, not Space.
    /// </summary>
    [Theory]
    [InlineData('7', LineBreakClass.Numeric)]
    [InlineData('７', LineBreakClass.Numeric)]
    [InlineData(',', LineBreakClass.InfixSeparator)]
    [InlineData('.', LineBreakClass.InfixSeparator)]
    [InlineData(':', LineBreakClass.InfixSeparator)]
    [InlineData(';', LineBreakClass.InfixSeparator)]
    [InlineData('/', LineBreakClass.Symbol)]
    [InlineData('a', LineBreakClass.Alphabetic)]
    [InlineData('é', LineBreakClass.Alphabetic)]
    [InlineData('中', LineBreakClass.Ideographic)]
    [InlineData(' ', LineBreakClass.Space)]
    [InlineData('\u3000', LineBreakClass.Space)]
    [InlineData('\u00a0', LineBreakClass.Glue)]
    [InlineData('-', LineBreakClass.Hyphen)]
    [InlineData('\u2013', LineBreakClass.BreakAfter)]
    [InlineData('(', LineBreakClass.Opening)]
    [InlineData('「', LineBreakClass.Opening)]
    [InlineData(')', LineBreakClass.ClosingParenthesis)]
    [InlineData('」', LineBreakClass.Closing)]
    [InlineData('。', LineBreakClass.Closing)]
    [InlineData('ー', LineBreakClass.Nonstarter)]
    [InlineData('%', LineBreakClass.Postfix)]
    [InlineData('$', LineBreakClass.Prefix)]
    [InlineData('\u0301', LineBreakClass.CombiningMark)]
    public void Characters_have_their_line_break_class(char c, LineBreakClass expected) =>
        Assert.Equal(expected, LineBreakRules.ClassOf(c));

    [Fact]
    public void Pictographs_part_like_ideographs()
    {
        // Index 2 is the first half of the first pictograph. At 30 px the two letters and one
        // pictograph fill the line exactly, so the second moves down.
        const string text = "ok😀😀";
        Assert.Equal(LineBreakClass.Ideographic, LineBreakRules.ClassOf(char.ConvertToUtf32(text, 2)));
        // Each pictograph is a surrogate pair: 10 px wide in the fixed face, its second half empty.
        Assert.Equal(["ok😀", "😀"], Lines(text, 30));
        // At 20 px the letters fill the line, which shows that a break is also allowed between a
        // word and a pictograph. The two pictographs then fit together on the next line.
        Assert.Equal(["ok", "😀😀"], Lines("ok😀😀", 20));
    }

    [Fact]
    public void A_combining_mark_stays_with_its_letter()
    {
        // The word is wider than 30 px and has no break inside, so it overflows whole, with the
        // mark still attached.
        Assert.Equal(["cafe\u0301"], Lines("cafe\u0301", 30));
        // 中 fills the 20 px, so the letter moves down, and its mark has to go with it.
        Assert.Equal(["中", "e\u0301"], Lines("中e\u0301", 20));
    }
}
