using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Tiles;

namespace Zorva.Benchmarks.Tiles;

/// <summary>
/// One frame of a 1,000 × 1,000-cell tile map against a 100 × 100 one, through the same camera
/// showing the same 24 × 14 cells: drawing should cost what the view holds, not what the map does
/// (target: ratio at most 1.2, no bytes allocated per frame).
/// </summary>
[MemoryDiagnoser]
public class TilemapFrameBenchmarks
{
    private HeadlessHost small = null!;
    private HeadlessHost large = null!;

    [GlobalSetup]
    public void Setup()
    {
        small = Build(100);
        large = Build(1000);
    }

    [Benchmark(Baseline = true)]
    public int FrameOf100By100()
    {
        small.RunFrame();
        return small.DrawnItems.Count;
    }

    [Benchmark]
    public int FrameOf1000By1000()
    {
        large.RunFrame();
        return large.DrawnItems.Count;
    }

    private static HeadlessHost Build(int side)
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-tiles", "Assets") });
        var world = host.World;
        world.Screen.Resize(1280, 720);
        var camera = world.CreateObject("MapCamera").AddComponent<Camera>();
        camera.OrthographicSize = 7f; // 14 cells high, about 25 wide
        camera.Transform.Position = new Vector3(50f, 50f, -10f);
        var grid = world.CreateObject("Map").AddComponent<Grid>();
        var layer = grid.SceneObject.CreateChild("Ground");
        var map = layer.AddComponent<Tilemap>();
        layer.AddComponent<TilemapRenderer>();
        var texture = new Texture("atlas", 64, 64);
        var tiles = new SpriteTile[4];
        for (var i = 0; i < tiles.Length; i++)
        {
            tiles[i] = new SpriteTile { Sprite = new Sprite("t" + i, texture, new PixelRect(i % 2 * 32, i / 2 * 32, 32, 32), Vector4.Zero, new Vector2(0.5f), 32f) };
        }
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                map.SetTile(new CellCoord(x, y), tiles[(x * 7 + y * 3) % tiles.Length]);
            }
        }
        host.RunFrames(3);
        return host;
    }
}
