/*
 * Tests where the layout breaks lines of Chinese, Japanese, Korean and mixed text. The tests lay
 * out a string at a given width and compare the source text of the resulting lines, and some also
 * ask LineBreakRules about single characters. The expected breaks follow from the glyph widths
 * given below.
 */
using Zorva.Engine.Text;
using static Zorva.Engine.Tests.Text.Layouts;

namespace Zorva.Engine.Tests.Text;

/// <summary>CJK characters are 20 px wide in the fixed face, Latin ones 10.</summary>
public class CjkLineBreakTests
{
    /// <summary>
    /// The height of 1000 leaves ample room, so the width alone decides the lines.
    /// </summary>
    private static string[] Lines(string text, float width) => Layout(text, Settings(width, 1000)).LineTexts(text);

    /// <summary>
    /// In "世界hello" at 50 px the h would still fit after 40 px of ideographs, but the Latin word is
    /// not split and moves down whole. Spaces, U+3000 included, stay at the end of the line they
    /// follow.
    /// </summary>
    [Theory]
    [InlineData("中文字符测试", 50, new[] { "中文", "字符", "测试" })]
    [InlineData("日本語のテキスト", 60, new[] { "日本語", "のテキ", "スト" })]
    [InlineData("hello世界", 60, new[] { "hello", "世界" })]
    [InlineData("世界hello", 50, new[] { "世界", "hello" })]
    [InlineData("hello world", 80, new[] { "hello ", "world" })]
    [InlineData("中\u3000文", 30, new[] { "中\u3000", "文" })]
    [InlineData("한국어", 40, new[] { "한국", "어" })]
    public void Lines_break_between_CJK_characters_and_after_spaces(string text, float width, string[] lines) =>
        Assert.Equal(lines, Lines(text, width));

    [Theory]
    [InlineData('。')]
    [InlineData('，')]
    [InlineData('、')]
    [InlineData('）')]
    [InlineData('」')]
    [InlineData('』')]
    [InlineData('】')]
    [InlineData('！')]
    [InlineData('？')]
    [InlineData('ー')]
    [InlineData('っ')]
    [InlineData(')')]
    [InlineData(',')]
    [InlineData('.')]
    [InlineData('!')]
    [InlineData('?')]
    [InlineData(':')]
    [InlineData(';')]
    public void Closing_punctuation_never_starts_a_line(char mark)
    {
        // Two ideographs fill the line; the mark takes the second one with it.
        var text = $"一二{mark}三";
        var lines = Lines(text, 40);

        Assert.Equal(["一", $"二{mark}", "三"], lines);
        Assert.True(LineBreakRules.CannotStartLine(mark));
    }

    /// <summary>
    /// The first character and the mark fit in 40 px, but the mark may not end the line, so it
    /// moves down to join the next character.
    /// </summary>
    [Theory]
    [InlineData('（')]
    [InlineData('「')]
    [InlineData('『')]
    [InlineData('【')]
    [InlineData('《')]
    [InlineData('(')]
    [InlineData('[')]
    public void Opening_punctuation_never_ends_a_line(char mark)
    {
        var text = $"一{mark}二三";
        var lines = Lines(text, 40);

        Assert.DoesNotContain(lines, l => l.EndsWith(mark));
        Assert.Equal(["一", $"{mark}二", "三"], lines);
    }

    [Fact]
    public void A_long_run_of_ideographs_with_punctuation_keeps_every_rule()
    {
        const string text = "今天天气很好，我们去公园散步吧。「好的」，他说。";
        for (var width = 40; width <= 200; width += 20)
        {
            var lines = Lines(text, width);
            // Joining the lines must give back the text, so no character is lost or doubled at a
            // break.
            Assert.True(text == string.Concat(lines) && lines.Length > 0, string.Join("|", lines));
            foreach (var line in lines.Skip(1))
            {
                Assert.False(LineBreakRules.CannotStartLine(line[0]), $"width {width}: line starts with {line[0]}: {string.Join("|", lines)}");
            }
            foreach (var line in lines.SkipLast(1))
            {
                Assert.False(LineBreakRules.CannotEndLine(line[^1]), $"width {width}: line ends with {line[^1]}");
            }
        }
    }

    [Fact]
    public void Markup_between_characters_does_not_stop_a_break()
    {
        const string text = "中<color=red>文</color>字";
        var g = Layout(text, Settings(40, 1000));

        // Tags take no width, so 中文 fills the 40 px exactly. The closing tag falls to the second
        // line, where 字 still starts at the left edge.
        Assert.Equal(["中<color=red>文", "</color>字"], g.LineTexts(text));
        Assert.Equal(0, g.Left(text.Length - 1));
    }

    [Fact]
    public void A_word_too_long_for_the_line_runs_past_its_end_and_closing_marks_hang()
    {
        Assert.Equal(["abcd,"], Lines("abcd,", 40));
        Assert.Equal(["abcdefgh"], Lines("abcdefgh", 40));
        // U+200B allows a break inside the word and stays on the first line. Without it, the 40 px
        // of "abcd" would overrun the 30 px line.
        Assert.Equal(["ab\u200b", "cd"], Lines("ab\u200bcd", 30));
        // With nowhere to part them, closing marks hang past the end rather than start a line.
        Assert.Equal(["的」，", "他"], Lines("的」，他", 40));
    }
}
