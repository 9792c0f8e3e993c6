using Zorva.Engine.UI;

namespace Zorva.Engine.Tweening;

/// <summary>Tweens of the fill amount of images and the colour and alpha of graphics.</summary>
public static class GraphicTweenShortcuts
{
    public static ValueTween<float> TweenFillAmount(this Image image, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.To(image.World, () => image.FillAmount, f => image.FillAmount = f, endValue, duration).WithTarget(image);
    }

    /// <summary>The alpha of the colour; the other channels stay as they are while it runs.</summary>
    public static ValueTween<float> TweenAlpha(this Graphic graphic, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(graphic.World, () => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, endValue, duration).WithTarget(graphic);
    }

    public static ValueTween<Color> TweenColor(this Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(graphic.World, () => graphic.Color, c => graphic.Color = c, endValue, duration).WithTarget(graphic);
    }
}
