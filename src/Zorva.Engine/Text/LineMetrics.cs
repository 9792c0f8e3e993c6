namespace Zorva.Engine.Text;

/// <summary>Vertical metrics of a face at one pixel size: ascent above the baseline, descent below it (negative).</summary>
public readonly record struct LineMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent - Descent + LineGap;
}
