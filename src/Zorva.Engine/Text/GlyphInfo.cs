namespace Zorva.Engine.Text;

/// <summary>
/// One glyph at one pixel size: the pen advance and the inked box relative to the pen on the
/// baseline, y growing downwards (so <see cref="Y0"/> is usually negative). A space has an empty box.
/// </summary>
public readonly record struct GlyphInfo(float Advance, int X0, int Y0, int X1, int Y1)
{
    public int Width => Math.Max(0, X1 - X0);

    public int Height => Math.Max(0, Y1 - Y0);
}
