using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// An image that scales or moves back and forth, for ever or <see cref="loop"/> times, starting
/// as soon as it exists when <see cref="autoPlay"/> is set.
/// </summary>
public sealed class TweenImage : Behaviour
{
    public Image? image;
    [AuthoredField]
    public TweenType tweenType;
    [AuthoredField]
    public float endValue = 1f;
    [AuthoredField]
    public float duration = 1f;
    [AuthoredField]
    public int loop = -1;
    [AuthoredField]
    public bool autoPlay;
    [AuthoredField]
    public float endValue2 = 1f;
    internal bool isPlaying;
    internal Tween? tweener;

    public bool IsPlaying => isPlaying && tweener is { IsActive: true };

    public void StartTween()
    {
        EndTween();
        var t = Transform;
        tweener = tweenType switch
        {
            TweenType.MoveX => Tweens.To(World, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, endValue, duration).SetTarget(t),
            TweenType.MoveY => Tweens.To(World, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, endValue, duration).SetTarget(t),
            TweenType.MoveXY => t.TweenLocalPosition(new Vector3(endValue, endValue2, 0f), duration),
            _ => t.TweenScale(endValue, duration),
        };
        tweener.SetLoops(loop, LoopType.Yoyo);
        isPlaying = true;
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void EndTween()
    {
        tweener?.Kill(false);
        tweener = null;
        isPlaying = false;
    }

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        if (autoPlay)
        {
            StartTween();
        }
    }

    protected override void OnDestroy() => EndTween();
}
