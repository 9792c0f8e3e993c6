using System.Numerics;

namespace Zorva.Engine.Render;

internal static class RendererBounds
{
    /// <summary>The world box around a local box seen through <paramref name="localToWorld"/>.</summary>
    public static Bounds ToWorld(Bounds local, Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform(local.Center, localToWorld);
        var e = local.Extents;
        // The absolute rotation-scale part maps extents to an enclosing box.
        var extents = new Vector3(
            MathF.Abs(localToWorld.M11) * e.X + MathF.Abs(localToWorld.M21) * e.Y + MathF.Abs(localToWorld.M31) * e.Z,
            MathF.Abs(localToWorld.M12) * e.X + MathF.Abs(localToWorld.M22) * e.Y + MathF.Abs(localToWorld.M32) * e.Z,
            MathF.Abs(localToWorld.M13) * e.X + MathF.Abs(localToWorld.M23) * e.Y + MathF.Abs(localToWorld.M33) * e.Z);
        return new Bounds(center, extents);
    }
}
