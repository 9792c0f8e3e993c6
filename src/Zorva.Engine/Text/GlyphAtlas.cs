using Zorva.Engine.Assets;

namespace Zorva.Engine.Text;

/// <summary>
/// Every glyph one text font has drawn, at every size and weight and from every face of its
/// fallback chain, rasterised on first request and packed in rows into one white texture whose
/// alpha is the coverage, so that a whole text draws from one texture. The texture doubles up to
/// <see cref="MaxSize"/> square; when that is full it is emptied and refilled with what is asked
/// for next. <see cref="Version"/> goes up whenever texture coordinates handed out before are no
/// longer right, and meshes must then be laid out again. The top-left texel stays transparent.
/// Main thread only.
/// </summary>
public sealed class GlyphAtlas
{
    public const int InitialSize = 256;
    public const int MaxSize = 2048;
    private const int Padding = 1;

    private readonly string name;
    private readonly Dictionary<long, PackedGlyph> glyphs = [];
    private byte[] scratch = new byte[64 * 64];
    private int rowX = Padding;
    private int rowY = Padding;
    private int rowHeight;
    private bool loggedFull;

    internal GlyphAtlas(string name)
    {
        this.name = name;
        Texture = new Texture($"{name} text atlas", InitialSize, InitialSize);
    }

    /// <summary>The current texture; replaced by a larger one when the atlas grows.</summary>
    public Texture Texture { get; private set; }

    public int Version { get; private set; }

    /// <summary>
    /// Raised when <see cref="Version"/> goes up, possibly in the middle of another text's layout:
    /// texts drawn from this atlas should mark themselves for a new layout, not lay out at once.
    /// </summary>
    public event Action<GlyphAtlas>? Changed;

    /// <summary>How many times the atlas was emptied because it was full.</summary>
    public int ClearCount { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>Extra width of synthesised bold: the glyph is smeared this many pixels to the right.</summary>
    public static int BoldOffset(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 24f));

    /// <summary>
    /// The glyph, rasterised now if needed. Its metrics are always given; its pixels are missing
    /// when the glyph is too large for the atlas, or the atlas is full and may not be emptied.
    /// </summary>
    internal PackedGlyph Get(int face, IGlyphSource source, int codepoint, int pixelSize, bool bold, bool mayClear)
    {
        var key = ((long)face << 33) | ((bold ? 1L : 0L) << 32) | ((long)pixelSize << 21) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }
        var m = source.GetGlyph(codepoint, pixelSize);
        var extra = bold ? BoldOffset(pixelSize) : 0;
        if (bold)
        {
            m = m with { Advance = m.Advance + extra, X1 = m.Width > 0 ? m.X1 + extra : m.X1 };
        }
        var rect = default(PixelRect);
        var w = m.Width;
        var h = m.Height;
        if (w > 0 && h > 0)
        {
            if (!TryPlace(w, h, out var x, out var y))
            {
                if (!mayClear || glyphs.Count == 0)
                {
                    return new PackedGlyph(m, default);
                }
                Clear();
                if (!TryPlace(w, h, out x, out y))
                {
                    return new PackedGlyph(m, default);
                }
            }
            rect = new PixelRect(x, y, w, h);
            Draw(source, codepoint, pixelSize, w - extra, h, extra, rect);
        }
        glyph = new PackedGlyph(m, rect);
        glyphs.Add(key, glyph);
        return glyph;
    }

    private void Clear()
    {
        if (!loggedFull)
        {
            loggedFull = true;
            Zorva.Logger.LogWarning("glyph atlas of {0} is full; emptied to make room (logged once)", name);
        }
        glyphs.Clear();
        Array.Clear(Texture.Pixels);
        Texture.MarkPixelsChanged();
        rowX = rowY = Padding;
        rowHeight = 0;
        ClearCount++;
        Bump();
    }

    private void Bump()
    {
        Version++;
        try
        {
            Changed?.Invoke(this);
        }
        catch (Exception e)
        {
            Zorva.Logger.LogError("glyph atlas change handler failed: {0}", e.Message);
        }
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > MaxSize || h + 2 * Padding > MaxSize)
        {
            return false;
        }
        while (true)
        {
            if (rowX + w + Padding > Texture.Width && rowX > Padding)
            {
                // Try a new row before growing wider.
                if (rowY + rowHeight + Padding + h + Padding <= Texture.Height)
                {
                    rowY += rowHeight + Padding;
                    rowX = Padding;
                    rowHeight = 0;
                }
            }
            if (rowX + w + Padding <= Texture.Width && rowY + h + Padding <= Texture.Height)
            {
                x = rowX;
                y = rowY;
                rowX += w + Padding;
                rowHeight = Math.Max(rowHeight, h);
                return true;
            }
            if (!Grow())
            {
                return false;
            }
        }
    }

    private bool Grow()
    {
        var old = Texture;
        var (w, h) = old.Height < old.Width ? (old.Width, old.Height * 2) : (old.Width * 2, old.Height);
        if (w > MaxSize || h > MaxSize)
        {
            return false;
        }
        var bigger = new Texture(old.Name, w, h);
        for (var row = 0; row < old.Height; row++)
        {
            Buffer.BlockCopy(old.Pixels, row * old.Width * 4, bigger.Pixels, row * w * 4, old.Width * 4);
        }
        Texture = bigger;
        old.Destroy();
        Bump();
        return true;
    }

    private void Draw(IGlyphSource source, int codepoint, int pixelSize, int w, int h, int boldExtra, PixelRect rect)
    {
        var size = w * h;
        if (scratch.Length < size)
        {
            scratch = new byte[Math.Max(size, scratch.Length * 2)];
        }
        var coverage = scratch.AsSpan(0, size);
        coverage.Clear();
        source.Rasterise(codepoint, pixelSize, coverage, w, h, w);
        var pixels = Texture.Pixels;
        var stride = Texture.Width * 4;
        for (var row = 0; row < h; row++)
        {
            var src = coverage.Slice(row * w, w);
            var o = (rect.Y + row) * stride + rect.X * 4;
            for (var col = 0; col < rect.Width; col++, o += 4)
            {
                // Synthesised bold: each pixel takes the strongest of itself and its left neighbours.
                byte a = 0;
                for (var d = 0; d <= boldExtra; d++)
                {
                    var sx = col - d;
                    if (sx >= 0 && sx < w && src[sx] > a)
                    {
                        a = src[sx];
                    }
                }
                pixels[o] = 255;
                pixels[o + 1] = 255;
                pixels[o + 2] = 255;
                pixels[o + 3] = a;
            }
        }
        Texture.MarkPixelsChanged();
    }
}
