using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Text;
using TextLayout = Zorva.Engine.Text.TextGenerator;

namespace Zorva.Engine.UI;

/// <summary>
/// A string laid out in its rectangle by the text engine and drawn from the font's glyph atlas.
/// The mesh has one quad of four vertices per character of the string (markup characters give
/// empty quads), so vertex 4k belongs to character k. Text is laid out at the canvas's scale
/// factor, so glyphs are rasterised at the size they appear on the screen. Derived widgets may
/// lay out a rewritten string through <see cref="CachedTextGenerator"/> in their own mesh step.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout generator = new();
    private readonly TextLayout measurer = new();
    private readonly TextSettings settings = new();
    private string content = string.Empty;
    private Font? font;
    private TextFont? textFont;
    private GlyphAtlas? watchedAtlas;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private float lineSpacing = 1f;
    private bool supportRichText = true;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The string shown, markup included.</summary>
    public string Content
    {
        get => content;
        set => Set(ref content, value ?? string.Empty);
    }

    /// <summary>The font asset; its text font (with the machine's fonts as fallback) is shared by every text using it.</summary>
    public Font? Font
    {
        get => font;
        set
        {
            if (!ReferenceEquals(font, value))
            {
                font = value;
                textFont = null;
                SetAllDirty();
            }
        }
    }

    /// <summary>The text font laid out with: the one set here, else the font asset's.</summary>
    public TextFont? TextFont
    {
        get => textFont ?? (font is { IsDestroyed: false } f ? TextFont.For(f) : null);
        set
        {
            textFont = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Set(ref fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => Set(ref supportRichText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    /// <summary>Screen pixels per canvas unit: the canvas's scale factor.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The layout of the last rebuild: vertices in pixels relative to the pivot, characters and lines.</summary>
    public TextLayout CachedTextGenerator => generator;

    public override Texture? MainTexture => TextFont?.Atlas.Texture;

    /// <summary>Width in canvas units the string wants on one line per "\n".</summary>
    public virtual float PreferredWidth => measurer.GetPreferredWidth(content, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>Height in canvas units the string wants at the rectangle's current width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            var width = GetPixelAdjustedRect().Width;
            return measurer.GetPreferredHeight(content, GetGenerationSettings(new Vector2(width, 0f))) / PixelsPerUnit;
        }
    }

    /// <summary>The layout settings for a rectangle of <paramref name="extents"/> canvas units. The object is reused: copy it to keep it.</summary>
    public TextSettings GetGenerationSettings(Vector2 extents)
    {
        settings.Font = TextFont;
        settings.FontSize = fontSize;
        settings.FontStyle = fontStyle;
        settings.Color = Color;
        settings.Alignment = alignment;
        settings.LineSpacing = lineSpacing;
        settings.HorizontalOverflow = horizontalOverflow;
        settings.VerticalOverflow = verticalOverflow;
        settings.RichText = supportRichText;
        settings.PixelsPerUnit = PixelsPerUnit;
        settings.Extents = extents;
        settings.Pivot = LayoutRect?.Pivot ?? new Vector2(0.5f);
        return settings;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var font = TextFont;
        Watch(font?.Atlas);
        if (font is null)
        {
            return;
        }
        var rect = GetPixelAdjustedRect();
        var textSettings = GetGenerationSettings(rect.Size);
        if (!generator.Populate(content, textSettings))
        {
            return;
        }
        var ppu = textSettings.PixelsPerUnit > 0f ? textSettings.PixelsPerUnit : 1f;
        var vertices = generator.Vertices;
        if (vertices.Length == 0)
        {
            return;
        }
        // The whole text moves by the first vertex's offset to the pixel grid: glyphs are
        // rasterised on whole pixels, so they stay sharp when their quads are too.
        var first = vertices[0].Position / ppu;
        var offset = PixelAdjustPoint(first) - first;
        for (var i = 0; i + 3 < vertices.Length; i += 4)
        {
            vh.AddQuad(ToUI(vertices[i], ppu, offset), ToUI(vertices[i + 1], ppu, offset), ToUI(vertices[i + 2], ppu, offset), ToUI(vertices[i + 3], ppu, offset));
        }
    }

    protected override bool NeedsRebuild() => generator.IsStale;

    protected override void OnDestroy() => Watch(null);

    private static UIVertex ToUI(in TextVertex v, float ppu, Vector2 offset) => new(new Vector3(v.Position / ppu + offset, 0f), v.Color, v.Uv);

    /// <summary>Follows the atlas the glyphs come from: when it changes, the coordinates are stale.</summary>
    private void Watch(GlyphAtlas? atlas)
    {
        if (ReferenceEquals(watchedAtlas, atlas))
        {
            return;
        }
        if (watchedAtlas is not null)
        {
            watchedAtlas.Changed -= OnAtlasChanged;
        }
        watchedAtlas = atlas;
        if (atlas is not null)
        {
            atlas.Changed += OnAtlasChanged;
        }
    }

    private void OnAtlasChanged(GlyphAtlas atlas) => SetVerticesDirty();

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
