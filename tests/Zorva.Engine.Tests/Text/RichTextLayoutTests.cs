/*
 * Checks how markup shapes a layout while the text keeps its character positions: the characters
 * of a tag still own quads, but empty ones that do not move the pen. Tests therefore find a
 * character's quad by its index in the source string, tags included. With a pivot of zero and a
 * box 1000 high, y runs upwards and the first line's top is at 1000, so a 20 px line has its
 * baseline at 984. Ordinary characters are 10 px wide at that size, which gives the expected x
 * values. The last tests measure a coloured run across a wrap, reading vertices in order.
 */
using Zorva.Engine.Text;
using static Zorva.Engine.Tests.Text.Layouts;

namespace Zorva.Engine.Tests.Text;

public class RichTextLayoutTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    [Fact]
    public void Markup_characters_give_empty_quads_that_take_no_room()
    {
        const string text = "a<color=#ff0000>b</color>c";
        var g = Layout(text, Settings());

        Assert.Equal(text.Length * 4, g.VertexCount);
        // The opening tag has 15 characters, indices 1 to 15, so b is character 16. The closing
        // tag takes 17 to 24 and leaves c at 25.
        for (var k = 1; k <= 15; k++)
        {
            Assert.True(g.IsEmpty(k), $"character {k}");
        }
        Assert.Equal(10, g.Left(16));
        Assert.Equal(Red, g.Quad(16)[0].Color);
        for (var k = 17; k <= 24; k++)
        {
            Assert.True(g.IsEmpty(k), $"character {k}");
        }
        Assert.Equal(20, g.Left(25));
        Assert.Equal(Color.White, g.Quad(25)[0].Color);
        // Empty quads sit at the pen on the baseline, so runs can be measured from them.
        Assert.Equal(new System.Numerics.Vector2(10, 984), g.Quad(1)[0].Position);
    }

    [Fact]
    public void An_expanded_link_keeps_its_character_positions()
    {
        const string text = "Buy <color=#003399>now</color>!";
        var g = Layout(text, Settings());

        Assert.Equal(19, text.IndexOf("now", StringComparison.Ordinal));
        // Vertex 76 is the first of character 19, at four vertices each. Four visible characters
        // of 10 px come before it, so it stands at 40; a caller can go from string index to vertex
        // without parsing the tags.
        Assert.Equal(40, g.Vertices[76].Position.X);
        Assert.Equal(new Color(0f, 0x33 / 255f, 0x99 / 255f), g.Vertices[76].Color);
        Assert.All(Enumerable.Range(4, 15), k => Assert.True(g.IsEmpty(k)));
        Assert.Equal(70, g.Left(text.Length - 1));
    }

    /// <summary>
    /// Six hex digits leave the colour opaque and eight set alpha as well. Tag and colour names
    /// ignore case, a value may be quoted, and a tag that is never closed runs to the end of the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff000080>x", 1f, 0f, 0f, 0x80 / 255f)]
    [InlineData("<color=red>x", 1f, 0f, 0f, 1f)]
    [InlineData("<color=Blue>x", 0f, 0f, 1f, 1f)]
    [InlineData("<color=\"#00ff00\">x", 0f, 1f, 0f, 1f)]
    [InlineData("<COLOR=orange>x", 1f, 0xa5 / 255f, 0f, 1f)]
    public void Colour_tags_take_hex_and_names(string text, float r, float gr, float b, float a)
    {
        var g = Layout(text, Settings());
        var v = g.Quad(text.Length - 1)[0];
        Assert.Equal(new Color(r, gr, b, a), v.Color);
        Assert.Equal(0, v.Position.X);
    }

    [Fact]
    public void Size_bold_and_italic_change_the_glyphs()
    {
        var g = Layout("<size=40>A</size>a<b>b</b>c<i>d</i>", Settings());

        // size: twice as wide and tall, and the line takes the taller ascent
        Assert.Equal(20, g.Right(9) - g.Left(9));
        // The ascent is 0.8 of 40, or 32 px, and the tallest glyph sets the line's height, so its
        // top touches the top of the box.
        Assert.Equal(32, g.Top(9) - g.Bottom(9));
        Assert.Equal(1000, g.Top(9));
        var baseline = g.Bottom(9);
        Assert.Equal(1000 - 32, baseline);
        Assert.Equal(baseline, g.Bottom(17)); // small glyphs share the baseline
        Assert.Equal(20, g.Left(17));

        // bold: widened by the synthesised offset, and so is its advance
        var boldWidth = 10 + GlyphAtlas.BoldOffset(20);
        Assert.Equal(boldWidth, g.Right(21) - g.Left(21));
        // The big A takes 20 and the plain a 10, so bold b starts at 30 and c follows after the
        // widened advance.
        Assert.Equal(30 + boldWidth, g.Left(26));

        // italic: the top leans right by the shear, the bottom stays on the baseline
        var d = g.Quad(30);
        // The glyph is 16 px tall, 0.8 of 20, and the lean is proportional to height; the two left
        // corners are compared to three decimals.
        Assert.Equal(d[QuadCorner.LowerLeft].Position.X + 16 * TextGenerator.ItalicShear, d[QuadCorner.UpperLeft].Position.X, 3);
        Assert.Equal(baseline, d[QuadCorner.LowerLeft].Position.Y);
        Assert.Equal(d.ToArray().Min(v => v.Position.X), d[0].Position.X); // the leftmost corner comes first
    }

    [Fact]
    public void Tags_nest_and_closing_tags_close_the_innermost_of_their_kind()
    {
        const string text = "<color=red>a<color=blue>1</color>2<b>3<b>4</b>5</b>6</color>7";
        var g = Layout(text, Settings());
        // Looks up the first occurrence, so the probe characters must not appear in any earlier
        // tag; the digits and a meet that here.
        Color ColorOf(char c) => g.Quad(text.IndexOf(c))[0].Color;
        float WidthOf(char c) => g.Right(text.IndexOf(c)) - g.Left(text.IndexOf(c));

        Assert.Equal(Red, ColorOf('a'));
        Assert.Equal(Blue, ColorOf('1'));
        Assert.Equal(Red, ColorOf('2'));
        Assert.Equal(Red, ColorOf('6'));
        Assert.Equal(Color.White, ColorOf('7'));
        // The first closing tag ends only the inner bold, so 5 is still bold; 6 is back to 10 px
        // once both are closed.
        Assert.True(WidthOf('3') > 10 && WidthOf('4') > 10 && WidthOf('5') > 10);
        Assert.Equal(10, WidthOf('6'));
    }

    /// <summary>
    /// One bad part makes the whole tag literal: an unknown colour name, five hex digits, a size of
    /// zero or less, a closing tag with nothing open, an unknown or unterminated tag, or a newline
    /// inside it.
    /// </summary>
    [Theory]
    [InlineData("<color=nope>x")]
    [InlineData("<color=#12345>x")]
    [InlineData("<color=>x")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=0>x")]
    [InlineData("<size=-4>x")]
    [InlineData("</b>x")]
    [InlineData("a</color>")]
    [InlineData("<foo>x")]
    [InlineData("<b x>")]
    [InlineData("a<b")]
    [InlineData("<quad size=-1>")]
    [InlineData("<quad size>")]
    [InlineData("<quadsize=2>")]
    [InlineData("<color=red\n>x")]
    public void Malformed_tags_are_plain_text(string text)
    {
        var g = Layout(text, Settings());

        Assert.Equal(text.Length * 4, g.VertexCount);
        var pen = 0f;
        for (var k = 0; k < text.Length; k++)
        {
            // Spaces and newlines have no ink, so they skip the check that a quad is visible.
            if (text[k] is ' ' or '\n')
            {
                pen += 10;
                continue;
            }
            Assert.False(g.IsEmpty(k), $"character {k} of {text}");
            Assert.Equal(Color.White, g.Quad(k)[0].Color);
            // The expected pen runs on through the string and does not restart after a newline, so
            // positions are compared only on the first line.
            if (g.LineOf(k) == 0)
            {
                Assert.Equal(pen, g.Left(k));
                pen += 10;
            }
        }
    }

    [Fact]
    public void Rich_text_off_draws_the_markup_as_written()
    {
        var s = Settings();
        s.RichText = false;
        var g = Layout("<b>x</b>", s);

        Assert.All(Enumerable.Range(0, 8), k => Assert.False(g.IsEmpty(k)));
        // Three literal characters precede x, so it starts at 30, and its width of 10 shows that
        // the bold tag was not applied.
        Assert.Equal(30, g.Left(3));
        Assert.Equal(10, g.Right(3) - g.Left(3));
    }

    [Fact]
    public void A_quad_tag_gives_one_quad_of_its_size_at_its_first_character()
    {
        const string tag = "<quad Size=30 Width=1.5>";
        const string text = "ab" + tag + "cd";
        var g = Layout(text, Settings());

        // The quad belongs to the '<' at index 2. Width is a factor of the size: 1.5 x 30 = 45, so
        // it runs from 20 to 65, and the following text starts at 65.
        var q = g.Quad(2);
        Assert.Equal(20, g.Left(2));
        Assert.Equal(65, g.Right(2));
        var baseline = g.Bottom(2);
        Assert.Equal(30, g.Top(2) - baseline);
        Assert.All(q.ToArray(), v => Assert.Equal(System.Numerics.Vector2.Zero, v.Uv));
        Assert.All(Enumerable.Range(3, tag.Length - 1), k => Assert.True(g.IsEmpty(k)));
        var c = 2 + tag.Length;
        Assert.Equal(65, g.Left(c));
        Assert.Equal(baseline, g.Bottom(c));
        Assert.Equal(1000 - 30, baseline); // the line grew to hold the quad
    }

    [Fact]
    public void A_quad_without_attributes_is_a_square_of_the_current_size_and_wraps_like_a_character()
    {
        var g = Layout("<size=30>aa<quad></size>", Settings(40, 1000));

        // At size 30 the two letters take 15 each, and a 30 px quad would make 60 on a 40 px line,
        // so it wraps. The closing tag stays on the quad's line.
        Assert.Equal(["<size=30>aa", "<quad></size>"], g.LineTexts("<size=30>aa<quad></size>"));
        Assert.Equal(0, g.Left(11));
        Assert.Equal(30, g.Right(11));
        Assert.Equal(30, g.Top(11) - g.Bottom(11));
    }

    [Fact]
    public void A_quad_on_a_truncated_line_gets_no_vertices()
    {
        var s = Settings(1000, 30);
        var g = Layout("a\n<quad size=20>", s);

        // Two 20 px lines do not fit in 30, so the second is dropped. Only a and the newline
        // remain, four vertices each, so the vertex count can be lower than four times the text
        // length.
        Assert.Equal(8, g.VertexCount);
    }

    [Fact]
    public void A_coloured_run_that_wraps_restarts_at_the_left_of_the_next_line()
    {
        const string text = "go <color=#003399>to the shop</color> now";
        var g = Layout(text, Settings(90, 1000));
        var start = text.IndexOf("to", StringComparison.Ordinal);
        var end = text.IndexOf("</color>", StringComparison.Ordinal);

        var lines = Enumerable.Range(start, end - start).Select(g.LineOf).Distinct().ToArray();
        Assert.Equal([0, 1], lines);
        Assert.Equal(0, g.Left(text.IndexOf("shop", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("go <color=#003399>to the shop</color> now")]
    [InlineData("go <color=#003399><i>to the shop</i></color> now")]
    [InlineData("<i>a <color=#003399>jiggly link</color> here</i>")]
    [InlineData("<size=30>big <color=#003399><i>an</i> <size=14>smallish</size></color></size>")]
    public void A_run_that_wraps_once_measured_vertex_by_vertex_gives_one_box_per_line(string text)
    {
        var g = Layout(text, Settings(90, 1000));
        var start = text.IndexOf("<color=", StringComparison.Ordinal);
        start = text.IndexOf('>', start) + 1;
        // Steps over tags nested directly inside the colour tag, so that the run starts at its
        // first visible character.
        while (text[start] == '<')
        {
            start = text.IndexOf('>', start) + 1;
        }
        var end = text.IndexOf("</color>", start, StringComparison.Ordinal);

        // A box starts at the run's first vertex and a new one begins at any vertex left of the current box.
        var boxes = 1;
        var minX = g.Vertices[start * 4].Position.X;
        // Goes through all four corners of each quad, empty ones included. An italic quad must
        // give its leftmost corner first, and an empty quad must not lie left of its line's box,
        // or a false box would be counted.
        for (var v = start * 4; v < end * 4; v++)
        {
            var x = g.Vertices[v].Position.X;
            if (x < minX)
            {
                // The left edge moves only when a box begins. A wrapped line is noticed because it
                // starts left of where the run began, which holds here since each run has text
                // before it.
                boxes++;
                minX = x;
            }
        }

        var lines = Enumerable.Range(start, end - start).Select(g.LineOf).Distinct().Count();
        Assert.Equal(2, lines);
        Assert.Equal(lines, boxes);
    }
}
