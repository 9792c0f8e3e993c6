namespace Zorva.Engine.Assets;

/// <summary>Line metrics at one pixel size: ascent above the baseline, descent below it (negative).</summary>
public readonly record struct FontVerticalMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent - Descent + LineGap;
}
