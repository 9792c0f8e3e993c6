/*
 * Measures and draws glyphs of one font through stb_truetype. TryLoad screens the bytes and is the
 * only way to an instance; the constructor then reads the vertical metrics once, in font units.
 * Measuring and drawing both go through Scale, so a bitmap matches its box only when GetGlyph and
 * Rasterise get the same pixel size. After Dispose, glyph queries answer empty and Rasterise
 * leaves its target alone.
 */
using StbTrueTypeSharp;

namespace Zorva.Engine.Text;

/// <summary>
/// A face read straight from TrueType, OpenType or collection (.ttc, first face) bytes: the
/// system fonts of the fallback chain, which are files outside the game's content.
/// </summary>
public sealed unsafe class TrueTypeGlyphSource : IGlyphSource, IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly int ascent;
    private readonly int descent;
    private readonly int lineGap;
    private bool disposed;

    private TrueTypeGlyphSource(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        this.info = info;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        (ascent, descent, lineGap) = (a, d, g);
    }

    public string Name { get; }

    /// <summary>Null (and nothing thrown) when the bytes are not a font this rasteriser reads.</summary>
    public static TrueTypeGlyphSource? TryLoad(string name, byte[] data)
    {
        // Both the signature test and the font header behind it need these 12 bytes, so shorter
        // input is refused before anything is read.
        if (data.Length < 12)
        {
            return null;
        }
        ReadOnlySpan<byte> tag = data.AsSpan(0, 4);
        var known = tag.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || tag.SequenceEqual("true"u8)
            || tag.SequenceEqual("OTTO"u8) || tag.SequenceEqual("ttcf"u8);
        if (!known)
        {
            return null;
        }
        try
        {
            int offset;
            fixed (byte* p = data)
            {
                // Face 0 starts at 0 in a single font and at a stored offset in a collection; -1
                // means no face was found.
                offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            }
            if (offset < 0 || offset >= data.Length)
            {
                return null;
            }
            var info = StbTrueType.CreateFont(data, offset);
            if (info is null)
            {
                return null;
            }
            if (info.numGlyphs <= 0)
            {
                // No instance will own this font, so it is released here.
                info.Dispose();
                return null;
            }
            return new TrueTypeGlyphSource(name, info);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => !disposed && StbTrueType.stbtt_FindGlyphIndex(info, codepoint) != 0;

    public LineMetrics GetLineMetrics(int pixelSize)
    {
        var scale = Scale(pixelSize);
        // With ascent 1500, descent -500 and size 20 the scale is 20 / 2000 = 0.01, giving 15 and
        // -5 pixels.
        return new LineMetrics(ascent * scale, descent * scale, lineGap * scale);
    }

    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        if (disposed)
        {
            return default;
        }
        var scale = Scale(pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        // An unmapped code point gives glyph 0, which is measured like any other; only HasGlyph
        // tells it apart.
        var glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return new GlyphInfo(advance * scale, x0, y0, x1, y1);
    }

    public float GetKerning(int first, int second, int pixelSize) =>
        disposed ? 0f : StbTrueType.stbtt_GetCodepointKernAdvance(info, first, second) * Scale(pixelSize);

    public void Rasterise(int codepoint, int pixelSize, Span<byte> target, int width, int height, int stride)
    {
        // The last row needs only its width, not a full stride: 5 × 3 pixels at stride 8 take 2 ×
        // 8 + 5 = 21 bytes.
        if (disposed || width <= 0 || height <= 0 || stride < width || target.Length < (height - 1) * stride + width)
        {
            return;
        }
        var scale = Scale(pixelSize);
        fixed (byte* p = target)
        {
            StbTrueType.stbtt_MakeCodepointBitmap(info, p, width, height, stride, scale, scale, codepoint);
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            info.Dispose();
        }
    }

    private float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForPixelHeight(info, pixelSize);
}
