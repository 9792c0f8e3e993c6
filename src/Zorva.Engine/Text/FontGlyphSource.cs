/*
 * Adapts a font asset to the layout by forwarding calls and repacking its metrics, storing no
 * glyph data. Measuring and drawing calls check first whether the font is destroyed and, if so,
 * give a neutral result without asking it.
 */
using Zorva.Engine.Assets;

namespace Zorva.Engine.Text;

/// <summary>The layout's view of a <see cref="Font"/> asset. A destroyed font has no glyphs.</summary>
public sealed class FontGlyphSource : IGlyphSource
{
    private readonly Font font;

    public FontGlyphSource(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        this.font = font;
    }

    public string Name => font.Name;

    public bool IsAvailable => !font.IsDestroyed;

    public bool HasGlyph(int codepoint) => !font.IsDestroyed && font.HasGlyph(codepoint);

    public LineMetrics GetLineMetrics(int pixelSize)
    {
        if (font.IsDestroyed)
        {
            // Ascent minus descent still equals the pixel size: 20 gives 16 and -4, with no gap.
            return new LineMetrics(pixelSize * 0.8f, -pixelSize * 0.2f, 0f);
        }
        var m = font.GetVerticalMetrics(pixelSize);
        return new LineMetrics(m.Ascent, m.Descent, m.LineGap);
    }

    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        if (font.IsDestroyed)
        {
            // Zero advance and an empty box, so GlyphAtlas places and draws nothing.
            return default;
        }
        var m = font.GetGlyphMetrics(codepoint, pixelSize);
        return new GlyphInfo(m.Advance, m.X0, m.Y0, m.X1, m.Y1);
    }

    public float GetKerning(int first, int second, int pixelSize) =>
        font.IsDestroyed ? 0f : font.GetKerning(first, second, pixelSize);

    public void Rasterise(int codepoint, int pixelSize, Span<byte> target, int width, int height, int stride)
    {
        // A destroyed font leaves the target untouched; GlyphAtlas clears its buffer beforehand.
        if (!font.IsDestroyed)
        {
            font.Rasterise(codepoint, pixelSize, target, width, height, stride);
        }
    }
}
