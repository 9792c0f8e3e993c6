using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// Checks of one shown screen, each giving the problems it found as lines naming the object: the
/// screen is what the frame draws on top; no text shows a missing-glyph box; each label drawn in
/// the screen shows on the screenshot (the brightness varies in its box); and no two neighbours
/// in the screen's tree overlap in part (one inside the other is a background and its content).
/// Boxes come from the frame's render list, in screen pixels, cut by their clip rectangles.
/// </summary>
public static class ScreenCheck
{
    /// <summary>Labels smaller than this on the screen (a row cut by a list's edge) are not judged.</summary>
    private const float LeastLabelPixels = 6f;

    /// <summary>Brightness spread below which a label's box is taken as blank.</summary>
    private const double LeastLabelSpread = 8.0;

    /// <summary>Pixels two boxes may share along each axis (rounding at their edges).</summary>
    private const float EdgeTolerance = 1.5f;

    public static List<string> All(World world, Texture shot, SceneObject screen, IEnumerable<SceneObject> mayOverlap)
    {
        var exempt = mayOverlap.ToList();
        var problems = new List<string>();
        problems.AddRange(TopIsNotScreen(world, screen));
        problems.AddRange(MissingGlyphs(world));
        problems.AddRange(BlankLabels(world, shot, screen, exempt));
        problems.AddRange(Overlaps(world, screen, exempt));
        return problems;
    }

    /// <summary>The topmost item of the frame does not belong to the screen.</summary>
    public static IEnumerable<string> TopIsNotScreen(World world, SceneObject screen)
    {
        var top = world.RenderList.Items.LastOrDefault(i => i.Source is not null && Box(i) is not null);
        if (top.Source is null || !top.Source.Transform.IsChildOf(screen.Transform))
        {
            yield return $"{screen.Name}: the top of the frame is {RenderListRecord.PathOf(top.Source)}, not the screen";
        }
    }

    /// <summary>Every active text in the world laid out with a missing-glyph box.</summary>
    public static IEnumerable<string> MissingGlyphs(World world) =>
        world.FindObjectsOfType<Text>()
            .Where(t => t.CachedTextGenerator.MissingGlyphCount > 0)
            .Select(t => $"{RenderListRecord.PathOf(t.SceneObject)}: {t.CachedTextGenerator.MissingGlyphCount} missing glyph(s) in \"{t.Content}\"");

    /// <summary>
    /// Labels of the screen drawn this frame whose box on the screenshot is one flat colour; those
    /// under a parent whose children overlap by design may be covered and are not judged.
    /// </summary>
    public static IEnumerable<string> BlankLabels(World world, Texture shot, SceneObject screen, IReadOnlyList<SceneObject> mayOverlap)
    {
        foreach (var item in world.RenderList.Items)
        {
            if (item.Source is not { } source || !source.Transform.IsChildOf(screen.Transform)
                || mayOverlap.Any(o => source.Transform.IsChildOf(o.Transform))
                || source.GetComponent<Text>() is not { Content.Length: > 0 } label || Box(item) is not { } box
                || box.Width < LeastLabelPixels || box.Height < LeastLabelPixels)
            {
                continue;
            }
            var spread = LumaSpread(shot, box);
            if (spread < LeastLabelSpread)
            {
                yield return $"{RenderListRecord.PathOf(source)}: \"{label.Content}\" does not show in {box} (brightness spread {spread:F1})";
            }
        }
    }

    /// <summary>Neighbours under one parent of the screen whose drawn boxes overlap without one holding the other.</summary>
    public static IEnumerable<string> Overlaps(World world, SceneObject screen, IEnumerable<SceneObject> mayOverlap)
    {
        var drawn = DrawnBoxes(world, screen);
        var exempt = mayOverlap.Select(o => o.Transform).ToHashSet();
        var pending = new Stack<Transform>([screen.Transform]);
        while (pending.TryPop(out var parent))
        {
            var children = parent.Children.Where(c => c.SceneObject.ActiveInHierarchy).ToList();
            children.ForEach(pending.Push);
            if (exempt.Contains(parent))
            {
                continue;
            }
            for (var i = 0; i < children.Count; i++)
            {
                for (var j = i + 1; j < children.Count; j++)
                {
                    if (drawn.TryGetValue(children[i], out var a) && drawn.TryGetValue(children[j], out var b) && OverlapInPart(a, b))
                    {
                        yield return $"{RenderListRecord.PathOf(children[i].SceneObject)} at {a} and {children[j].SceneObject.Name} at {b} overlap";
                    }
                }
            }
        }
    }

    /// <summary>For each object of the screen that draws, the box around everything it and its children drew.</summary>
    private static Dictionary<Transform, Rect> DrawnBoxes(World world, SceneObject screen)
    {
        var boxes = new Dictionary<Transform, Rect>();
        foreach (var item in world.RenderList.Items)
        {
            if (item.Source is not { } source || !source.Transform.IsChildOf(screen.Transform) || Box(item) is not { } box)
            {
                continue;
            }
            for (var t = source.Transform; t is not null; t = t.Parent)
            {
                boxes[t] = boxes.TryGetValue(t, out var had) ? Union(had, box) : box;
                if (t == screen.Transform)
                {
                    break;
                }
            }
        }
        return boxes;
    }

    /// <summary>What an item covers on the screen: its bounds cut by its clip and the screen; null when that is nothing.</summary>
    private static Rect? Box(DrawItem item)
    {
        var bounds = item.Kind == DrawItemKind.Quad ? item.Quad.Bounds : MeshBounds(item.Mesh);
        if (item.Clip is { } clip)
        {
            bounds = Intersect(bounds, clip);
        }
        bounds = Intersect(bounds, new Rect(0, 0, 540, 960));
        return bounds.Width > 0 && bounds.Height > 0 && item.Color.A > 0 ? bounds : null;
    }

    private static bool OverlapInPart(Rect a, Rect b)
    {
        var shared = Intersect(a, b);
        if (shared.Width <= EdgeTolerance || shared.Height <= EdgeTolerance)
        {
            return false;
        }
        return !Holds(a, b) && !Holds(b, a);
    }

    private static bool Holds(Rect outer, Rect inner) =>
        inner.X >= outer.X - EdgeTolerance && inner.Y >= outer.Y - EdgeTolerance
        && inner.XMax <= outer.XMax + EdgeTolerance && inner.YMax <= outer.YMax + EdgeTolerance;

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return max.X > min.X && max.Y > min.Y ? Rect.FromMinMax(min, max) : default;
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    private static Rect MeshBounds(DrawMesh? mesh)
    {
        if (mesh is null || mesh.Positions.Length == 0)
        {
            return default;
        }
        var (min, max) = (mesh.Positions[0], mesh.Positions[0]);
        foreach (var p in mesh.Positions)
        {
            (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The standard deviation of the brightness inside a box of screen pixels (y up) on the screenshot (y down).</summary>
    private static double LumaSpread(Texture shot, Rect box)
    {
        var (x0, x1) = ((int)MathF.Floor(box.X), (int)MathF.Ceiling(box.XMax));
        var (y0, y1) = (shot.Height - (int)MathF.Ceiling(box.YMax), shot.Height - (int)MathF.Floor(box.Y));
        double sum = 0, squares = 0;
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                var luma = DemoWindowView.Luma(shot, x, y);
                sum += luma;
                squares += luma * luma;
                n++;
            }
        }
        if (n == 0)
        {
            return 0;
        }
        var mean = sum / n;
        return Math.Sqrt(Math.Max(0, squares / n - mean * mean));
    }
}
