using System.Numerics;

namespace Zorva.Engine.Text;

/// <summary>
/// Everything that decides a layout besides the string. Sizes (font size, <see cref="Extents"/>,
/// rich-text sizes and quad sizes) are in the widget's units; the layout works and answers in
/// pixels, units times <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class TextSettings
{
    public TextFont? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Distance between baselines as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Markup is interpreted; otherwise every character is drawn as written.</summary>
    public bool RichText { get; set; } = true;

    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Size of the rectangle to fit, in units.</summary>
    public Vector2 Extents { get; set; }

    /// <summary>The point of the rectangle that vertex positions are relative to, (0, 0) lower-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public TextSettings Clone() => (TextSettings)MemberwiseClone();

    /// <summary>Pixel size of a size in units, kept in the range the rasteriser accepts.</summary>
    internal int PixelSizeOf(float units) => Math.Clamp((int)MathF.Round(units * SafePixelsPerUnit), 1, MaxPixelSize);

    internal float SafePixelsPerUnit => PixelsPerUnit > 0f && float.IsFinite(PixelsPerUnit) ? PixelsPerUnit : 1f;

    internal const int MaxPixelSize = 1024;
}
