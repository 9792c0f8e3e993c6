/*
 * Checks text layout against exact numbers: tests build settings with Settings, run them through
 * Layout or a TextGenerator of their own, and read quads, lines and character records back from
 * the generator. The default rectangle has its origin at the lower left and its top at y = 1000,
 * with y growing upwards, so a first line has its top at 1000 and its baseline at 1000 - 16 = 984.
 * Quads are indexed by character of the source text, markup and newlines included, so expected
 * indexes must count those too.
 */
using System.Numerics;
using Zorva.Engine.Text;
using static Zorva.Engine.Tests.Text.Layouts;

namespace Zorva.Engine.Tests.Text;

/// <summary>Layout as a pure function: a 20 px face with round metrics (advance 10, ascent 16, line height 20).</summary>
public class TextLayoutTests
{
    [Fact]
    public void Plain_text_gives_one_quad_per_character_along_the_baseline()
    {
        var s = Settings();
        s.Color = new Color(0.5f, 0.25f, 1f);
        var g = Layout("Hello", s);

        // Four vertices for each of the five characters.
        Assert.Equal(20, g.VertexCount);
        Assert.Single(g.Lines);
        for (var k = 0; k < 5; k++)
        {
            var q = g.Quad(k);
            Assert.Equal(new Vector2(10 * k, 984), q[0].Position); // lower-left, then clockwise
            Assert.Equal(new Vector2(10 * k, 1000), q[1].Position);
            Assert.Equal(new Vector2(10 * k + 10, 1000), q[2].Position);
            Assert.Equal(new Vector2(10 * k + 10, 984), q[3].Position);
            Assert.All(q.ToArray(), v => Assert.Equal(s.Color, v.Color));
            // Texture coordinates of a real region of the atlas, rows from the top.
            Assert.True(q[QuadCorner.UpperLeft].Uv.X < q[QuadCorner.UpperRight].Uv.X);
            Assert.True(q[QuadCorner.UpperLeft].Uv.Y < q[QuadCorner.LowerLeft].Uv.Y);
            Assert.All(q.ToArray(), v => Assert.InRange(v.Uv.X, 0f, 1f));
        }
        Assert.Equal(984, g.Lines[0].Baseline);
        Assert.Equal(50, g.Lines[0].Width);
    }

    [Fact]
    public void Spaces_newlines_and_kerning_move_the_pen()
    {
        // A advances 10 and the kerning pair takes 2 back, so V starts at 8; V ends at 18 and the
        // space moves the pen to 28, where b starts. The newline takes index 4, so c is character
        // 5, one line height lower at 1000 - 20 = 980.
        var g = Layout("AV b\ncd", Settings());

        Assert.Equal(8, g.Left(1)); // kerned by -2
        Assert.True(g.IsEmpty(2)); // space: empty quad that still advances
        Assert.Equal(28, g.Left(3));
        Assert.True(g.IsEmpty(4)); // newline
        Assert.Equal(2, g.Lines.Count);
        Assert.Equal(0, g.Left(5));
        Assert.Equal(980, g.Top(5));
        Assert.Equal(10, g.Left(6));
    }

    [Fact]
    public void Character_infos_give_caret_positions_for_every_character()
    {
        var g = Layout("a<b>b</b>\nc", Settings());

        // The count is of source characters: seven belong to the tags and one is the newline, yet
        // they all have a record.
        Assert.Equal(11, g.Characters.Length);
        Assert.Equal(new TextCharInfo(new Vector2(0, 984), 10), g.Characters[0]);
        // A tag character sits where the pen stands and has width 0, so a caret can be placed
        // inside markup without moving.
        Assert.Equal(new TextCharInfo(new Vector2(10, 984), 0), g.Characters[1]);
        // Index 4 is the visible b between the tags; bold widens its advance by the offset the
        // atlas gives for the 20 px size.
        Assert.Equal(new TextCharInfo(new Vector2(10, 984), 10 + GlyphAtlas.BoldOffset(20)), g.Characters[4]);
        Assert.Equal(new TextCharInfo(new Vector2(0, 964), 10), g.Characters[10]);
    }

