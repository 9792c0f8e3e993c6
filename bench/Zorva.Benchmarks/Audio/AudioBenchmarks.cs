/*
 * Generates two WAV files in a temporary folder, starts the long one as looping music and loads
 * the short one into the sound pool. Both benchmarks step the same host, so the music is also
 * playing while the 200 effects are started and stopped. The stream numbers returned by Play are
 * kept in a preallocated array, as they are needed again to stop the effects after the frame.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Audio;

namespace Zorva.Benchmarks.Audio;

/// <summary>
/// The sound of a headless frame: one frame while a long music track plays on the device's music
/// players (target: no allocation), and 200 effects started from the device's pool in one frame
/// (then stopped, so each run starts from the same state).
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const int Effects = 200;

    private readonly int[] streams = new int[Effects];
    private string folder = null!;
    private HeadlessHost host = null!;
    private SoundPool pool = null!;
    private int effect;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        folder = Directory.CreateTempSubdirectory("zorva-bench-audio-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "music.wav"), Wav(60, 44100, 2));
        File.WriteAllBytes(Path.Combine(folder, "click.wav"), Wav(0.2, 22050, 1));
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(folder, "Assets") });
        var device = DeviceAudio.Of(host.World);
        // Set before anything is loaded, because the files are then asked for by bare name.
        device.Roots = new AudioFileRoots(folder, folder);
        var music = device.Music.Load("music.wav", false, false, null, false);
        // Looping lets the benchmark run longer than the track's 60 seconds without falling
        // silent.
        device.Music.SetLooping(music, true);
        device.Music.Play(music);
        pool = device.SoundPool;
        // Room for all 200 effects, so that they can sound together.
        pool.MakePool(Effects);
        effect = pool.Load("click.wav", false, null);
        // Load returns before the effect is ready, so this alternates short waits with frames
        // until the pool reports it loaded.
        while (!pool.IsLoaded(effect))
        {
            pool.WaitForLoad(TimeSpan.FromMilliseconds(50));
            host.RunFrame();
        }
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void FrameWhileMusicPlays() => host.RunFrame();

    [Benchmark]
    public void TwoHundredEffectsStartedInOneFrame()
    {
        for (var i = 0; i < Effects; i++)
        {
            streams[i] = pool.Play(effect, 1, -1, 1, 0, 1);
        }
        host.RunFrame();
        for (var i = 0; i < Effects; i++)
        {
            pool.Stop(streams[i]);
        }
    }

    /// <summary>
    /// Builds a 16-bit PCM file in memory: a 44-byte header, then interleaved samples of two bytes
    /// each. The click has 0.2 * 22050 = 4410 frames in one channel, so 8820 data bytes and 8864 in
    /// all.
    /// </summary>
    private static byte[] Wav(double seconds, int rate, int channels)
    {
        var frames = (int)(seconds * rate);
        var data = frames * channels * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the eight bytes of the tag and of the size itself, hence 36 and
        // not 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < frames * channels; i++)
        {
            // A peak of 8000 stays well inside the range of a short, so the cast cannot overflow.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (short)(Math.Sin(i * 0.05) * 8000));
        }
        return bytes;
    }
}
