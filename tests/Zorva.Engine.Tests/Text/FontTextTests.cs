/*
 * Lays out short strings through the shared helpers and checks the result at two levels: quad
 * positions from the generator, and pixels in the font's atlas texture reached through the quads'
 * texture coordinates. InkUnder joins the two, so a glyph that was placed but not drawn, or drawn
 * elsewhere than its quad points, fails. The later tests build a TextFont over a FontFallback and
 * read FaceFor and Faces to see which face served a character. Some go through TextFont.For and
 * the process-wide FontFallback.Shared, and the xUnit collection keeps the class from running in
 * parallel with others in that collection.
 */
using Zorva.Engine.Assets;
using Zorva.Engine.Text;
using static Zorva.Engine.Tests.Text.Layouts;

namespace Zorva.Engine.Tests.Text;

/// <summary>Layout and atlas with the demo game's real TrueType fonts; some tests use the shared fallback.</summary>
[Collection(SystemFontsCollection.Name)]
public class FontTextTests
{
    /// <summary>
    /// Pixels are four bytes each in rows of Width with no padding, and alpha is the fourth byte,
    /// hence the + 3.
    /// </summary>
    private static byte AlphaAt(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    /// <summary>Sum of the atlas alpha under a quad's texture coordinates.</summary>
    private static long InkUnder(TextGenerator g, int k)
    {
        // Texture coordinates are fractions of the atlas, so multiplying by its size gives pixels,
        // and rounding removes float error. The loops leave out the right and lower edges, so
        // neighbouring glyphs are not counted, and a quad whose corners coincide sums to 0.
        var t = g.Atlas!.Texture;
        var (a, b) = (g.Corner(k, QuadCorner.UpperLeft).Uv, g.Corner(k, QuadCorner.LowerRight).Uv);
        var (x0, y0) = ((int)MathF.Round(a.X * t.Width), (int)MathF.Round(a.Y * t.Height));
        var (x1, y1) = ((int)MathF.Round(b.X * t.Width), (int)MathF.Round(b.Y * t.Height));
        long sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                sum += AlphaAt(t, x, y);
            }
        }
        return sum;
    }

    [Fact]
    public void Real_glyphs_are_rasterised_into_the_atlas_where_their_quads_point()
    {
        var font = RepoFonts.LoadSans();
        var s = Settings(font: new TextFont(new FontGlyphSource(font)));
        s.FontSize = 32;
        var g = Layout("Hello", s);

        for (var k = 0; k < 5; k++)
        {
            Assert.False(g.IsEmpty(k));
            Assert.True(InkUnder(g, k) > 0, $"no ink under character {k}");
            if (k > 0)
            {
                // Strictly rising left edges show that the pen moved on after each glyph; quads
                // stacked on one spot would still pass the ink check.
                Assert.True(g.Left(k) > g.Left(k - 1));
            }
        }
        // A capital at 32 px (ascent to descent) stands about 20 px on the baseline.
        Assert.InRange(g.Top(0) - g.Bottom(0), 19, 22);
        // The outline of a real H may land a fraction of a pixel off the baseline, so half a pixel
        // is allowed.
        Assert.Equal(g.Lines[0].Baseline, g.Bottom(0), 0.5f);
        // The pixel at the origin has to stay clear once glyphs are packed. Quads made by a quad
        // tag carry the texture coordinate (0, 0), which is this pixel.
        Assert.Equal(0, AlphaAt(g.Atlas!.Texture, 0, 0));
    }

    [Fact]
    public void Kerning_and_synthesised_bold_come_through_with_a_real_font()
    {
        var font = RepoFonts.LoadSans();
        var source = new FontGlyphSource(font);
        var text = new TextFont(source);
        var s = Settings(font: text);
        s.FontSize = 40;

        var pair = Layout("AV", s);
        var alone = Layout("V", s);
        // In the pair, the left edge of V is the advance of A plus the kerning plus V's own
        // bearing. The lone V gives that bearing, so subtracting it and the advance leaves only
        // the kerning, which is negative when the letters move together.
        var kern = pair.Left(1) - alone.Left(0) - source.GetGlyph('A', 40).Advance;
        Assert.True(kern < -0.5f, $"kerning {kern}");

        // Counted after the AV layouts so that their glyphs are left out. The next layout then
        // adds two entries, the regular H and the bold H, both at 40 px.
        var before = text.Atlas.GlyphCount;
        var g = Layout("H<b>H</b>", s);
        Assert.Equal(before + 2, text.Atlas.GlyphCount);
        // Character 4 is the bold H, after the three characters of its tag. Both quads show the
        // same letter, so the difference of their widths is the bold offset alone.
        Assert.Equal(GlyphAtlas.BoldOffset(40), (g.Right(4) - g.Left(4)) - (g.Right(0) - g.Left(0)), 0.01f);
        Assert.True(InkUnder(g, 4) > InkUnder(g, 0));
    }

    [Fact]
    public void A_destroyed_font_lays_out_empty_quads()
    {
        var font = RepoFonts.LoadSans();
        var text = TextFont.For(font);
        // For returns the same TextFont for the same Font, so callers share one set of faces and
        // one atlas.
        Assert.Same(text, TextFont.For(font));
        font.Destroy();

        // A new TextFont is built over the destroyed font, so no glyph drawn earlier can be
        // reused. Layout itself asserts that Populate succeeds: a dead font means empty quads, not
        // a failed layout.
        var g = Layout("ab", Settings(font: new TextFont(new FontGlyphSource(font))));
        Assert.True(g.IsEmpty(0) && g.IsEmpty(1));
    }

    [Fact]
    public void Characters_missing_from_the_game_font_come_from_a_font_in_the_fallback_folders()
    {
        using var folder = new TempFolder();
        File.Copy(RepoFonts.SansPath, Path.Combine(folder.Path, "DejaVuSans.ttf"));
        var system = new FontFallback([folder.Path]);
        // The main face has everything but Z, which forces that one character to look further
        // while both letters a stay on the fixed face.
        var font = new TextFont(new FixedGlyphSource(missing: "Z"), null, system);

        var g = Layout("aZa", Settings(font: font));

        // FaceFor gives an index into Faces: 0 is the font's own face, and fallback faces follow
        // as they are taken up.
        Assert.Equal(1, font.FaceFor('Z'));
        Assert.Equal("DejaVuSans.ttf", font.Faces[1].Name);
        Assert.Equal(0, font.FaceFor('a'));
        Assert.False(g.IsEmpty(1));
        Assert.True(InkUnder(g, 1) > 0);
        // The first a ends at 10 px, so the second starts further right only if the borrowed Z
        // contributed an advance of its own.
        Assert.True(g.Left(2) > g.Right(0));
    }

    [Fact]
    public void Without_a_usable_fallback_font_missing_characters_draw_a_box()
    {
        using var folder = new TempFolder();
        folder.Write("wqy-zenhei.ttc", "not a font");
        folder.Write("Foo.ttf", "neither");
        folder.Write("readme.txt", "ignored");
        File.Copy(RepoFonts.SansPath, Path.Combine(folder.Path, "DejaVuSans.ttf"));
        // A folder that does not exist adds no candidates and raises no error.
        var system = new FontFallback([folder.Path, Path.Combine(folder.Path, "absent")]);
        system.AddShipped("unreadable", () => TrueTypeGlyphSource.TryLoad("bad.ttf", [1, 2, 3]));

        // The order comes from the rank of the names: the files were written in another order, and
        // sorting by name would put wqy-zenhei last. The text file is left out, while broken fonts
        // are still listed because listing does not open them.
        Assert.Equal(["wqy-zenhei.ttc", "DejaVuSans.ttf", "Foo.ttf"], system.Candidates.Select(Path.GetFileName));
        var font = new TextFont(new FixedGlyphSource(missing: "中"), null, system);
        var g = Layout("a中b", Settings(font: font));

        Assert.False(g.IsEmpty(1));
        Assert.True(InkUnder(g, 1) > 0);
        // The first a takes 10 px, so the box advances 12 px, not the 20 px that the fixed face
        // gives a CJK character.
        Assert.Equal(22, g.Left(2));
        Assert.Equal(-1, font.FaceFor('中'));
        // The broken files were passed over without stopping the search. DejaVuSans did load but
        // has no glyph for the character, so FaceFor stays at -1.
        Assert.Equal(["DejaVuSans.ttf"], system.LoadedFaces.Select(f => f.Name));
    }

    /// <summary>
    /// A lower rank is tried earlier. The rows check pairs: names of CJK collections come before
    /// general Latin faces, a regular face before its bold, and a known family before an unknown
    /// name.
    /// </summary>
    [Theory]
    [InlineData("NotoSansCJK-Regular", "DejaVuSans")]
    [InlineData("wqy-microhei", "NotoSans-Regular")]
    [InlineData("DejaVuSans", "DejaVuSans-Bold")]
    [InlineData("DejaVuSans-Bold", "SomethingElse")]
    public void Installed_fonts_are_tried_in_order_of_likely_coverage(string first, string later) =>
        Assert.True(FontFallback.Rank(first) < FontFallback.Rank(later));

    [Theory]
    [InlineData("中文")]
    [InlineData("日本語")]
    [InlineData("繁體字「你好」")]
    public void Chinese_Japanese_and_Korean_draw_from_the_shipped_fallback_font(string text)
    {
        var fallback = new FontFallback();
        // Counts how often the loader runs, which shows both that loading is delayed and that the
        // loaded face is kept.
        var loads = 0;
        fallback.AddShipped(RepoFonts.FallbackPath, () =>
        {
            loads++;
            return TrueTypeGlyphSource.TryLoad("DroidSansFallbackFull.ttf", File.ReadAllBytes(RepoFonts.FallbackPath));
        });
        var font = new TextFont(new FontGlyphSource(RepoFonts.LoadSans()), null, fallback);

        var plain = Layout("abc", Settings(font: font));
        Assert.Equal(0, loads); // read only when a character needs it
        var g = Layout(text, Settings(font: font));

        // Several characters needed the fallback, yet the file was read once.
        Assert.Equal(1, loads);
        for (var k = 0; k < text.Length; k++)
        {
            Assert.False(g.IsEmpty(k));
            Assert.True(InkUnder(g, k) > 0, $"no ink under {text[k]}");
            Assert.Equal("DroidSansFallbackFull.ttf", font.Faces[font.FaceFor(text[k])].Name);
        }
        Assert.False(plain.IsEmpty(0));
    }

    [Fact]
    public void A_font_asset_falls_back_to_shipped_fonts_only_never_to_the_machines_own()
    {
        // This machine may have fonts covering Chinese installed; the game's text must not depend on them.
        var font = TextFont.For(RepoFonts.LoadSans());
        var g = Layout("a中", Settings(font: font));

        // With no candidates on the shared fallback, a character the font lacks has nowhere else
        // to go, so it ends at -1 and draws the box whatever is installed.
        Assert.Empty(FontFallback.Shared.Candidates);
        Assert.Equal(-1, font.FaceFor('中'));
        Assert.Equal(["DejaVuSans.ttf"], font.Faces.Select(f => f.Name));
        Assert.True(InkUnder(g, 1) > 0); // the missing-glyph box
    }

    [Theory]
    [InlineData("a🤣b", 1, true)]
    [InlineData("a🥰b", 1, true)]
    [InlineData("a\u2603b", 1, false)] // a snowman: the game's font has it
    [InlineData("a\U0001F3B2b", 1, true)]
    [InlineData("a\u200db", 1, false)] // a joiner stays invisible
    [InlineData("a\ufe0fb", 1, false)] // so does a variation selector
    public void Emoji_and_symbols_no_face_has_draw_a_visible_box(string text, int k, bool box)
    {
        var fallback = new FontFallback();
        fallback.AddShipped(RepoFonts.FallbackPath, () => TrueTypeGlyphSource.TryLoad("DroidSansFallbackFull.ttf", File.ReadAllBytes(RepoFonts.FallbackPath)));
        var font = new TextFont(new FontGlyphSource(RepoFonts.LoadSans()), null, fallback);
        var g = Layout(text, Settings(font: font));

        // Character k may be the first half of a surrogate pair, so the whole code point is read
        // from the string; a lone char would be looked up as a different character.
        var found = font.FaceFor(char.ConvertToUtf32(text, k));
        Assert.Equal(box, found < 0);
        // The snowman is the one row that has a glyph and must still be visible. The joiner and
        // the variation selector also report a face, but have to take no room, so a face index of
        // 0 or more does not by itself mean ink.
        if (box || text[k] == '\u2603')
        {
            Assert.False(g.IsEmpty(k));
            Assert.True(InkUnder(g, k) > 0);
            Assert.True(g.Characters[k].Advance > 0);
        }
        else
        {
            Assert.True(g.IsEmpty(k));
            Assert.Equal(0, g.Characters[k].Advance);
        }
    }
}
