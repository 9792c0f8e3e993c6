namespace Zorva.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The scale factor is <see cref="CanvasScaler.ScaleFactor"/>, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The scale factor follows the screen against the reference resolution.</summary>
    ScaleWithScreenSize,
}
