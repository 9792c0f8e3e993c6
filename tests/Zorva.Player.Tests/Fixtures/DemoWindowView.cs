using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// Reading the demo in a 540 x 960 window of the test's own process: 0.75 pixels per design unit,
/// design (0, 0) at pixel (270, 480); screenshots, their pixels and the game's Lua state.
/// </summary>
public static class DemoWindowView
{
    /// <summary>Runs Lua in the game's environment and gives its result.</summary>
    public static T Lua<T>(string code)
    {
        var env = LuaManager.Instance.GetLuaEnv() ?? throw new InvalidOperationException("no Lua environment");
        var result = env.DoString<T>(code, out var value, "test");
        Assert.True(result.Success, result.ToString());
        return value!;
    }

    /// <summary>A screenshot of the window, saved in <paramref name="folder"/> and read back.</summary>
    public static Texture Shoot(WindowHost window, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        Assert.True(window.SaveScreenshot(path), "no screenshot " + name);
        var shot = Texture.Decode(name, File.ReadAllBytes(path));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        return shot;
    }

    public static Vector2 CentreOf(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>A design point as a point of the game screen (x right, y up).</summary>
    public static Vector2 Screen(float x, float y) => new(270 + x * 0.75f, 480 + y * 0.75f);

    /// <summary>The screenshot pixel (x right, y down) of a design point (x right, y up from the centre).</summary>
    public static (int X, int Y) Design(float x, float y) => ((int)MathF.Round(270 + x * 0.75f), (int)MathF.Round(480 - y * 0.75f));

    public static (byte R, byte G, byte B) At(Texture shot, (int X, int Y) at)
    {
        var i = (at.Y * shot.Width + at.X) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    public static double Luma(Texture shot, int x, int y)
    {
        var (r, g, b) = At(shot, (x, y));
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
