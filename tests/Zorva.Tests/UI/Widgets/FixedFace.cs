using Zorva.Engine.Text;

namespace Zorva.Tests.UI.Widgets;

/// <summary>
/// A face with round metrics, so positions can be checked by hand: every character half the
/// size wide, ascent 0.8 and descent 0.2 of the size, boxes from the pen to the advance.
/// </summary>
internal sealed class FixedFace : IGlyphSource
{
    public string Name => "fixed";

    public bool HasGlyph(int codepoint) => true;

    public LineMetrics GetLineMetrics(int pixelSize) => new(pixelSize * 0.8f, -pixelSize * 0.2f, 0f);

    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        var advance = pixelSize / 2f;
        return codepoint == ' '
            ? new GlyphInfo(advance, 0, 0, 0, 0)
            : new GlyphInfo(advance, 0, -(int)(pixelSize * 0.8f), (int)advance, 0);
    }

    public float GetKerning(int first, int second, int pixelSize) => 0f;

    public void Rasterise(int codepoint, int pixelSize, Span<byte> target, int width, int height, int stride)
    {
        for (var y = 0; y < height; y++)
        {
            target.Slice(y * stride, width).Fill(255);
        }
    }
}
