namespace Zorva.Engine.Text;

/// <summary>
/// What the layout needs from one font face. Sizes are pixel heights (ascent to descent).
/// Implementations are used from the main thread only.
/// </summary>
public interface IGlyphSource
{
    string Name { get; }

    /// <summary>False once the face is gone (its asset destroyed): its text then draws nothing at all, not even missing-glyph boxes.</summary>
    bool IsAvailable => true;

    bool HasGlyph(int codepoint);

    LineMetrics GetLineMetrics(int pixelSize);

    GlyphInfo GetGlyph(int codepoint, int pixelSize);

    /// <summary>Extra advance between two characters (usually negative or zero).</summary>
    float GetKerning(int first, int second, int pixelSize);

    /// <summary>
    /// Writes the glyph's coverage, one byte per pixel with rows from the top, into a
    /// <paramref name="width"/> by <paramref name="height"/> area of <paramref name="target"/>
    /// (the glyph's box size from <see cref="GetGlyph"/>).
    /// </summary>
    void Rasterise(int codepoint, int pixelSize, Span<byte> target, int width, int height, int stride);
}
