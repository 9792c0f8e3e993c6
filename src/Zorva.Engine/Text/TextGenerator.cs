using System.Globalization;
using System.Numerics;

namespace Zorva.Engine.Text;

/// <summary>
/// Lays out a string into quads, four vertices per character of the string: vertex 4k belongs to
/// character k, corners in <see cref="QuadCorner"/> order. Markup characters give empty quads at the pen position; a quad tag gives one
/// blank quad of its size at its first character and empty quads for the rest; visible characters
/// no face has draw a box, invisible ones give empty quads. Lines left out by vertical truncation give no vertices, so the
/// vertices then cover only the characters up to the end of the last line shown.
/// Positions are in pixels relative to the rectangle's pivot, y up. An instance keeps its buffers
/// between layouts, so laying out again allocates nothing once they are large enough. Main thread only.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Horizontal shift of synthesised italics per pixel of height above the baseline.</summary>
    public const float ItalicShear = 0.2f;

    private const float Tolerance = 0.001f;

    private readonly RichTextParser parser = new();
    private readonly List<TextLineInfo> shownLines = [];
    private StyledChar[] styles = [];
    private LaidChar[] laid = [];
    private LineWork[] work = [];
    private TextVertex[] vertices = [];
    private TextCharInfo[] charInfos = [];
    private int lineCount;
    private int vertexCount;
    private int missingGlyphCount;

    /// <summary>The vertices of the last <see cref="Populate"/>.</summary>
    public ReadOnlySpan<TextVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public int VertexCount => vertexCount;

    /// <summary>Pen position and advance of each character that got vertices (markup advances 0).</summary>
    public ReadOnlySpan<TextCharInfo> Characters => charInfos.AsSpan(0, vertexCount / 4);

    /// <summary>Characters that got vertices (all of them unless lines were truncated).</summary>
    public int CharacterCountVisible => vertexCount / 4;

    /// <summary>Characters of the last <see cref="Populate"/> shown as the missing-glyph box, because no face has them.</summary>
    public int MissingGlyphCount => missingGlyphCount;

    /// <summary>The lines shown by the last <see cref="Populate"/>.</summary>
    public IReadOnlyList<TextLineInfo> Lines => shownLines;

    /// <summary>The atlas the texture coordinates point into, and its version when they were made.</summary>
    public GlyphAtlas? Atlas { get; private set; }

    public int AtlasVersion { get; private set; }

    /// <summary>True when the atlas changed since the last layout, whose texture coordinates are then stale.</summary>
    public bool IsStale => Atlas is not null && Atlas.Version != AtlasVersion;

    /// <summary>Lays out <paramref name="text"/>; false (and no vertices) when the settings have no font.</summary>
    public bool Populate(string? text, TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        vertexCount = 0;
        missingGlyphCount = 0;
        shownLines.Clear();
        var font = settings.Font;
        Atlas = font?.Atlas;
        AtlasVersion = font?.Atlas.Version ?? 0;
        if (font is null)
        {
            return false;
        }
        text ??= "";
        try
        {
            Prepare(text, settings, font);
            var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
            var ppu = settings.SafePixelsPerUnit;
            var width = Math.Max(0f, settings.Extents.X) * ppu;
            var height = Math.Max(0f, settings.Extents.Y) * ppu;
            BreakLines(text.Length, wrap ? width : float.PositiveInfinity, text);
            var shown = StackLines(settings, font, settings.VerticalOverflow == VerticalWrapMode.Truncate ? height : float.PositiveInfinity, out var blockHeight);
            Emit(settings, font, shown, width, height, blockHeight);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure("layout", font, e);
            vertexCount = 0;
            missingGlyphCount = 0;
            shownLines.Clear();
            return false;
        }
        AtlasVersion = font.Atlas.Version;
        return true;
    }

    /// <summary>Width in pixels the text wants: its widest line when only "\n" breaks lines.</summary>
    public float GetPreferredWidth(string? text, TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Font is null || string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        try
        {
            Prepare(text, settings, settings.Font);
            BreakLines(text.Length, float.PositiveInfinity, text);
            var widest = 0f;
            for (var i = 0; i < lineCount; i++)
            {
                widest = Math.Max(widest, work[i].Width);
            }
            return widest;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure("measuring", settings.Font, e);
            return 0f;
        }
    }

    /// <summary>Height in pixels the text wants at the rectangle's width (wrapping as the settings say), all lines shown.</summary>
    public float GetPreferredHeight(string? text, TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Font is null || string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        try
        {
            Prepare(text, settings, settings.Font);
            var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
            BreakLines(text.Length, wrap ? Math.Max(0f, settings.Extents.X) * settings.SafePixelsPerUnit : float.PositiveInfinity, text);
            StackLines(settings, settings.Font, float.PositiveInfinity, out var total);
            return total;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure("measuring", settings.Font, e);
            return 0f;
        }
    }

    // A face that fails (unreadable outlines) must not take the frame down with it.
    private static void LogFailure(string what, TextFont font, Exception e) =>
        Zorva.Logger.LogError("text {0} with {1} failed: {2}", what, font.Primary.Name, e.Message);

    /// <summary>Styles and glyphs of every character; again without emptying the atlas if it was emptied half-way.</summary>
    private void Prepare(string text, TextSettings settings, TextFont font)
    {
        var n = text.Length;
        if (styles.Length < n)
        {
            var size = Math.Max(n, styles.Length * 2);
            styles = new StyledChar[size];
            laid = new LaidChar[size];
        }
        if (settings.RichText)
        {
            parser.Parse(text, settings, styles);
        }
        else
        {
            var plain = new StyledChar { Kind = CharKind.Text, Style = settings.FontStyle, Color = settings.Color, Size = settings.FontSize };
            styles.AsSpan(0, n).Fill(plain);
        }
        var clears = font.Atlas.ClearCount;
        ResolveGlyphs(text, settings, font, mayClear: true);
        if (font.Atlas.ClearCount != clears)
        {
            ResolveGlyphs(text, settings, font, mayClear: false);
        }
    }

    private void ResolveGlyphs(string text, TextSettings settings, TextFont font, bool mayClear)
    {
        var ppu = settings.SafePixelsPerUnit;
        var prevGlyph = -1;
        for (var i = 0; i < text.Length; i++)
        {
            ref var s = ref styles[i];
            ref var c = ref laid[i];
            c = new LaidChar { Color = s.Color, Italic = (s.Style & FontStyle.Italic) != 0, PixelSize = settings.PixelSizeOf(s.Size), Face = -1 };
            var ch = text[i];
            if (s.Kind == CharKind.Markup)
            {
                c.Kind = GlyphKind.Hidden;
                continue;
            }
            if (s.Kind == CharKind.Quad)
            {
                c.Kind = GlyphKind.Quad;
                c.Codepoint = LineBreakRules.InlineObject;
                c.QuadHeight = s.QuadSize * ppu;
                c.Advance = c.QuadHeight * s.QuadWidth;
                prevGlyph = -1;
                continue;
            }
            if (ch == '\n')
            {
                c.Kind = GlyphKind.Newline;
                prevGlyph = -1;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
            }
            else if (char.IsSurrogate(ch) || (ch < ' ' && ch != '\t') || ch == '\u200b')
            {
                // The second half of a pair, a lone half, control characters: nothing to draw, no room taken.
                c.Kind = GlyphKind.Hidden;
                c.Codepoint = ch == '\u200b' ? ch : 0;
                c.Breakable = ch == '\u200b';
                continue;
            }
            c.Codepoint = cp;
            var bold = (s.Style & FontStyle.Bold) != 0;
            if (ch == '\t')
            {
                c.Kind = GlyphKind.Space;
                c.Advance = 4 * font.GetGlyph(0, ' ', c.PixelSize, false, mayClear).Metrics.Advance;
                prevGlyph = -1;
                continue;
            }
            if (!font.TryResolve(cp, c.PixelSize, bold, mayClear, out var face, out c.Glyph))
            {
                prevGlyph = -1;
                if (!ShowsWhenMissing(cp) || !font.Primary.IsAvailable)
                {
                    c.Kind = GlyphKind.Missing;
                    continue;
                }
                c.Glyph = font.GetMissingBox(c.PixelSize, bold, mayClear);
                c.Face = TextFont.MissingFace;
                c.Advance = c.Glyph.Metrics.Advance;
                c.Kind = GlyphKind.Glyph;
                continue;
            }
            c.Face = (short)face;
            c.Advance = c.Glyph.Metrics.Advance;
            c.Kind = LineBreakRules.IsWhiteSpace(ch) ? GlyphKind.Space : GlyphKind.Glyph;
            if (prevGlyph >= 0 && laid[prevGlyph].Face == face && laid[prevGlyph].PixelSize == c.PixelSize)
            {
                c.Kerning = font.GetKerning(face, laid[prevGlyph].Codepoint, cp, c.PixelSize);
            }
            prevGlyph = i;
        }
    }

    /// <summary>Invisible characters (format controls, joiners, variation selectors, combining marks) stay invisible when no face has them.</summary>
    private static bool ShowsWhenMissing(int codepoint) =>
        CharUnicodeInfo.GetUnicodeCategory(codepoint) is not (UnicodeCategory.Format
            or UnicodeCategory.Control or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.Surrogate);

    /// <summary>
    /// Greedy line breaking: a line ends at the last break opportunity before the first character
    /// that does not fit. A word or number with no opportunity inside runs past the line's end
    /// rather than being split.
    /// </summary>
    private void BreakLines(int n, float maxWidth, string text)
    {
        lineCount = 0;
        var lineStart = 0;
        var pen = 0f;
        var lastBreak = -1;
        var prevVisible = -1;
        // The class of the last visible character that is not white space, and whether white space followed it.
        var lastClass = LineBreakClass.Alphabetic;
        var haveLast = false;
        var spaced = false;
        var i = 0;
        while (i < n)
        {
            ref var c = ref laid[i];
            if (c.Kind == GlyphKind.Newline)
            {
                c.X = pen;
                AddLine(lineStart, i + 1, prevVisible);
                lineStart = i + 1;
                pen = 0f;
                lastBreak = prevVisible = -1;
                haveLast = spaced = false;
                i++;
                continue;
            }
            if (c.Kind == GlyphKind.Hidden)
            {
                c.X = pen;
                if (c.Breakable && prevVisible >= 0)
                {
                    lastBreak = i + 1;
                }
                i++;
                continue;
            }
            if (prevVisible >= 0 && haveLast && LineBreakRules.CanBreak(lastClass, spaced, c.Codepoint))
            {
                // After the whole character: a pair's second half stays with its first.
                lastBreak = prevVisible + (laid[prevVisible].Codepoint > 0xFFFF ? 2 : 1);
            }
            var x = prevVisible >= 0 ? pen + c.Kerning : pen;
            var right = x + c.Advance;
            if (right > maxWidth + Tolerance && prevVisible >= 0 && c.Kind != GlyphKind.Space && lastBreak > lineStart)
            {
                AddLine(lineStart, lastBreak, LastVisibleBefore(lineStart, lastBreak));
                lineStart = lastBreak;
                pen = 0f;
                i = lastBreak;
                lastBreak = prevVisible = -1;
                haveLast = spaced = false;
                continue;
            }
            var cls = LineBreakRules.ClassOf(c.Codepoint);
            if (cls == LineBreakClass.Space)
            {
                spaced = haveLast;
            }
            else if (cls != LineBreakClass.CombiningMark || !haveLast || spaced)
            {
                // A combining mark belongs to its base; one with no base stands as a letter.
                lastClass = cls == LineBreakClass.CombiningMark ? LineBreakClass.Alphabetic : cls;
                haveLast = true;
                spaced = false;
            }
            c.X = x;
            pen = right;
            prevVisible = i;
            i++;
        }
        if (lineStart < n || (n > 0 && text[n - 1] == '\n'))
        {
            AddLine(lineStart, n, LastVisibleBefore(lineStart, n));
        }
    }

    private int LastVisibleBefore(int start, int end)
    {
        for (var k = end - 1; k >= start; k--)
        {
            if (laid[k].Kind is not (GlyphKind.Hidden or GlyphKind.Newline))
            {
                return k;
            }
        }
        return -1;
    }

    private void AddLine(int start, int end, int lastVisible)
    {
        if (work.Length <= lineCount)
        {
            Array.Resize(ref work, Math.Max(8, work.Length * 2));
        }
        var width = 0f;
        for (var k = lastVisible; k >= start; k--)
        {
            // Trailing white space hangs past the line's end and takes no part in alignment.
            if (laid[k].Kind is GlyphKind.Glyph or GlyphKind.Quad or GlyphKind.Missing)
            {
                width = laid[k].X + laid[k].Advance;
                break;
            }
        }
        work[lineCount++] = new LineWork { Start = start, End = end, Width = width };
    }

    /// <summary>
    /// Heights and baselines, from a top of 0 downwards; returns how many lines fit in
    /// <paramref name="maxHeight"/> and their total height.
    /// </summary>
    private int StackLines(TextSettings settings, TextFont font, float maxHeight, out float blockHeight)
    {
        var baseMetrics = font.GetLineMetrics(settings.PixelSizeOf(settings.FontSize));
        var spacing = settings.LineSpacing;
        var top = 0f;
        blockHeight = 0f;
        var shown = 0;
        var lastSize = -1;
        var lastMetrics = baseMetrics;
        for (var l = 0; l < lineCount; l++)
        {
            ref var line = ref work[l];
            float ascent = 0f, descent = 0f, gap = 0f;
            var any = false;
            for (var k = line.Start; k < line.End; k++)
            {
                ref var c = ref laid[k];
                if (c.Kind == GlyphKind.Hidden)
                {
                    continue;
                }
                if (c.PixelSize != lastSize)
                {
                    lastSize = c.PixelSize;
                    lastMetrics = font.GetLineMetrics(c.PixelSize);
                }
                var m = lastMetrics;
                if (c.Kind == GlyphKind.Quad)
                {
                    m = m with { Ascent = Math.Max(m.Ascent, c.QuadHeight) };
                }
                ascent = any ? Math.Max(ascent, m.Ascent) : m.Ascent;
                descent = any ? Math.Min(descent, m.Descent) : m.Descent;
                gap = any ? Math.Max(gap, m.LineGap) : m.LineGap;
                any = true;
            }
            if (!any)
            {
                (ascent, descent, gap) = (baseMetrics.Ascent, baseMetrics.Descent, baseMetrics.LineGap);
            }
            line.Height = ascent - descent + gap;
            line.Top = top;
            line.Baseline = top - ascent;
            var bottom = -(top - line.Height);
            if (bottom > maxHeight + Tolerance)
            {
                break;
            }
            blockHeight = bottom;
            shown++;
            top -= line.Height * spacing;
        }
        return shown;
    }

    private void Emit(TextSettings settings, TextFont font, int shown, float width, float height, float blockHeight)
    {
        if (shown == 0)
        {
            return;
        }
        var chars = work[shown - 1].End;
        if (vertices.Length < chars * 4)
        {
            vertices = new TextVertex[Math.Max(chars * 4, vertices.Length * 2)];
        }
        if (charInfos.Length < chars)
        {
            charInfos = new TextCharInfo[Math.Max(chars, charInfos.Length * 2)];
        }
        var xMin = -width * settings.Pivot.X;
        var yMin = -height * settings.Pivot.Y;
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var blockTop = row switch
        {
            0 => yMin + height,
            1 => yMin + (height + blockHeight) * 0.5f,
            _ => yMin + blockHeight,
        };
        var texture = font.Atlas.Texture;
        var du = 1f / texture.Width;
        var dv = 1f / texture.Height;
        for (var l = 0; l < shown; l++)
        {
            ref var line = ref work[l];
            var lineX = column switch
            {
                0 => xMin,
                1 => xMin + (width - line.Width) * 0.5f,
                _ => xMin + width - line.Width,
            };
            var baseline = blockTop + line.Baseline;
            shownLines.Add(new TextLineInfo(line.Start, line.End - line.Start, blockTop + line.Top, line.Height, baseline, line.Width));
            for (var k = line.Start; k < line.End; k++)
            {
                ref var c = ref laid[k];
                var x = lineX + c.X;
                var o = k * 4;
                charInfos[k] = new TextCharInfo(new Vector2(x, baseline), c.Kind is GlyphKind.Hidden or GlyphKind.Newline ? 0f : c.Advance);
                if (c.Face == TextFont.MissingFace)
                {
                    missingGlyphCount++;
                }
                if (c.Kind == GlyphKind.Glyph && c.Glyph.HasPixels)
                {
                    var m = c.Glyph.Metrics;
                    var r = c.Glyph.Rect;
                    float x0 = x + m.X0, x1 = x + m.X1, yTop = baseline - m.Y0, yBottom = baseline - m.Y1;
                    float u0 = r.X * du, u1 = r.Right * du, v0 = r.Y * dv, v1 = r.Bottom * dv;
                    float shearTop = 0f, shearBottom = 0f;
                    if (c.Italic)
                    {
                        shearTop = (yTop - baseline) * ItalicShear;
                        shearBottom = (yBottom - baseline) * ItalicShear;
                    }
                    vertices[o + QuadCorner.LowerLeft] = new TextVertex(new Vector2(x0 + shearBottom, yBottom), new Vector2(u0, v1), c.Color);
                    vertices[o + QuadCorner.UpperLeft] = new TextVertex(new Vector2(x0 + shearTop, yTop), new Vector2(u0, v0), c.Color);
                    vertices[o + QuadCorner.UpperRight] = new TextVertex(new Vector2(x1 + shearTop, yTop), new Vector2(u1, v0), c.Color);
                    vertices[o + QuadCorner.LowerRight] = new TextVertex(new Vector2(x1 + shearBottom, yBottom), new Vector2(u1, v1), c.Color);
                }
                else if (c.Kind == GlyphKind.Quad)
                {
                    var x1 = x + c.Advance;
                    var yTop = baseline + c.QuadHeight;
                    vertices[o + QuadCorner.LowerLeft] = new TextVertex(new Vector2(x, baseline), Vector2.Zero, c.Color);
                    vertices[o + QuadCorner.UpperLeft] = new TextVertex(new Vector2(x, yTop), Vector2.Zero, c.Color);
                    vertices[o + QuadCorner.UpperRight] = new TextVertex(new Vector2(x1, yTop), Vector2.Zero, c.Color);
                    vertices[o + QuadCorner.LowerRight] = new TextVertex(new Vector2(x1, baseline), Vector2.Zero, c.Color);
                }
                else
                {
                    var p = new TextVertex(new Vector2(x, baseline), Vector2.Zero, c.Color);
                    vertices[o] = p;
                    vertices[o + 1] = p;
                    vertices[o + 2] = p;
                    vertices[o + 3] = p;
                }
            }
        }
        vertexCount = chars * 4;
    }

    private enum GlyphKind : byte
    {
        Hidden,
        Newline,
        Glyph,
        Space,
        Quad,
        Missing,
    }

    private struct LaidChar
    {
        public GlyphKind Kind;
        public bool Italic;
        public bool Breakable;
        public short Face;
        public int Codepoint;
        public int PixelSize;
        public float Advance;
        public float Kerning;
        public float QuadHeight;
        public PackedGlyph Glyph;
        public Color Color;

        /// <summary>Pen position from the start of its line.</summary>
        public float X;
    }

    private struct LineWork
    {
        public int Start;
        public int End;
        public float Width;
        public float Height;
        public float Top;
        public float Baseline;
    }
}
