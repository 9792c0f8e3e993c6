namespace Zorva.Engine.UI;

/// <summary>How a root canvas reaches the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the screen: canvas world space is screen pixels; no camera is involved.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// In front of <see cref="Canvas.WorldCamera"/>, <see cref="Canvas.PlaneDistance"/> away,
    /// filling its view: drawn through that camera (and only when its culling mask holds the
    /// canvas's render layer); pointer events convert through it. Without a camera it works as an overlay.
    /// </summary>
    ScreenSpaceCamera,
}
