/*
 * Each shortcut hands Tweens.To a getter and setter that close over the object, which puts the new
 * tween on the runner of that object's world straight away. WithTarget then tags it with the same
 * object, and the runner's kill, complete and query calls find it by that reference.
 */
using System.Numerics;

namespace Zorva.Engine.Tweening;

/// <summary>Tweens of the usual properties of layout rectangles and transforms, on their object's world.</summary>
public static class TweenShortcuts
{
    public static ValueTween<Vector2> TweenAnchorPos(this LayoutRect rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(rect.World, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration).WithTarget(rect);
    }

    public static ValueTween<float> TweenAnchorPosX(this LayoutRect rect, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // The setter reads the position afresh on each write and replaces X alone, so a Y tween of
        // the same rectangle can run alongside; a TweenAnchorPos would overwrite both axes.
        return Tweens.To(rect.World, () => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, endValue, duration).WithTarget(rect);
    }

    public static ValueTween<float> TweenAnchorPosY(this LayoutRect rect, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(rect.World, () => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, endValue, duration).WithTarget(rect);
    }

    public static ValueTween<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(transform.World, () => transform.LocalScale, s => transform.LocalScale = s, endValue, duration).WithTarget(transform);
    }

    /// <summary>
    /// Spreads the number over all three axes, so 2 ends at (2, 2, 2); a null transform is caught
    /// by the overload it calls.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(transform.World, () => transform.LocalPosition, p => transform.LocalPosition = p, endValue, duration).WithTarget(transform);
    }
}
