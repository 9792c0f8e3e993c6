/*
 * Checks rules that hold for arbitrary input: four vertices per character, finite positions, and
 * lines that cover the text without gap or overlap. The first test feeds random mixtures of markup
 * fragments, CJK text and odd characters to one reused generator. The second uses a face that
 * throws, and expects Populate to report failure by its return value.
 */
using System.Text;
using Zorva.Engine.Text;
using static Zorva.Engine.Tests.Text.Layouts;

namespace Zorva.Engine.Tests.Text;

public class LayoutInvariantTests
{
    /// <summary>
    /// Tag fragments sit beside whole tags, so a random run can form valid, broken or crossed
    /// markup. The rest aims at line breaking and decoding: CJK punctuation, control characters, a
    /// surrogate pair, a lone high surrogate, a zero-width space and the kerned pair.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "<", ">", "</", "/", "=", "\"", "color", "size", "b", "i", "quad", "#ff0000", "#12", "red", "20", "0", "-3",
        " width=2", " size=12", "<b>", "</b>", "<i>", "</i>", "<color=blue>", "</color>", "<size=30>", "</size>",
        "<quad size=10 width=3>", "a", "word", "中", "文", "。", "，", "（", "「", "」", " ", "  ", "\n", "\t", "\r",
        "\uD83D\uDE00", "\uD800", "\u200b", "\u3000", "AV",
    ];

    [Fact]
    public void Any_string_lays_out_one_quad_per_character_on_lines_that_partition_it()
    {
        // The fixed seed gives the same strings on each run, so a failure can be repeated.
        var random = new Random(1234);
        // One generator serves all 400 runs, so anything left over from a longer text would show
        // up in the counts of a shorter one.
        var g = new TextGenerator();
        var anchors = Enum.GetValues<TextAnchor>();
        for (var run = 0; run < 400; run++)
        {
            var sb = new StringBuilder();
            // The upper bound is exclusive: 0 to 39 pieces, which makes the empty string a
            // possible case.
            var count = random.Next(0, 40);
            for (var p = 0; p < count; p++)
            {
                sb.Append(Pieces[random.Next(Pieces.Length)]);
            }
            var text = sb.ToString();
            var s = Settings(random.Next(0, 200), random.Next(0, 200));
            s.Alignment = anchors[random.Next(anchors.Length)];
            s.HorizontalOverflow = random.Next(2) == 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            // Vertical overflow has to be allowed here. Truncated lines get no vertices, and the
            // count of four per character would then fail.
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            s.LineSpacing = 0.5f + (float)random.NextDouble();
            s.RichText = random.Next(4) != 0;

            Assert.True(g.Populate(text, s));

            Assert.Equal(text.Length * 4, g.VertexCount);
            Assert.Equal(text.Length, g.Characters.Length);
            foreach (var v in g.Vertices)
            {
                Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), text);
            }
            // Each line must start where the one before ended, and the total must equal the text
            // length; together these rule out lost, shared or reordered characters.
            var next = 0;
            foreach (var line in g.Lines)
            {
                Assert.Equal(next, line.StartCharIndex);
                next += line.CharacterCount;
            }
            Assert.Equal(text.Length, next);
            Assert.True(g.GetPreferredHeight(text, s) >= 0f);
        }
    }

    [Fact]
    public void A_face_that_fails_gives_no_vertices_and_no_exception()
    {
        var g = new TextGenerator();
        var s = Settings(font: new TextFont(new FailingGlyphSource()));

        // Populate is called directly because the Layout helper asserts that it returns true.
        Assert.False(g.Populate("abc", s));
        Assert.Equal(0, g.VertexCount);
        Assert.Equal(0f, g.GetPreferredWidth("abc", s));
        Assert.Equal(0f, g.GetPreferredHeight("abc", s));
    }

    /// <summary>
    /// Claims to have each glyph and returns usable line metrics, so the layout settles on this
    /// face and fails only when it asks for a glyph.
    /// </summary>
    private sealed class FailingGlyphSource : IGlyphSource
    {
        public string Name => "failing";

        public bool HasGlyph(int codepoint) => true;

        public LineMetrics GetLineMetrics(int pixelSize) => new(pixelSize, 0, 0);

        public GlyphInfo GetGlyph(int codepoint, int pixelSize) => throw new InvalidDataException("bad outline");

        public float GetKerning(int first, int second, int pixelSize) => 0f;

        public void Rasterise(int codepoint, int pixelSize, Span<byte> target, int width, int height, int stride) =>
            throw new InvalidDataException("bad outline");
    }
}
