using Zorva;

namespace Zorva.Engine.Assets;

/// <summary>
/// Glyphs of one font at one pixel size, rasterised on first request and packed in rows into a
/// white texture whose alpha is the coverage. The texture grows (doubling its height) up to
/// <see cref="MaxSize"/>; past that, new glyphs are refused and logged once.
/// </summary>
public sealed class FontAtlas
{
    public const int InitialSize = 256;
    public const int MaxSize = 2048;
    private const int Padding = 1;

    private readonly Font font;
    private readonly Dictionary<int, AtlasGlyph> glyphs = [];
    private int rowX = Padding;
    private int rowY = Padding;
    private int rowHeight;
    private bool loggedFull;

    internal FontAtlas(Font font, int pixelSize)
    {
        this.font = font;
        PixelSize = pixelSize;
        Texture = new Texture($"{font.Name} atlas {pixelSize}", InitialSize, InitialSize);
        Metrics = font.GetVerticalMetrics(pixelSize);
    }

    public int PixelSize { get; }

    public FontVerticalMetrics Metrics { get; }

    /// <summary>The current atlas texture; replaced by a larger one when the atlas grows.</summary>
    public Texture Texture { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph, rasterised now if needed; false when the font lacks it or the atlas is full.</summary>
    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph)
    {
        if (glyphs.TryGetValue(codepoint, out glyph))
        {
            return true;
        }
        if (!font.HasGlyph(codepoint) && codepoint != ' ')
        {
            return false;
        }
        var m = font.GetGlyphMetrics(codepoint, PixelSize);
        var w = Math.Max(0, m.Width);
        var h = Math.Max(0, m.Height);
        if (!TryPlace(w, h, out var x, out var y))
        {
            if (!loggedFull)
            {
                loggedFull = true;
                Logger.LogWarning("font atlas of {0} at {1}px is full; further glyphs are not drawn", font.Name, PixelSize);
            }
            return false;
        }
        if (w > 0 && h > 0)
        {
            var coverage = new byte[w * h];
            font.Rasterise(codepoint, PixelSize, coverage, w, h, w);
            Blit(coverage, w, h, x, y);
            Texture.MarkPixelsChanged();
        }
        glyph = new AtlasGlyph(codepoint, new PixelRect(x, y, w, h), m.X0, m.Y0, m.Advance);
        glyphs.Add(codepoint, glyph);
        return true;
    }

    internal void Release() => Texture.Destroy();

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > Texture.Width)
        {
            return false;
        }
        if (rowX + w + Padding > Texture.Width)
        {
            rowY += rowHeight + Padding;
            rowX = Padding;
            rowHeight = 0;
        }
        while (rowY + h + Padding > Texture.Height)
        {
            if (Texture.Height * 2 > MaxSize || !Grow())
            {
                return false;
            }
        }
        x = rowX;
        y = rowY;
        rowX += w + Padding;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    private bool Grow()
    {
        var old = Texture;
        var bigger = new Texture(old.Name, old.Width, old.Height * 2);
        Buffer.BlockCopy(old.Pixels, 0, bigger.Pixels, 0, old.Pixels.Length);
        Texture = bigger;
        old.Destroy();
        return true;
    }

    private void Blit(byte[] coverage, int w, int h, int x, int y)
    {
        var pixels = Texture.Pixels;
        var stride = Texture.Width * 4;
        for (var row = 0; row < h; row++)
        {
            var o = (y + row) * stride + x * 4;
            for (var col = 0; col < w; col++, o += 4)
            {
                pixels[o] = 255;
                pixels[o + 1] = 255;
                pixels[o + 2] = 255;
                pixels[o + 3] = coverage[row * w + col];
            }
        }
    }
}