    /// <summary>
    /// The block is 40 wide and 20 high in a 100 × 100 rectangle. Centring leaves (100 - 40) / 2 =
    /// 30 on the left and puts the top at 100 - (100 - 20) / 2 = 60; the far edges give 60 on the
    /// left and a top of 20.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.UpperCenter, 30, 100)]
    [InlineData(TextAnchor.UpperRight, 60, 100)]
    [InlineData(TextAnchor.MiddleLeft, 0, 60)]
    [InlineData(TextAnchor.MiddleCenter, 30, 60)]
    [InlineData(TextAnchor.MiddleRight, 60, 60)]
    [InlineData(TextAnchor.LowerLeft, 0, 20)]
    [InlineData(TextAnchor.LowerCenter, 30, 20)]
    [InlineData(TextAnchor.LowerRight, 60, 20)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float left, float top)
    {
        var s = Settings(100, 100);
        s.Alignment = anchor;
        var g = Layout("abcd", s);

        Assert.Equal(left, g.Left(0));
        Assert.Equal(top, g.Top(0));

        // Positions are relative to the pivot.
        s.Pivot = new Vector2(0.5f, 1f);
        // The pivot becomes the origin: it lies at (50, 100) in the rectangle, so the same layout
        // shifts by exactly that much.
        g = Layout("abcd", s);
        Assert.Equal(left - 50, g.Left(0));
        Assert.Equal(top - 100, g.Top(0));
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_width_without_trailing_spaces()
    {
        // The whole text needs 60 and so wraps at 40. The first line measures 30 because its
        // trailing space is left out, so it starts at 40 - 30 = 10; "bb" measures 20 and starts at
        // 20. Counting the space would have put the first line at 0.
        var s = Settings(40, 100);
        s.Alignment = TextAnchor.UpperRight;
        var g = Layout("aaa bb", s);

        Assert.Equal(["aaa ", "bb"], g.LineTexts("aaa bb"));
        Assert.Equal(30, g.Lines[0].Width);
        Assert.Equal(10, g.Left(0));
        Assert.Equal(20, g.Left(4));
    }

    /// <summary>
    /// With an advance of 10, "aaa bbb" needs 70: it fits in 75 but not in 69. Trailing spaces may
    /// hang past the edge, so "ab   " stays whole at width 30. A line takes at least one character,
    /// so "x" is laid out even at width 0, and a final newline opens an empty last line.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75, new[] { "aaa bbb ", "ccc" })]
    [InlineData("aaa bbb ccc", 69, new[] { "aaa ", "bbb ", "ccc" })]
    [InlineData("ab   cd", 30, new[] { "ab   ", "cd" })]
    [InlineData("one\n\ntwo", 1000, new[] { "one", "", "two" })]
    [InlineData("end\n", 1000, new[] { "end", "" })]
    [InlineData("x", 0, new[] { "x" })]
    [InlineData("well-known words", 75, new[] { "well-", "known ", "words" })]
    [InlineData("at -40 degrees", 70, new[] { "at -40 ", "degrees" })]
    public void Wrapping_breaks_after_spaces_and_hyphens(string text, float width, string[] lines)
    {
        var g = Layout(text, Settings(width, 1000));

        Assert.Equal(lines, g.LineTexts(text));
        // Wrapping drops no characters: the spaces at a break and the newlines keep their quads,
        // so indexes into the text stay valid.
        Assert.Equal(text.Length * 4, g.VertexCount);
        foreach (var line in g.Lines)
        {
            var first = line.StartCharIndex;
            // An empty line has no first character to look at, and an empty quad has no edge worth
            // checking.
            if (line.CharacterCount > 0 && !g.IsEmpty(first))
            {
                Assert.Equal(0, g.Left(first));
            }
            // The floor of 10 covers the single character that is wider than a zero-width
            // rectangle. Trailing spaces are not part of Width, so "ab   " passes at 30; the small
            // margin absorbs float rounding.
            Assert.True(line.Width <= Math.Max(width, 10) + 0.001f);
        }
    }

    [Fact]
    public void Overflow_keeps_lines_whole()
    {
        // Ten characters need 100, far over the 35 available, so wrapping would show up as more
        // lines; kept whole, the tenth character starts at 90.
        var s = Settings(35, 1000);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var g = Layout("abcdefghij", s);

        Assert.Single(g.Lines);
        Assert.Equal(90, g.Left(9));
    }

    [Theory]
    [InlineData(1f, 980)]
    [InlineData(1.5f, 970)]
    [InlineData(0.5f, 990)]
    public void Line_spacing_scales_the_distance_between_lines(float spacing, float secondTop)
    {
        // The second line's top is 1000 - 20 × spacing, so 1.5 gives 970. Character 2 is b,
        // because the newline holds index 1.
        var s = Settings();
        s.LineSpacing = spacing;
        var g = Layout("a\nb", s);

        Assert.Equal(secondTop, g.Top(2));
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 50, 4)]
    [InlineData(VerticalWrapMode.Truncate, 60, 5)]
    [InlineData(VerticalWrapMode.Truncate, 19, 0)]
    [InlineData(VerticalWrapMode.Overflow, 19, 5)]
    public void Truncation_leaves_out_lines_that_do_not_fit_whole(VerticalWrapMode mode, float height, int characters)
    {
        // Three lines need 60. A height of 50 holds two whole lines, which are "a", "b" and their
        // newlines, hence 4 characters and not 2; a height of 19 is less than one line and holds
        // none.
        var s = Settings(1000, height);
        s.VerticalOverflow = mode;
        var g = Layout("a\nb\nc", s);

        Assert.Equal(characters * 4, g.VertexCount);
        Assert.Equal(characters, g.CharacterCountVisible);
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        // The height of 10 must not limit the answers, and the width of 75 must affect the
        // preferred height but not the preferred width. The text is 110 wide unwrapped, and wraps
        // at 75 into two lines, 40 high.
        var s = Settings(75, 10);
        var g = new TextGenerator();

        Assert.Equal(110, g.GetPreferredWidth("aaa bbb ccc", s));
        Assert.Equal(40, g.GetPreferredHeight("aaa bbb ccc", s));
        Assert.Equal(60, g.GetPreferredWidth("abc\nabcdef", s));
        Assert.Equal(40, g.GetPreferredHeight("abc\nabcdef", s));
        Assert.Equal(0, g.GetPreferredWidth("", s));

        s.LineSpacing = 2f;
        // Spacing stretches the step between lines and not the last line itself: one step of 40
        // plus a line of 20 gives 60. A single line therefore stays at 20, as the overflow case
        // below shows.
        Assert.Equal(60, g.GetPreferredHeight("abc\nabcdef", s));
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(20, g.GetPreferredHeight("aaa bbb ccc", s));
    }

