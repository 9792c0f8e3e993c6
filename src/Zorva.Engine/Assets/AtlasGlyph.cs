namespace Zorva.Engine.Assets;

/// <summary>
/// Where a rasterised glyph lies in its atlas, and where to draw it: the bitmap's top-left is at
/// the pen position plus (OffsetX, OffsetY), y growing downwards from the baseline.
/// </summary>
public readonly record struct AtlasGlyph(int Codepoint, PixelRect Rect, int OffsetX, int OffsetY, float Advance);
