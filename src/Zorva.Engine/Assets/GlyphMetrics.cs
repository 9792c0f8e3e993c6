namespace Zorva.Engine.Assets;

/// <summary>
/// One glyph at one pixel size. The box is the inked area relative to the pen on the baseline,
/// y growing downwards; an empty box (a space) has zero width or height.
/// </summary>
public readonly record struct GlyphMetrics(int Codepoint, float Advance, float LeftBearing, int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;

    public int Height => Y1 - Y0;
}
