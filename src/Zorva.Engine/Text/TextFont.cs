using System.Runtime.CompilerServices;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Text;

/// <summary>
/// A font as the layout sees it: the game's face first, then any fallback faces given, then
/// (when a system fallback is set) faces installed on the machine, found as characters need
/// them; with the one glyph atlas they all draw into. A character that no face has is laid out
/// as an empty quad. Main thread only.
/// </summary>
public sealed class TextFont
{
    private const int MaxFaces = 255;
    private const int MaxCacheEntries = 1 << 16;

    private static readonly ConditionalWeakTable<Font, TextFont> ForFonts = new();

    private readonly List<IGlyphSource> faces = [];
    private readonly SystemFontFallback? system;
    private readonly Dictionary<int, int> faceOf = [];
    private readonly Dictionary<int, LineMetrics> lineMetrics = [];
    private readonly Dictionary<long, float> kerning = [];

    public TextFont(IGlyphSource primary, IEnumerable<IGlyphSource>? fallbacks = null, SystemFontFallback? systemFallback = null)
    {
        ArgumentNullException.ThrowIfNull(primary);
        faces.Add(primary);
        if (fallbacks is not null)
        {
            faces.AddRange(fallbacks.Take(MaxFaces - 1));
        }
        system = systemFallback;
        Atlas = new GlyphAtlas(primary.Name);
    }

    /// <summary>The text font of a font asset, shared by every text that uses it, with the machine's fonts as fallback.</summary>
    public static TextFont For(Font font) =>
        ForFonts.GetValue(font, f => new TextFont(new FontGlyphSource(f), null, SystemFontFallback.Shared));

    public IGlyphSource Primary => faces[0];

    public GlyphAtlas Atlas { get; }

    /// <summary>The faces in use, in the order they are asked: the primary first.</summary>
    public IReadOnlyList<IGlyphSource> Faces => faces;

    /// <summary>Index into <see cref="Faces"/> of the face that draws the character, or -1 when none has it.</summary>
    public int FaceFor(int codepoint)
    {
        if (faceOf.TryGetValue(codepoint, out var index))
        {
            return index;
        }
        index = -1;
        for (var i = 0; i < faces.Count; i++)
        {
            if (faces[i].HasGlyph(codepoint))
            {
                index = i;
                break;
            }
        }
        if (index < 0 && system is not null && faces.Count < MaxFaces)
        {
            var face = system.FindFaceFor(codepoint);
            if (face is not null)
            {
                index = faces.IndexOf(face);
                if (index < 0)
                {
                    faces.Add(face);
                    index = faces.Count - 1;
                }
            }
        }
        // Bounded like the other caches: a text of every code point cannot grow it without end.
        if (faceOf.Count >= MaxCacheEntries)
        {
            faceOf.Clear();
        }
        faceOf[codepoint] = index;
        return index;
    }

    /// <summary>Line metrics of the primary face, which every line uses whatever faces draw its characters.</summary>
    public LineMetrics GetLineMetrics(int pixelSize)
    {
        if (!lineMetrics.TryGetValue(pixelSize, out var m))
        {
            m = faces[0].GetLineMetrics(pixelSize);
            lineMetrics[pixelSize] = m;
        }
        return m;
    }

    internal float GetKerning(int face, int first, int second, int pixelSize)
    {
        if ((uint)first > 0x1FFFFF || (uint)second > 0x1FFFFF)
        {
            return 0f;
        }
        var key = ((long)face << 53) ^ ((long)pixelSize << 42) ^ ((long)first << 21) ^ second;
        if (!kerning.TryGetValue(key, out var k))
        {
            if (kerning.Count >= MaxCacheEntries)
            {
                kerning.Clear();
            }
            k = faces[face].GetKerning(first, second, pixelSize);
            kerning[key] = k;
        }
        return k;
    }

    internal PackedGlyph GetGlyph(int face, int codepoint, int pixelSize, bool bold, bool mayClear) =>
        Atlas.Get(face, faces[face], codepoint, pixelSize, bold, mayClear);
}
