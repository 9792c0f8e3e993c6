using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;
using Zorva.Engine.Video;
using Zorva.Testing;

namespace Zorva.Benchmarks.Video;

/// <summary>
/// The main thread's share of a 540 x 960 video at 30 frames per second: one frame of a world whose
/// video player has a new picture to take (copied into its texture), against one frame of the same
/// world in which the same bytes are copied into a texture by hand. Each measured call is one
/// frame; the wait for the decoder's next picture happens before it, outside the measurement.
/// Needs ffmpeg and libvlc (Debian: ffmpeg, libvlc-dev, vlc-plugin-base).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 60, invocationCount: 1)]
public class VideoFrameBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;

    private string folder = null!;
    private HeadlessHost host = null!;
    private VideoTexturePlayer player = null!;
    private Texture plain = null!;
    private byte[] source = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (VideoClips.Missing is { } why)
        {
            throw new InvalidOperationException(why);
        }
        folder = Directory.CreateTempSubdirectory("zv-bench-video-").FullName;
        var clip = VideoClips.Make(Path.Combine(folder, "portrait.mp4"), 20.0, Width, Height);
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(folder, "Assets") });
        var obj = host.World.CreateLayoutObject("Video");
        obj.AddComponent<RawImage>();
        player = obj.AddComponent<VideoTexturePlayer>();
        player.TargetObjects.Add(obj);
        player.Loop = true;
        player.AutoPlay = true;
        player.Load(clip);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (player.FramesShown < 2 && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            player.WaitForDecoder(TimeSpan.FromSeconds(1));
        }
        if (player.FramesShown < 2)
        {
            throw new InvalidOperationException("the video did not start");
        }
        plain = new Texture("plain", Width, Height);
        source = new byte[Width * Height * 4];
    }

    [IterationSetup(Target = nameof(FrameTakingAVideoPicture))]
    public void WaitForPicture() => player.WaitForDecoder(TimeSpan.FromSeconds(1));

    [Benchmark]
    public long FrameTakingAVideoPicture()
    {
        host.RunFrame();
        return player.FramesShown;
    }

    [Benchmark(Baseline = true)]
    public int FrameCopyingTheSameBytes()
    {
        Buffer.BlockCopy(source, 0, plain.Pixels, 0, source.Length);
        plain.MarkPixelsChanged();
        host.RunFrame();
        return plain.PixelsVersion;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.World.DestroyImmediate(player.SceneObject);
        Directory.Delete(folder, recursive: true);
    }
}
