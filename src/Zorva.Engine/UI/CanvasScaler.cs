using System.Numerics;

namespace Zorva.Engine.UI;

/// <summary>
/// Chooses the scale factor of the root canvas on its object: constant, or fitted to a
/// reference resolution by width, height or a blend of both. Matching works in log space, so a
/// factor of 0.5 between a screen twice as wide and one twice as tall gives the same scale.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private float matchWidthOrHeight;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The scale factor of the constant mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of this size in pixels; always positive.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        }
        var reference = ReferenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f) || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }
        var byWidth = screenWidth / reference.X;
        var byHeight = screenHeight / reference.Y;
        var scale = ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => Math.Max(byWidth, byHeight),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), matchWidthOrHeight)),
        };
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Apply();

    private void Apply()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
            canvas.UpdatePlacement();
        }
    }
}
