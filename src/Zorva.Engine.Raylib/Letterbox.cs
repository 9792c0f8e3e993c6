using System.Numerics;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Where the game's screen sits in the window: scaled to fit whole, centred, keeping its aspect
/// (bars fill the rest). Window coordinates have the origin at the top-left corner, game screen
/// coordinates at the lower-left, as the engine's input expects.
/// </summary>
public readonly record struct Letterbox(int ScreenWidth, int ScreenHeight, int WindowWidth, int WindowHeight)
{
    /// <summary>Window pixels per screen pixel.</summary>
    public float Scale => Math.Min((float)Math.Max(1, WindowWidth) / Math.Max(1, ScreenWidth), (float)Math.Max(1, WindowHeight) / Math.Max(1, ScreenHeight));

    /// <summary>The screen's rectangle inside the window (top-left origin).</summary>
    public Rect Target
    {
        get
        {
            var scale = Scale;
            var width = ScreenWidth * scale;
            var height = ScreenHeight * scale;
            return new Rect((WindowWidth - width) * 0.5f, (WindowHeight - height) * 0.5f, width, height);
        }
    }

    /// <summary>A window point as a game screen point; points on the bars land outside the screen.</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        var target = Target;
        var scale = Scale;
        var x = (window.X - target.X) / scale;
        var yFromTop = (window.Y - target.Y) / scale;
        return new Vector2(x, ScreenHeight - yFromTop);
    }

    public bool Contains(Vector2 window) => Target.Contains(window);
}