    [Fact]
    public void Pixels_per_unit_scales_the_font_the_rectangle_and_the_answers()
    {
        var s = Settings(100, 100);
        s.PixelsPerUnit = 2f;
        var g = Layout("abc", s);

        // At two pixels per unit the face is 40 px and the rectangle 200 × 200: advances become
        // 20, the top is 200 and the baseline 200 - 32 = 168. Preferred sizes are answered in
        // those scaled pixels too, so three characters give 60, not 30.
        Assert.Equal(40, g.Left(2));
        Assert.Equal(200, g.Top(0));
        Assert.Equal(168, g.Bottom(0));
        Assert.Equal(60, g.GetPreferredWidth("abc", s));
        Assert.Equal(40, g.GetPreferredHeight("abc", s));
    }

    [Fact]
    public void Missing_characters_draw_a_box_and_odd_input_gives_empty_quads_not_failures()
    {
        var s = Settings(font: new TextFont(new FixedGlyphSource(missing: "b")));
        var g = Layout("abc\r\u0001\uD83D\uDE00\uD800z", s);

        Assert.Equal(9 * 4, g.VertexCount);
        Assert.False(g.IsEmpty(1)); // no face has it: a box 0.6 of the size wide
        // The pen passes a (10) and the box (0.6 × 20 = 12), giving 22. Then c and the surrogate
        // pair add 10 each to reach 42, where z starts, so the control characters and the unpaired
        // surrogate add nothing.
        Assert.Equal(22, g.Left(2));
        Assert.True(g.IsEmpty(3) && g.IsEmpty(4));
        Assert.False(g.IsEmpty(5)); // a surrogate pair draws at its first half
        Assert.True(g.IsEmpty(6) && g.IsEmpty(7));
        Assert.Equal(42, g.Left(8));

        // Null text is valid input with nothing to show, while settings left at their defaults
        // make Populate report failure.
        Assert.True(new TextGenerator().Populate(null, s));
        Assert.False(new TextGenerator().Populate("abc", new TextSettings()));
    }

    /// <summary>
    /// Markup is not counted: the b inside the tags adds nothing, so the third case gives 1. A line
    /// is 20 high, so a height of 19 drops both lines and 40 shows both.
    /// </summary>
    [Theory]
    [InlineData("abc", 1000f, 1)]
    [InlineData("bbb b", 1000f, 4)]
    [InlineData("<b>b</b><color=#ff0000>x</color>", 1000f, 1)]
    [InlineData("ac\u200b\u0301", 1000f, 0)] // invisible characters no face has stay invisible
    [InlineData("a\nb", 19f, 0)] // the line holding it is truncated away
    [InlineData("a\nb", 40f, 1)]
    public void Missing_glyph_boxes_are_counted_for_the_characters_shown(string text, float height, int boxes)
    {
        var s = Settings(1000, height, new TextFont(new FixedGlyphSource(missing: "b\u200b\u0301")));
        s.VerticalOverflow = VerticalWrapMode.Truncate;
        s.RichText = true;
        var g = Layout(text, s);

        Assert.Equal(boxes, g.MissingGlyphCount);
        // The same generator is used again to show that the count starts afresh with each
        // Populate. In the case with height 19 the text is truncated away entirely, and that still
        // counts as success.
        Assert.True(g.Populate("acz", s));
        Assert.Equal(0, g.MissingGlyphCount);
    }

    [Fact]
    public void Laying_out_again_reuses_the_buffers()
    {
        var s = Settings(200, 1000);
        var g = new TextGenerator();
        var text = string.Concat(Enumerable.Repeat("<b>bold</b> and <color=#ff0000>red</color> <size=30>big</size> words ", 20));
        g.Populate(text, s);
        g.Populate("short", s);
        // After a long text the buffers may be larger than needed; the count must follow the
        // latest text, 5 × 4.
        Assert.Equal(20, g.VertexCount);

        // Warms up both calls with the long text before measuring, so that growing the buffers is
        // not counted.
        g.Populate(text, s);
        g.GetPreferredHeight(text, s);
        // First calls may load types on this thread; the quietest of a few rounds is the steady state.
        var allocated = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            // The counter covers this thread alone, so tests running on other threads do not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            g.Populate(text, s);
            g.GetPreferredHeight(text, s);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(text.Length * 4, g.VertexCount);
    }
}
