using System.Numerics;

namespace Zorva;

/// <summary>The steps the movement and camera tasks take: move towards, angle between rotations, look rotation, angle blending.</summary>
internal static class StoryMath
{
    public const float ArrivalDistance = 0.1f;
    public const float ArrivalDegrees = 0.1f;

    /// <summary><paramref name="from"/> moved towards <paramref name="to"/> by at most <paramref name="maxDistance"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
        {
            return to;
        }
        return from + delta / distance * Math.Max(0f, maxDistance);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>The rotation whose forward axis (+Z) points from <paramref name="from"/> to <paramref name="to"/>, upright; none when they coincide.</summary>
    public static Quaternion? LookRotation(Vector3 from, Vector3 to)
    {
        var dir = to - from;
        if (dir.LengthSquared() < 1e-12f)
        {
            return null;
        }
        dir = Vector3.Normalize(dir);
        var yaw = MathF.Atan2(dir.X, dir.Z);
        var pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    public static void LookAt(Engine.Transform transform, Vector3 point)
    {
        if (LookRotation(transform.Position, point) is { } rotation)
        {
            transform.Rotation = rotation;
        }
    }

    /// <summary>Blends angles in degrees the short way round, with <paramref name="t"/> clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        var delta = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + delta * Math.Clamp(t, 0f, 1f);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
