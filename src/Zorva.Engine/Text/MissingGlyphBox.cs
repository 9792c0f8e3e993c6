namespace Zorva.Engine.Text;

/// <summary>
/// The glyph drawn for a character no face has: a hollow box about the height of a capital, so a
/// missing character shows as a mark, not as a gap. Every missing character shares it.
/// </summary>
internal sealed class MissingGlyphBox : IGlyphSource
{
    public static readonly MissingGlyphBox Instance = new();

    public string Name => "missing glyph";

    public bool HasGlyph(int codepoint) => true;

    public LineMetrics GetLineMetrics(int pixelSize) => new(pixelSize * 0.8f, -pixelSize * 0.2f, 0f);

    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        var size = Math.Max(1, pixelSize);
        var advance = MathF.Round(size * 0.6f);
        var side = Math.Max(1, (int)MathF.Round(size * 0.08f));
        return new GlyphInfo(advance, side, -Math.Max(2, (int)MathF.Round(size * 0.7f)), Math.Max(side + 2, (int)advance - side), 0);
    }

    public float GetKerning(int first, int second, int pixelSize) => 0f;

    public void Rasterise(int codepoint, int pixelSize, Span<byte> target, int width, int height, int stride)
    {
        var line = Math.Max(1, (int)MathF.Round(pixelSize / 16f));
        for (var y = 0; y < height; y++)
        {
            var row = target.Slice(y * stride, width);
            if (y < line || y >= height - line)
            {
                row.Fill(255);
                continue;
            }
            row.Clear();
            row[..Math.Min(line, width)].Fill(255);
            row[Math.Max(0, width - line)..].Fill(255);
        }
    }
}
