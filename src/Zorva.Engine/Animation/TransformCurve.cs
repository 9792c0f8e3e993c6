using System.Numerics;

namespace Zorva.Engine.Animation;

/// <summary>
/// Keys of one transform value of one bone: the bone's path below the animated object ("" for the
/// object itself, "Root_node/Spine" for a descendant), the property, and per key a time and a
/// value (x, y, z for a position or scale; x, y, z, w for a rotation). Times rise strictly.
/// </summary>
public sealed class TransformCurve
{
    private readonly float[] times;
    private readonly float[] values;

    public TransformCurve(string path, AnimatedProperty property, CurveInterpolation interpolation, float[] times, float[] values)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var stride = StrideOf(property);
        if (times.Length == 0 || values.Length != times.Length * stride)
        {
            throw new ArgumentException($"curve {path}.{property}: {times.Length} keys need {times.Length * stride} values, not {values.Length}");
        }
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] > times[i - 1]))
            {
                throw new ArgumentException($"curve {path}.{property}: key times must rise (key {i} at {times[i]})");
            }
        }
        Path = path;
        Property = property;
        Interpolation = interpolation;
        this.times = times;
        this.values = values;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public CurveInterpolation Interpolation { get; }

    public int KeyCount => times.Length;

    public ReadOnlySpan<float> Times => times;

    public ReadOnlySpan<float> Values => values;

    public float Duration => times[^1];

    public static int StrideOf(AnimatedProperty property) => property == AnimatedProperty.LocalRotation ? 4 : 3;

    /// <summary>The value at <paramref name="time"/> seconds, held flat before the first and after the last key.</summary>
    public Vector4 Evaluate(float time)
    {
        var stride = StrideOf(Property);
        if (time <= times[0] || times.Length == 1)
        {
            return Key(0, stride);
        }
        if (time >= times[^1])
        {
            return Key(times.Length - 1, stride);
        }
        // The last key at or before the time.
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        var a = Key(lo, stride);
        if (Interpolation == CurveInterpolation.Step)
        {
            return a;
        }
        var b = Key(hi, stride);
        var t = (time - times[lo]) / (times[hi] - times[lo]);
        if (Property == AnimatedProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a, b, t);
    }

    /// <summary>Moves the transform's value <paramref name="weight"/> of the way (1: all the way) to the value at <paramref name="time"/>.</summary>
    public void Apply(Transform target, float time, float weight = 1f)
    {
        var v = Evaluate(time);
        var full = weight >= 1f;
        switch (Property)
        {
            case AnimatedProperty.LocalPosition:
                var p = new Vector3(v.X, v.Y, v.Z);
                target.LocalPosition = full ? p : Vector3.Lerp(target.LocalPosition, p, weight);
                break;
            case AnimatedProperty.LocalRotation:
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                target.LocalRotation = full ? q : Quaternion.Slerp(target.LocalRotation, q, weight);
                break;
            default:
                var s = new Vector3(v.X, v.Y, v.Z);
                target.LocalScale = full ? s : Vector3.Lerp(target.LocalScale, s, weight);
                break;
        }
    }

    private Vector4 Key(int index, int stride)
    {
        var at = index * stride;
        return stride == 4
            ? new Vector4(values[at], values[at + 1], values[at + 2], values[at + 3])
            : new Vector4(values[at], values[at + 1], values[at + 2], 0f);
    }
}
