/*
 * Opens a real window with audio on and follows one voice through the world's mixer while frames
 * run. The output may be a device stream or the silent one, depending on the machine, and the test
 * accepts either as long as it matches `window.Audio.IsOpen`. Closing the window must then leave
 * the world on the silent output.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Audio;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>The window's sound: the world's mix goes to the device when one opens, else to the silent one.</summary>
[Collection(nameof(WindowCollection))]
public sealed class AudioWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;

    public AudioWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            // The value is discarded; the property is read so that the display exists before the
            // window is created.
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = true });
    }

    public void Dispose()
    {
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void Music_keeps_time_whether_or_not_a_sound_device_opened_and_nothing_sounds_after_closing()
    {
        Assert.True(window.Open());
        var audio = WorldAudio.Of(world);
        Assert.Equal(window.Audio.IsOpen, audio.Output is AudioStreamOutput);
        // The clip is 4 seconds of mono at 48000 samples per second, so it should outlast the 30
        // frames below and still be playing.
        var voice = audio.Mixer.Acquire(new ClipSamples(new AudioClip("tone", new float[48000 * 4], 1, 48000)))!;
        voice.Play();

        for (var i = 0; i < 30; i++)
        {
            Assert.True(window.RunFrame());
        }
        Assert.True(voice.IsPlaying);
        Assert.True(audio.Mixer.FramesMixed > 0, "the mix was pulled");

        // xUnit calls `Dispose` on the class afterwards, so the window is disposed twice and has
        // to accept that.
        window.Dispose();
        Assert.IsType<SilentAudioOutput>(audio.Output);
    }
}
