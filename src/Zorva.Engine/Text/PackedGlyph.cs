using Zorva.Engine.Assets;

namespace Zorva.Engine.Text;

/// <summary>A glyph's metrics (bold widening included) and where its pixels are in the atlas (empty when it has none).</summary>
public readonly record struct PackedGlyph(GlyphInfo Metrics, PixelRect Rect)
{
    public bool HasPixels => Rect.Width > 0 && Rect.Height > 0;
}
