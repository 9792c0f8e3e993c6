using StbTrueTypeSharp;

namespace Zorva.Engine.Assets;

/// <summary>
/// A TrueType font: metrics at any pixel size and glyphs rasterised into one atlas per size.
/// Main thread only.
/// </summary>
public sealed unsafe class Font : Asset
{
    private const int MaxAtlasSizes = 16;

    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly Dictionary<int, FontAtlas> atlases = [];

    private Font(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        this.info = info;
    }

    /// <summary>Reads TrueType or OpenType (glyf) bytes; throws <see cref="InvalidDataException"/> when they are not a font.</summary>
    public static Font Load(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!HasFontSignature(data))
        {
            throw new InvalidDataException($"font '{name}' is not a TrueType or OpenType font");
        }
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            info = StbTrueType.CreateFont(data, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"font '{name}' cannot be read: {e.Message}", e);
        }
        if (info is null || info.numGlyphs <= 0)
        {
            info?.Dispose();
            throw new InvalidDataException($"font '{name}' cannot be read");
        }
        return new Font(name, info);
    }

    /// <summary>The rasteriser reads whatever it is given, so the file's signature is checked first.</summary>
    private static bool HasFontSignature(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("true"u8) || data[..4].SequenceEqual("OTTO"u8));

    public float ScaleFor(float pixelHeight) => StbTrueType.stbtt_ScaleForPixelHeight(info, pixelHeight);

    public FontVerticalMetrics GetVerticalMetrics(float pixelHeight)
    {
        ThrowIfDestroyed();
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        var scale = ScaleFor(pixelHeight);
        return new FontVerticalMetrics(ascent * scale, descent * scale, lineGap * scale);
    }

    public bool HasGlyph(int codepoint)
    {
        ThrowIfDestroyed();
        return StbTrueType.stbtt_FindGlyphIndex(info, codepoint) != 0;
    }

    public GlyphMetrics GetGlyphMetrics(int codepoint, float pixelHeight)
    {
        ThrowIfDestroyed();
        var scale = ScaleFor(pixelHeight);
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
        StbTrueType.stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        return new GlyphMetrics(codepoint, advance * scale, bearing * scale, x0, y0, x1, y1);
    }

    /// <summary>Extra advance between two characters at a pixel size (usually negative or zero).</summary>
    public float GetKerning(int first, int second, float pixelHeight)
    {
        ThrowIfDestroyed();
        return StbTrueType.stbtt_GetCodepointKernAdvance(info, first, second) * ScaleFor(pixelHeight);
    }

    /// <summary>Renders one glyph's coverage (one byte per pixel, rows from the top) into <paramref name="target"/>.</summary>
    public void Rasterise(int codepoint, float pixelHeight, Span<byte> target, int width, int height, int stride)
    {
        ThrowIfDestroyed();
        if (width <= 0 || height <= 0)
        {
            return;
        }
        if (stride < width || target.Length < (height - 1) * stride + width)
        {
            throw new ArgumentException("target too small for the glyph", nameof(target));
        }
        var scale = ScaleFor(pixelHeight);
        fixed (byte* p = target)
        {
            StbTrueType.stbtt_MakeCodepointBitmap(info, p, width, height, stride, scale, scale, codepoint);
        }
    }

    /// <summary>The glyph atlas for a whole pixel size, created on first use.</summary>
    public FontAtlas GetAtlas(int pixelSize)
    {
        ThrowIfDestroyed();
        if (pixelSize is < 1 or > 512)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), "pixel size must be 1..512");
        }
        if (!atlases.TryGetValue(pixelSize, out var atlas))
        {
            if (atlases.Count >= MaxAtlasSizes)
            {
                // Bounded: drop the oldest size rather than grow without end.
                var oldest = atlases.Keys.First();
                atlases[oldest].Release();
                atlases.Remove(oldest);
            }
            atlas = new FontAtlas(this, pixelSize);
            atlases.Add(pixelSize, atlas);
        }
        return atlas;
    }

    protected override void OnDestroyed()
    {
        foreach (var atlas in atlases.Values)
        {
            atlas.Release();
        }
        atlases.Clear();
        info.Dispose();
    }

    private void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);
}
