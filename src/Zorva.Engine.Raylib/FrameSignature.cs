using System.Numerics;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Engine.Raylib;

/// <summary>
/// What a frame's render list draws: every item with the versions of its mesh, material and
/// texture and the screen area it can touch, the global shader values and the target's size.
/// Set against the last frame, it tells what must be drawn again: nothing (the same pixels), the
/// area where changed, added or removed items were and are, or everything. Items whose materials
/// sample further textures make every frame a whole redraw, as those textures' pixels are not
/// followed; so do 3D passes (skinned and lit scenes change from frame to frame).
/// </summary>
internal sealed class FrameSignature
{
    private List<Entry> last = [];
    private List<Entry> next = [];
    private readonly BoundsList itemBounds;
    private int width;
    private int height;
    private int globals;
    private bool known;

    public FrameSignature() => itemBounds = new BoundsList(this);

    /// <summary>The screen area each item of the last frame can touch (lower-left origin, clip applied).</summary>
    public IReadOnlyList<Rect> ItemBounds => itemBounds;

    /// <summary>Forgets the last frame: the next one is drawn whatever it holds (the target was lost).</summary>
    public void Forget() => known = false;

    /// <summary>What of <paramref name="list"/> differs from the last frame; either way it becomes the last frame.</summary>
    public FrameChange Compare(RenderList list, int screenWidth, int screenHeight)
    {
        var current = list.Items;
        var screen = new Rect(0, 0, screenWidth, screenHeight);
        // Another target size changes what each item's area is cut to: every area is worked out again.
        var resized = !known || screenWidth != width || screenHeight != height;
        var whole = resized || ShaderGlobals.Version != globals || list.Passes.Count > 0;
        next.Clear();
        for (var i = 0; i < current.Count; i++)
        {
            var item = current[i];
            if (item.MaterialObject?.Shader is { } shader && SamplesFurtherTextures(shader))
            {
                whole = true;
            }
            var versions = VersionsOf(item);
            var kept = !resized && i < last.Count && last[i].Same(item, versions);
            next.Add(new Entry(item, versions, kept ? last[i].Bounds : BoundsOf(item, screen)));
        }
        var dirty = whole ? Empty : Dirty();
        (last, next) = (next, last);
        (width, height, globals, known) = (screenWidth, screenHeight, ShaderGlobals.Version, true);
        if (whole)
        {
            return FrameChange.Whole;
        }
        var region = PixelAligned(Intersect(dirty, screen), screen);
        if (region.Width <= 0 || region.Height <= 0)
        {
            return FrameChange.None;
        }
        return region == screen ? FrameChange.Whole : FrameChange.Within(region);
    }

    /// <summary>The area where the last frame (<see cref="last"/>) and this one (<see cref="next"/>) differ.</summary>
    private Rect Dirty()
    {
        var dirty = Empty;
        if (last.Count == next.Count)
        {
            // One to one: each changed item, where it was and where it is.
            for (var i = 0; i < next.Count; i++)
            {
                if (!last[i].Same(next[i].Item, next[i].Versions))
                {
                    dirty = Union(dirty, Union(last[i].Bounds, next[i].Bounds));
                }
            }
            return dirty;
        }
        // Items came or went: all between the unchanged start and the unchanged end.
        var shorter = Math.Min(last.Count, next.Count);
        var prefix = 0;
        while (prefix < shorter && last[prefix].Same(next[prefix].Item, next[prefix].Versions))
        {
            prefix++;
        }
        var suffix = 0;
        while (suffix < shorter - prefix && last[^(suffix + 1)].Same(next[^(suffix + 1)].Item, next[^(suffix + 1)].Versions))
        {
            suffix++;
        }
        for (var i = prefix; i < last.Count - suffix; i++)
        {
            dirty = Union(dirty, last[i].Bounds);
        }
        for (var i = prefix; i < next.Count - suffix; i++)
        {
            dirty = Union(dirty, next[i].Bounds);
        }
        return dirty;
    }

    private readonly record struct Entry(DrawItem Item, (int Mesh, int Material, int Texture) Versions, Rect Bounds)
    {
        // The place in the hierarchy walk only sorts; the list's order already says what is drawn over what.
        public bool Same(in DrawItem item, (int, int, int) versions) =>
            Versions == versions && (Item with { HierarchyOrder = item.HierarchyOrder }).Equals(item);
    }

    /// <summary>The last frame's item areas, read in place.</summary>
    private sealed class BoundsList(FrameSignature owner) : IReadOnlyList<Rect>
    {
        public Rect this[int index] => owner.last[index].Bounds;

        public int Count => owner.last.Count;

        public IEnumerator<Rect> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private static (int Mesh, int Material, int Texture) VersionsOf(in DrawItem item) =>
        (item.Mesh?.Version ?? 0, item.MaterialObject?.Version ?? 0, item.Texture is { IsDestroyed: false } t ? t.PixelsVersion : -1);

    /// <summary>
    /// Where the item can put pixels: its corners' box within its clip. A shader with its own
    /// vertex stage may move the corners anywhere, so such an item counts for its whole clip.
    /// </summary>
    private static Rect BoundsOf(in DrawItem item, Rect screen)
    {
        var limit = item.Clip is { } clip ? Intersect(clip, screen) : screen;
        if (item.MaterialObject?.Shader?.VertexSource is not null)
        {
            return limit;
        }
        Rect box;
        if (item.Kind == DrawItemKind.Mesh)
        {
            if (item.Mesh is not { Positions.Length: > 0 } mesh)
            {
                return Empty;
            }
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var p in mesh.Positions)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            box = Rect.FromMinMax(min, max);
        }
        else
        {
            box = item.Quad.Bounds;
        }
        // A corner that is not a number puts its pixels who knows where.
        return float.IsFinite(box.X) && float.IsFinite(box.Y) && float.IsFinite(box.Width) && float.IsFinite(box.Height)
            ? Intersect(box, limit)
            : limit;
    }

    private static readonly Rect Empty = new(0, 0, 0, 0);

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 || a.Height <= 0)
        {
            return b;
        }
        if (b.Width <= 0 || b.Height <= 0)
        {
            return a;
        }
        return Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
    }

    private static Rect Intersect(Rect a, Rect b) => Mask.Intersect(a, b);

    /// <summary>Whole pixels with one more around, so filtering at an item's edge is drawn again too.</summary>
    private static Rect PixelAligned(Rect r, Rect screen)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return Empty;
        }
        var min = new Vector2(MathF.Floor(r.X) - 1, MathF.Floor(r.Y) - 1);
        var max = new Vector2(MathF.Ceiling(r.XMax) + 1, MathF.Ceiling(r.YMax) + 1);
        return Intersect(Rect.FromMinMax(min, max), screen);
    }

    private static bool SamplesFurtherTextures(Shader shader)
    {
        foreach (var property in shader.Properties)
        {
            if (property.Type == ShaderPropertyType.Texture && property.Name != Material.MainTextureProperty)
            {
                return true;
            }
        }
        return false;
    }
}
