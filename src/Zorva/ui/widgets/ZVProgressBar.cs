using Zorva.Engine;
using Zorva.Engine.Tweening;

namespace Zorva;

/// <summary>
/// A bar of three slanted layers: the value, a follow layer that trails it and a flash layer
/// that fades out over the part just lost. A new value moves the value layer quickly and the
/// other two at the slower follow speed.
/// </summary>
public sealed class ZVProgressBar : Behaviour
{
    [AuthoredField]
    public ZVAngleImage? progress;
    [AuthoredField]
    public ZVAngleImage? followProgress;
    [AuthoredField]
    public ZVAngleImage? flashProgress;
    [AuthoredField]
    internal float progressSpeed = 3f;
    [AuthoredField]
    internal float followSpeed = 0.5f;
    [AuthoredField]
    internal float flashAlpha = 0.85f;
    internal float progressValue = 1f;

    /// <summary>Fill units per second of the value layer.</summary>
    public void SetProgressSpeed(float speed) => progressSpeed = speed;

    /// <summary>Fill units per second of the follow and flash layers.</summary>
    public void SetFollowSpeed(float speed) => followSpeed = speed;

    public void SetFlashAlpha(float alpha) => flashAlpha = alpha;

    public float GetProgress() => progressValue;

    /// <summary>Moves the bar to <paramref name="value"/> (0 to 1); tweens still running jump to their ends first.</summary>
    public void SetProgress(float value)
    {
        progressValue = value;
        Finish(progress);
        Finish(followProgress);
        Finish(flashProgress);
        var indent = progress?.Indent ?? 0f;
        // Value 0 still shows the slanted tip.
        var e = indent + ((1f - indent) * value);
        if (progress is { IsDestroyed: false } p)
        {
            p.TweenFillAmount(e, MathF.Abs(e - p.FillAmount) / progressSpeed);
        }
        if (flashProgress is { IsDestroyed: false } flash)
        {
            var d = MathF.Abs(e - flash.FillAmount) / followSpeed;
            flash.Color = flash.Color with { A = flashAlpha };
            flash.TweenAlpha(0f, d);
            flash.TweenFillAmount(e, d).SetEase(Ease.InQuad);
        }
        if (followProgress is { IsDestroyed: false } follow)
        {
            follow.TweenFillAmount(e, MathF.Abs(e - follow.FillAmount) / followSpeed).SetEase(Ease.InQuad);
        }
    }

    private static void Finish(ZVAngleImage? layer)
    {
        if (layer is { IsDestroyed: false })
        {
            Tweens.Complete(layer, withCallbacks: false);
        }
    }
}
