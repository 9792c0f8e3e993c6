namespace Zorva.Engine.Raylib;

/// <summary>
/// The window's size on a monitor: the asked size when it fits the work area, otherwise shrunk
/// keeping its aspect until it does, with room left for the title bar the window manager adds.
/// The game screen keeps its own size; only the window around it shrinks.
/// </summary>
public static class WindowFit
{
    /// <summary>Height kept free for the window manager's title bar and frame.</summary>
    public const int FrameAllowance = 40;

    /// <summary>The window size for <paramref name="width"/> × <paramref name="height"/> in an area; the asked size when the area is unknown (0).</summary>
    public static (int Width, int Height) Fit(int width, int height, int areaWidth, int areaHeight)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (areaWidth <= 0 || areaHeight <= 0)
        {
            return (width, height);
        }
        var roomWidth = Math.Max(1, areaWidth);
        var roomHeight = Math.Max(1, areaHeight - FrameAllowance);
        if (width <= roomWidth && height <= roomHeight)
        {
            return (width, height);
        }
        var scale = Math.Min((double)roomWidth / width, (double)roomHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
