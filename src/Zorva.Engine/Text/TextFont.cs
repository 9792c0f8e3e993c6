using System.Runtime.CompilerServices;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Text;

/// <summary>
/// A font as the layout sees it: the game's face first, then any fallback faces given, then
/// (when a system fallback is set) faces installed on the machine, found as characters need
/// them; with the one glyph atlas they all draw into. A character that no face has is drawn as
/// a box. Main thread only.
/// </summary>
public sealed class TextFont
{
    private const int MaxFaces = 255;

    /// <summary>The atlas's face number of the missing-glyph box, beyond every real face.</summary>
    internal const int MissingFace = MaxFaces;
    private const int MaxCacheEntries = 1 << 16;

    private static readonly ConditionalWeakTable<Font, TextFont> ForFonts = new();

    private readonly List<IGlyphSource> faces = [];
    private readonly FontFallback? system;
    private int systemVersion;
    private readonly Dictionary<int, int> faceOf = [];
    private readonly Dictionary<int, LineMetrics> lineMetrics = [];

    // Direct-mapped caches in front of the face search, the atlas and the kerning tables: a
    // layout asks for the same few glyphs and pairs over and over, and a slot costs one compare.
    private const int GlyphSlots = 1024;
    private const int KerningSlots = 4096;
    private readonly CachedGlyph[] glyphCache = new CachedGlyph[GlyphSlots];
    private readonly CachedKerning[] kerningCache = new CachedKerning[KerningSlots];
    private int glyphCacheClears;

    public TextFont(IGlyphSource primary, IEnumerable<IGlyphSource>? fallbacks = null, FontFallback? systemFallback = null)
    {
        ArgumentNullException.ThrowIfNull(primary);
        faces.Add(primary);
        if (fallbacks is not null)
        {
            faces.AddRange(fallbacks.Take(MaxFaces - 1));
        }
        system = systemFallback;
        systemVersion = system?.Version ?? 0;
        Atlas = new GlyphAtlas(primary.Name);
    }

    /// <summary>The text font of a font asset, shared by every text that uses it, with the faces the game ships as fallback.</summary>
    public static TextFont For(Font font) =>
        ForFonts.GetValue(font, f => new TextFont(new FontGlyphSource(f), null, FontFallback.Shared));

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
        var key = (((long)face << 53) | ((long)pixelSize << 42) | ((long)first << 21) | (uint)second) + 1;
        ref var slot = ref kerningCache[(int)((uint)((first * 92821) ^ (second * 31) ^ pixelSize) % KerningSlots)];
        if (slot.Key != key)
        {
            slot = new CachedKerning(key, faces[face].GetKerning(first, second, pixelSize));
        }
        return slot.Value;
    }

    /// <summary>The face that has the character and its glyph; false when no face has it.</summary>
    internal bool TryResolve(int codepoint, int pixelSize, bool bold, bool mayClear, out int face, out PackedGlyph glyph)
    {
        if (system is not null && system.Version != systemVersion)
        {
            // Faces were added to the fallback: characters none had before may have one now.
            systemVersion = system.Version;
            faceOf.Clear();
            Array.Clear(glyphCache);
        }
        if (Atlas.ClearCount != glyphCacheClears)
        {
            Array.Clear(glyphCache);
            glyphCacheClears = Atlas.ClearCount;
        }
        var key = (((bold ? 1L : 0L) << 32) | ((long)pixelSize << 21) | (uint)codepoint) + 1;
        ref var slot = ref glyphCache[(int)((uint)(codepoint * 31 + pixelSize * 7 + (bold ? 1 : 0)) % GlyphSlots)];
        if (slot.Key == key)
        {
            face = slot.Face;
            glyph = slot.Glyph;
            return face >= 0;
        }
        face = FaceFor(codepoint);
        glyph = face >= 0 ? GetGlyph(face, codepoint, pixelSize, bold, mayClear) : default;
        if (Atlas.ClearCount != glyphCacheClears)
        {
            Array.Clear(glyphCache);
            glyphCacheClears = Atlas.ClearCount;
        }
        // A glyph that found no room in the atlas is asked for again next time.
        if (face < 0 || glyph.HasPixels || glyph.Metrics.Width == 0 || glyph.Metrics.Height == 0)
        {
            slot = new CachedGlyph(key, face, glyph);
        }
        return face >= 0;
    }

    internal PackedGlyph GetGlyph(int face, int codepoint, int pixelSize, bool bold, bool mayClear) =>
        Atlas.Get(face, faces[face], codepoint, pixelSize, bold, mayClear);

    /// <summary>The box drawn for characters no face has.</summary>
    internal PackedGlyph GetMissingBox(int pixelSize, bool bold, bool mayClear) =>
        Atlas.Get(MissingFace, MissingGlyphBox.Instance, 0, pixelSize, bold, mayClear);

    private readonly record struct CachedGlyph(long Key, int Face, PackedGlyph Glyph);

    private readonly record struct CachedKerning(long Key, float Value);
}
