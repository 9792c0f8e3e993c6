using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// Draws a band behind its moving object: a point is kept each time the object has moved
/// <see cref="MinVertexDistance"/> world units (after late updates), points older than
/// <see cref="Time"/> seconds fall away, and the band narrows from <see cref="StartWidth"/> at
/// the object to <see cref="EndWidth"/> at its oldest point, blending the colours the same way.
/// It draws at <see cref="SortingOrder"/> through the camera of its render layer (or its canvas),
/// clipped by a "_ClipRect" of its material.
/// </summary>
public sealed class TrailRenderer : Behaviour, IRenderer
{
    private readonly QuadMeshBuffer quads = new();
    private Vector3[] points = [];
    private float[] stamps = [];
    private int first;
    private int count;
    private bool loggedLimit;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White with { A = 0f };

    public Material? Material { get; set; }

    /// <summary>Higher orders draw over lower ones; equal orders draw in hierarchy order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>While false no points are added; the band still shortens as points expire.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points the trail holds now (the object's own position is not one of them).</summary>
    public int PositionCount => count;

    /// <summary>The kept point <paramref name="index"/> in world space, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"the trail holds {count} points");
        }
        return points[(first + index) % points.Length];
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        first = 0;
        count = 0;
    }

    protected override void OnEnable() => Clear();

    protected override void OnLateUpdate()
    {
        var now = World.Time.Elapsed;
        while (count > 0 && now - stamps[first] > Time)
        {
            first = (first + 1) % points.Length;
            count--;
        }
        if (!Emitting)
        {
            return;
        }
        var position = Transform.Position;
        if (count > 0 && Vector3.Distance(points[(first + count - 1) % points.Length], position) < MinVertexDistance)
        {
            return;
        }
        if (count == points.Length && !Grow())
        {
            return;
        }
        var at = (first + count) % points.Length;
        points[at] = position;
        stamps[at] = now;
        count++;
    }

    void IRenderer.AddDrawItems(RenderList list)
    {
        if (count == 0 || !RenderViews.TryGet(SceneObject, list, out var worldToScreen))
        {
            return;
        }
        var material = Material is { IsDestroyed: false } m ? m : null;
        var clip = RenderViews.ClipOf(material, worldToScreen);
        if (clip is { Width: <= 0f } or { Height: <= 0f })
        {
            return;
        }
        var unit = RenderViews.PixelsPerUnit(worldToScreen);
        // The object itself is the band's newest end.
        var total = count + 1;
        quads.Reserve(total - 1);
        var drawn = 0;
        var now = World.Time.Elapsed;
        var previous = Screen(PointAt(0), worldToScreen);
        var previousSide = Side(0, total, worldToScreen) * (WidthAt(0, now) * unit * 0.5f);
        var previousColor = ColorAt(0, now);
        for (var i = 1; i < total; i++)
        {
            var current = Screen(PointAt(i), worldToScreen);
            var side = Side(i, total, worldToScreen) * (WidthAt(i, now) * unit * 0.5f);
            var color = ColorAt(i, now);
            if (Vector2.DistanceSquared(previous, current) > 1e-6f)
            {
                quads.SetQuad(drawn++, previous - previousSide, previous + previousSide, current + side, current - side,
                    Vector2.Zero, Vector2.One, previousColor, color);
            }
            previous = current;
            previousSide = side;
            previousColor = color;
        }
        quads.Finish(drawn);
        if (drawn > 0)
        {
            list.AddMesh(material?.MainTexture, quads.Mesh!, Color.White, SortingOrder, material, clip, SceneObject);
        }
    }

    private bool Grow()
    {
        var limit = World.Limits.MaxTrailPoints;
        if (points.Length >= limit)
        {
            if (!loggedLimit)
            {
                loggedLimit = true;
                Logger.LogError("Trail on '{0}' holds MaxTrailPoints ({1}) points; no more are added until older ones expire.", Name, limit);
            }
            return false;
        }
        var size = Math.Min(limit, Math.Max(16, points.Length * 2));
        var newPoints = new Vector3[size];
        var newStamps = new float[size];
        for (var i = 0; i < count; i++)
        {
            newPoints[i] = points[(first + i) % points.Length];
            newStamps[i] = stamps[(first + i) % points.Length];
        }
        points = newPoints;
        stamps = newStamps;
        first = 0;
        return true;
    }

    /// <summary>Point <paramref name="i"/> of the band, oldest first; the last is the object's position.</summary>
    private Vector3 PointAt(int i) => i < count ? points[(first + i) % points.Length] : Transform.Position;

    private float AgeShare(int i, float now) =>
        i >= count || Time <= 0f ? 0f : Math.Clamp((now - stamps[(first + i) % points.Length]) / Time, 0f, 1f);

    private float WidthAt(int i, float now)
    {
        var t = AgeShare(i, now);
        return StartWidth + (EndWidth - StartWidth) * t;
    }

    private Color ColorAt(int i, float now)
    {
        var t = AgeShare(i, now);
        var (a, b) = (StartColor, EndColor);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>The unit screen vector across the band at point <paramref name="i"/> (from its neighbours' direction).</summary>
    private Vector2 Side(int i, int total, in Matrix4x4 worldToScreen)
    {
        var before = Screen(PointAt(Math.Max(0, i - 1)), worldToScreen);
        var after = Screen(PointAt(Math.Min(total - 1, i + 1)), worldToScreen);
        var along = after - before;
        var length = along.Length();
        return length < 1e-6f ? Vector2.Zero : new Vector2(-along.Y, along.X) / length;
    }

    private static Vector2 Screen(Vector3 world, in Matrix4x4 worldToScreen)
    {
        var p = Vector3.Transform(world, worldToScreen);
        return new Vector2(p.X, p.Y);
    }
}
