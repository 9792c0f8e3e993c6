using Zorva.Engine.Raylib;

namespace Zorva.Player.Tests;

public class WindowFitTests
{
    [Theory]
    // Fits: the asked size.
    [InlineData(540, 960, 1280, 1280, 540, 960)]
    [InlineData(540, 960, 1920, 1040, 540, 960)]
    // Too tall for a laptop: shrunk to the height left under a title bar, same shape.
    [InlineData(540, 960, 1366, 768, 409, 728)]
    [InlineData(1080, 2340, 1366, 768, 336, 728)]
    [InlineData(1080, 2340, 1920, 1080, 480, 1040)]
    // Too wide: shrunk to the width.
    [InlineData(2000, 500, 1000, 1000, 1000, 250)]
    // Unknown area: the asked size.
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void The_window_keeps_the_screens_shape_and_fits_the_work_area(int width, int height, int areaWidth, int areaHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), WindowFit.Fit(width, height, areaWidth, areaHeight));
    }
}
