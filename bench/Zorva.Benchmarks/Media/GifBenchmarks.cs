using BenchmarkDotNet.Attributes;
using Zorva.Benchmarks.Resources;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Gif;
using Zorva.Engine.UI;
using Zorva.TestMedia;

namespace Zorva.Benchmarks.Media;

/// <summary>
/// A 50-frame GIF (128 x 128) shown on 20 images through one shared player: the cost of a frame
/// of the running framework, with the memory optimisation (one reused texture) and without (a
/// texture per frame). Setup prints how many textures the images are shown through and how many
/// decodes ran. Target: one decode, no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class GifBenchmarks
{
    private ResourceBenchWorld world = null!;

    [Params(true, false)]
    public bool OptimizeMemory { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new ResourceBenchWorld();
        var colours = Enumerable.Range(0, 50).Select(i => i % 4).ToArray();
        var gif = TestGifs.Gif(128, 128, colours, Enumerable.Repeat(4, 50).ToArray());
        File.WriteAllBytes(Path.Combine(world.World.App.StreamingAssetsFolder, "mascot.gif"), gif);
        var manager = GifManager.Instance;
        manager.m_OptimizeMemoryUsage = OptimizeMemory;
        var images = new List<Image>();
        for (var i = 0; i < 20; i++)
        {
            var image = world.World.CreateLayoutObject("gif" + i).AddComponent<Image>();
            manager.Play("mascot.gif", image, (Callback?)null, null);
            images.Add(image);
        }
        var lsp = manager.LspDic.Values.Single();
        for (var i = 0; i < 2000 && lsp.State != GifState.Playing; i++)
        {
            world.Host.RunFrame();
            lsp.WaitForDecode(TimeSpan.FromMilliseconds(5));
        }
        var shown = new HashSet<Texture>();
        for (var i = 0; i < 120; i++)
        {
            world.Host.RunFrame();
            foreach (var image in images)
            {
                shown.Add(image.Sprite!.Texture);
            }
        }
        Console.WriteLine($"// optimise {OptimizeMemory}: {manager.LspDic.Count} player, {lsp.Frames.Count} frames, {shown.Count} textures shown ({shown.Sum(t => (long)t.Pixels.Length)} bytes drawn from)");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void FrameWithTwentyImages() => world.Host.RunFrame();
}
