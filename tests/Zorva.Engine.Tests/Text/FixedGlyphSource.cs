using Zorva.Engine.Text;

namespace Zorva.Engine.Tests.Text;

/// <summary>
/// A face with round metrics, so layouts can be checked by hand: ascent 0.8 and descent 0.2 of
/// the size (line height = size), Latin characters half the size wide, CJK characters the full
/// size, every box from the pen to the advance and from the ascent to the baseline. "AV" kerns by
/// a tenth of the size. Characters in <c>missing</c> are absent.
/// </summary>
public sealed class FixedGlyphSource(string missing = "") : IGlyphSource
{
    public string Name => "fixed";

    public int RasterisedCount { get; private set; }

    public bool HasGlyph(int codepoint) => codepoint > 0xFFFF || !missing.Contains((char)codepoint);

    public LineMetrics GetLineMetrics(int pixelSize) => new(pixelSize * 0.8f, -pixelSize * 0.2f, 0f);

    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        var advance = Advance(codepoint, pixelSize);
        return codepoint == ' ' || codepoint == '\u3000'
            ? new GlyphInfo(advance, 0, 0, 0, 0)
            : new GlyphInfo(advance, 0, -(int)(pixelSize * 0.8f), (int)advance, 0);
    }

    public static float Advance(int codepoint, int pixelSize) => LineBreakRules.IsCjk(codepoint) ? pixelSize : pixelSize / 2f;

    public float GetKerning(int first, int second, int pixelSize) => first == 'A' && second == 'V' ? -pixelSize / 10f : 0f;

    public void Rasterise(int codepoint, int pixelSize, Span<byte> target, int width, int height, int stride)
    {
        RasterisedCount++;
        for (var y = 0; y < height; y++)
        {
            target.Slice(y * stride, width).Fill(255);
        }
    }
}
