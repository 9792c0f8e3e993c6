using System.Numerics;

namespace Zorva.Engine.Tweening;

/// <summary>Makes tweens through a getter and a setter; each starts at once on the world's runner.</summary>
public static class Tweens
{
    private static readonly Func<float, float, float, float> FloatBlend = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<int, int, float, int> IntBlend = static (a, b, t) => (int)MathF.Round(a + (b - a) * t);
    private static readonly Func<Vector2, Vector2, float, Vector2> Vector2Blend = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> Vector3Blend = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> ColorBlend = static (a, b, t) =>
        new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static ValueTween<float> To(World world, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(world, getter, setter, endValue, duration, FloatBlend);

    public static ValueTween<int> To(World world, Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Make(world, getter, setter, endValue, duration, IntBlend);

    public static ValueTween<Vector2> To(World world, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(world, getter, setter, endValue, duration, Vector2Blend);

    public static ValueTween<Vector3> To(World world, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(world, getter, setter, endValue, duration, Vector3Blend);

    public static ValueTween<Color> To(World world, Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(world, getter, setter, endValue, duration, ColorBlend);

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>; the setter receives every value.</summary>
    public static ValueTween<float> Number(World world, float from, float to, float duration, Action<float> setter) =>
        To(world, () => from, setter, to, duration);

    public static ValueTween<int> Number(World world, int from, int to, float duration, Action<int> setter) =>
        To(world, () => from, setter, to, duration);

    /// <summary>Kills the tweens of <paramref name="target"/>, completing them first when asked; how many were killed.</summary>
    public static int Kill(World world, object target, bool complete = false) => TweenRunner.Of(world).Kill(target, complete);

    /// <summary>Kills the tweens of a component (its world's), completing them first when asked.</summary>
    public static int Kill(Component target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Kill(target.World, target, complete);
    }

    public static bool IsTweening(World world, object target) => TweenRunner.Of(world).IsTweening(target);

    public static bool IsTweening(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return IsTweening(target.World, target);
    }

    /// <summary>Sends the tweens of <paramref name="target"/> to their end values, with or without their callbacks.</summary>
    public static int Complete(World world, object target, bool withCallbacks = true) => TweenRunner.Of(world).Complete(target, withCallbacks);

    public static int Complete(Component target, bool withCallbacks = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Complete(target.World, target, withCallbacks);
    }

    private static ValueTween<T> Make<T>(World world, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> blend)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return TweenRunner.Of(world).Add(new ValueTween<T>(getter, setter, endValue, duration, blend));
    }
}
