/*
 * Exercises the glyph atlas through TextFont with the fixed face, whose solid rectangles make
 * every pixel predictable. The tests follow the atlas through its states: growing while it keeps
 * earlier glyphs, holding bold and regular forms side by side, and being emptied when the largest
 * size is full. GetGlyph is called directly in the first two; the last goes through a whole
 * layout, since a quad made before a clear must not survive it.
 */
using Zorva.Engine.Assets;
using Zorva.Engine.Text;
using static Zorva.Engine.Tests.Text.Layouts;

namespace Zorva.Engine.Tests.Text;

public class GlyphAtlasTests
{
    private static byte AlphaAt(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    [Fact]
    public void The_atlas_grows_and_keeps_the_glyphs_it_had()
    {
        var font = new TextFont(new FixedGlyphSource());
        var atlas = font.Atlas;
        // At 100 px the fixed face gives a solid box of 50 by 80 pixels.
        var first = font.GetGlyph(0, 'a', 100, false, true);
        Assert.True(first.HasPixels);
        // Read after the first glyph, so the version and the event counter start from the same
        // point and cover only the 25 letters that follow.
        var version = atlas.Version;
        var changes = 0;
        atlas.Changed += a => changes++;

        for (var c = 'b'; c <= 'z'; c++)
        {
            font.GetGlyph(0, c, 100, false, true);
        }

        Assert.True(atlas.Texture.Width * atlas.Texture.Height > GlyphAtlas.InitialSize * GlyphAtlas.InitialSize);
        Assert.True(atlas.Version > version);
        // Changed has to fire once per version step; a listener that reloads the texture on the
        // event would otherwise miss a change.
        Assert.Equal(atlas.Version - version, changes);
        Assert.Equal(26, atlas.GlyphCount);
        // The rectangle was returned before the atlas grew and is in pixels, so finding ink at
        // both its corners shows that growth did not move the glyph.
        Assert.Equal(255, AlphaAt(atlas.Texture, first.Rect.X, first.Rect.Y));
        Assert.Equal(255, AlphaAt(atlas.Texture, first.Rect.Right - 1, first.Rect.Bottom - 1));
        Assert.Equal(0, AlphaAt(atlas.Texture, 0, 0));
        Assert.Equal(first, font.GetGlyph(0, 'a', 100, false, true));
    }

    [Fact]
    public void Bold_glyphs_are_separate_entries_widened_by_the_offset()
    {
        var font = new TextFont(new FixedGlyphSource());
        var regular = font.GetGlyph(0, 'a', 48, false, true);
        var bold = font.GetGlyph(0, 'a', 48, true, true);

        Assert.Equal(GlyphAtlas.BoldOffset(48), bold.Rect.Width - regular.Rect.Width);
        Assert.Equal(regular.Metrics.Advance + GlyphAtlas.BoldOffset(48), bold.Metrics.Advance);
        // The two forms need separate places, because a shared rectangle would draw one with the
        // other's pixels.
        Assert.NotEqual(regular.Rect, bold.Rect);
    }

    [Fact]
    public void A_full_atlas_is_emptied_and_no_quad_points_at_stale_pixels()
    {
        var font = new TextFont(new FixedGlyphSource());
        var s = Settings(100000, 100000, font);
        s.FontSize = 625; // 312 x 500 px glyphs: 24 fill the largest atlas
        // Sixty different characters from A to |, a range without '<' or a space, so none is read
        // as markup and each needs its own 312 x 500 box, far more than the 24 that fit.
        var text = new string([.. Enumerable.Range(0, 60).Select(i => (char)('A' + i))]);
        var g = Layout(text, s);

        Assert.True(font.Atlas.ClearCount > 0);
        Assert.False(g.IsStale);
        var t = font.Atlas.Texture;
        Assert.Equal(GlyphAtlas.MaxSize, t.Width);
        var drawn = 0;
        for (var k = 0; k < text.Length; k++)
        {
            if (g.IsEmpty(k))
            {
                continue;
            }
            // Glyphs that found no room keep their advance but give empty quads.
            var uv = g.Corner(k, QuadCorner.UpperLeft).Uv;
            drawn++;
            var x = (int)MathF.Round(uv.X * t.Width);
            var y = (int)MathF.Round(uv.Y * t.Height);
            Assert.Equal(255, AlphaAt(t, x, y));
            // The far corner of a 312 x 500 box is 311 right and 499 down. Checking both ends
            // catches a quad whose pixels were cleared or partly overwritten.
            Assert.Equal(255, AlphaAt(t, x + 311, y + 499));
        }
        Assert.InRange(drawn, 1, 24);
    }
}
