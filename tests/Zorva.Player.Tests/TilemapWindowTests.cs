/*
 * Writes a small map's files, builds them into a bundle, loads the map asset back and draws it
 * through a camera placed so that each cell's pixels are known in advance. One frame is run and
 * saved as a picture, whose pixels are compared with the expected colours. World, window, catalog
 * and folder belong to one test instance, and Dispose releases the folder last because the opened
 * bundle lies in it.
 */
using System.Numerics;
using Zorva.ContentBuilder;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Tiles;
using Zorva.Player.Tests.Fixtures;
using Zorva.TestMaps;

namespace Zorva.Player.Tests;

/// <summary>A map built from map files and drawn in a real window: each known cell shows its sprite's colour on its pixels.</summary>
[Collection(nameof(WindowCollection))]
public sealed class TilemapWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly AssetCatalog catalog = new();
    private readonly World world;
    private readonly WindowHost window;

    public TilemapWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
    }

    public void Dispose()
    {
        window.Dispose();
        catalog.CloseAll(destroyLoadedObjects: true);
        folder.Dispose();
    }

    [WindowFact]
    public void The_known_cells_of_a_built_map_show_their_sprites_colours()
    {
        var content = Path.Combine(folder.Path, "Assets");
        var output = Path.Combine(content, "StreamingAssets", "android");
        TestMaps.TestMaps.Write(content);
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(content, output));
        var asset = catalog.OpenFile(Path.Combine(output, BundleNaming.FromAssetPath(TestMaps.TestMaps.TownPath)))!.LoadAsset<TileMapAsset>("Town.tmj")!;

        Assert.True(window.Open());
        // 100 pixels a unit, centred on the 3 × 2 map: cell (x, y) covers x 100x+120…+100, y 100y+380…+100.
        var camera = world.CreateObject("MapCamera").AddComponent<Camera>();
        // Half the view's height in units, which gives 100 pixels a unit: a height of 960 gives
        // 4.8, so 9.6 units fill 960 pixels.
        camera.OrthographicSize = world.Screen.Height / 200f;
        // Keeps the map's centre at pixel (270, 480) from the bottom left for other screen sizes
        // too. At 540 x 960 the camera sits at (1.5, 1); at a width of 740 it moves one unit
        // right, to 2.5, which puts the map's centre 100 pixels left of the screen's middle, again
        // at 270.
        camera.Transform.Position = new Vector3(1.5f + (world.Screen.Width / 2f - 270f) / 100f, 1f + (world.Screen.Height / 2f - 480f) / 100f, -10f);
        var map = world.CreateObject("Town").AddComponent<TileMapLayers>();
        map.Map = asset;
        map.Build();

        Assert.True(window.RunFrame());
        var shot = Path.Combine(folder.Path, "map.png");
        Assert.True(window.SaveScreenshot(shot));

        var image = Texture.Decode("map", File.ReadAllBytes(shot));
        var cells = new (int X, int Y, (byte, byte, byte) Colour)[]
        {
            (0, 0, TestMaps.TestMaps.Blue), (1, 0, TestMaps.TestMaps.White), (2, 0, TestMaps.TestMaps.Yellow),
            (0, 1, TestMaps.TestMaps.Red), (1, 1, TestMaps.TestMaps.Green), (2, 1, (0, 0, 0)),
        };
        foreach (var (x, y, colour) in cells)
        {
            // Samples the middle of the cell, 50 pixels in from its edges: cell (2, 1) is read at
            // (370, 530).
            AssertPixel(image, 100 * x + 170, 100 * y + 430, colour, $"cell ({x}, {y})");
        }
        AssertPixel(image, 60, 430, (0, 0, 0), "left of the map");
    }

    private static void AssertPixel(Texture image, int x, int yUp, (byte R, byte G, byte B) expected, string where)
    {
        // Pixel rows are stored from the top while yUp counts from the bottom: at a height of 960,
        // yUp 430 is row 529. Each pixel takes four bytes, and the fourth is not compared.
        var row = image.Height - 1 - yUp;
        var at = (row * image.Width + x) * 4;
        var actual = (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
        // Each channel may differ by up to 8 either way: for an expected 255, 247 passes and 246
        // fails.
        Assert.True(
            Math.Abs(actual.Item1 - expected.R) <= 8 && Math.Abs(actual.Item2 - expected.G) <= 8 && Math.Abs(actual.Item3 - expected.B) <= 8,
            $"{where}: pixel ({x}, {yUp} from the bottom) is {actual}, expected {expected}");
    }
}
