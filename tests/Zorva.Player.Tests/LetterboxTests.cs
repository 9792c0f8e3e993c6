using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Raylib;

namespace Zorva.Player.Tests;

public class LetterboxTests
{
    [Theory]
    // screen w, h; window w, h; expected target x, y, w, h
    [InlineData(540, 960, 540, 960, 0, 0, 540, 960)]
    [InlineData(540, 960, 1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(540, 960, 1000, 960, 230, 0, 540, 960)] // wider window: bars left and right
    [InlineData(540, 960, 540, 1200, 0, 120, 540, 960)] // taller window: bars above and below
    [InlineData(1080, 2340, 540, 960, 48.46154f, 0, 443.07693f, 960)]
    public void The_screen_is_scaled_to_fit_and_centred(int sw, int sh, int ww, int wh, float x, float y, float w, float h)
    {
        var target = new Letterbox(sw, sh, ww, wh).Target;

        Assert.Equal(x, target.X, 3);
        Assert.Equal(y, target.Y, 3);
        Assert.Equal(w, target.Width, 3);
        Assert.Equal(h, target.Height, 3);
    }

    [Theory]
    // window point (top-left origin) to game screen point (lower-left origin)
    [InlineData(0, 0, 0, 960)]
    [InlineData(540, 960, 540, 0)]
    [InlineData(270, 480, 270, 480)]
    public void Window_points_map_to_screen_points_with_y_up(float wx, float wy, float sx, float sy)
    {
        var box = new Letterbox(540, 960, 540, 960);

        Assert.Equal(new Vector2(sx, sy), box.WindowToScreen(new Vector2(wx, wy)));
    }

    [Fact]
    public void Points_in_a_scaled_letterboxed_window_map_back_to_the_screen()
    {
        // A 540 x 960 screen shown at double size inside a 1280 x 1920 window: bars of 100 each side.
        var box = new Letterbox(540, 960, 1280, 1920);

        Assert.Equal(new Vector2(0, 960), box.WindowToScreen(new Vector2(100, 0)));
        Assert.Equal(new Vector2(270, 480), box.WindowToScreen(new Vector2(640, 960)));
        Assert.True(box.WindowToScreen(new Vector2(50, 100)).X < 0); // on the bar, off the screen
        Assert.False(box.Contains(new Vector2(50, 100)));
        Assert.True(box.Contains(new Vector2(640, 960)));
    }
}
