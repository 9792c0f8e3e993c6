using System.Globalization;
using System.Numerics;

namespace Zorva.Engine;

/// <summary>
/// An axis-aligned box: its centre and extents (half its size on each axis). A box of size zero
/// still contains its centre; <see cref="Contains"/> counts the faces as inside.
/// </summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>A box around <paramref name="center"/> of the given full size.</summary>
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center, Vector3.Abs(size) * 0.5f);

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var low = Vector3.Min(min, max);
        var high = Vector3.Max(min, max);
        return new Bounds((low + high) * 0.5f, (high - low) * 0.5f);
    }

    /// <summary>The smallest box holding every point; the zero box at the origin for none.</summary>
    public static Bounds Around(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return FromMinMax(min, max);
    }

    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>True when the point lies inside or on a face.</summary>
    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        var (min, max) = (Min, Max);
        var (otherMin, otherMax) = (other.Min, other.Max);
        return min.X <= otherMax.X && max.X >= otherMin.X
            && min.Y <= otherMax.Y && max.Y >= otherMin.Y
            && min.Z <= otherMax.Z && max.Z >= otherMin.Z;
    }

    /// <summary>The smallest box holding this one and the point.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The smallest box holding both boxes.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box grown by <paramref name="amount"/> in total on every axis (half on each side).</summary>
    public Bounds Expand(float amount) => this with { Extents = Extents + new Vector3(amount * 0.5f) };

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Center: ({Center.X}, {Center.Y}, {Center.Z}), Extents: ({Extents.X}, {Extents.Y}, {Extents.Z})");
}
