using System.Numerics;

namespace Zorva.Engine.Raylib;

/// <summary>Where a page view goes on the desktop for a rectangle of the game screen shown in the window.</summary>
internal static class WebViewPlacement
{
    /// <param name="screenRect">Game-screen pixels, top-left origin.</param>
    /// <param name="box">Where the game screen sits in the window.</param>
    /// <param name="windowPosition">The window's client area on the desktop.</param>
    public static PixelRectangle Map(Rect screenRect, Letterbox box, Vector2 windowPosition)
    {
        var target = box.Target;
        var scale = box.Scale;
        var x = windowPosition.X + target.X + (screenRect.X * scale);
        var y = windowPosition.Y + target.Y + (screenRect.Y * scale);
        return new PixelRectangle((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(screenRect.Width * scale), (int)MathF.Round(screenRect.Height * scale));
    }
}
