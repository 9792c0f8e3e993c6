namespace Zorva.Engine.Animation;

/// <summary>
/// A value over time given by keys, straight between neighbouring keys and held flat before the
/// first and after the last. Keys are kept sorted by time. Authored as
/// <c>{ "keys": [[time, value], ...] }</c> or as the plain array of pairs.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = [.. keys];
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Length;

    /// <summary>The time of the last key; 0 without keys.</summary>
    public float Duration => keys.Length == 0 ? 0f : keys[^1].Time;

    public void AddKey(float time, float value)
    {
        keys = [.. keys, new Keyframe(time, value)];
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time <= b.Time)
            {
                var a = keys[i - 1];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }
}
