using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// The six planes around what a camera sees (left, right, bottom, top, near, far), each as a
/// normal pointing inwards and a distance: a point p is inside a plane when dot(n, p) + d ≥ 0.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far) =>
        (this.left, this.right, this.bottom, this.top, this.near, this.far) = (left, right, bottom, top, near, far);

    /// <summary>The planes of a world-to-clip matrix (row vectors: clip = world × matrix; depth −w…w).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Each plane is the fourth column of the matrix plus or minus one of the others.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c4 + c3), Make(c4 - c3));
    }

    /// <summary>True when some of the box may be seen (a box touching a plane counts as inside).</summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e)
            && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    /// <summary>True when the point lies inside every plane.</summary>
    public bool Contains(Vector3 point) => Intersects(new Bounds(point, Vector3.Zero));

    private static bool Inside(in Plane plane, Vector3 center, Vector3 extents)
    {
        // The box corner farthest along the normal decides.
        var reach = MathF.Abs(plane.Normal.X) * extents.X + MathF.Abs(plane.Normal.Y) * extents.Y + MathF.Abs(plane.Normal.Z) * extents.Z;
        return Vector3.Dot(plane.Normal, center) + plane.D + reach >= 0f;
    }

    private static Plane Make(Vector4 v)
    {
        var length = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return length > 0f ? new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length) : new Plane(0f, 0f, 0f, 1f);
    }
}
