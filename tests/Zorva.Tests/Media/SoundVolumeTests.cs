/*
 * Checks that an overall volume is multiplied with the one set per music channel or per effect
 * name. The music test reads the resulting volume from the device, while the effect test measures
 * the output peak a frame after each change. The overall volumes are static, so Dispose sets them
 * back to 1 before another test can see them.
 */
using Zorva.Engine.Audio;
using Zorva.TestMedia;

namespace Zorva.Tests.Media;

/// <summary>The overall music and effect volumes over what the scripts set per channel and per effect, heard at the device's output.</summary>
[Collection(nameof(FrameworkState))]
public sealed class SoundVolumeTests : IDisposable
{
    private readonly ScriptWorld w = new();
    private readonly ZVAudioPlayerAndroid player;
    private readonly DeviceAudio device;

    public SoundVolumeTests()
    {
        player = Assert.IsType<ZVAudioPlayerAndroid>(SoundManager.Instance.GetAudioPlayer());
        device = DeviceAudio.Of(w.World);
    }

    public void Dispose()
    {
        SoundManager.MusicVolume = 1f;
        SoundManager.EffectVolume = 1f;
        w.Dispose();
    }

    private string BuiltIn => Path.Combine(w.Zorva.DataFolder, "StreamingAssets");

    private float Peak => ((SilentAudioOutput)WorldAudio.Of(w.World).Output).LastPeak;

    [Fact]
    public void The_music_volume_scales_every_channel_now_and_the_pieces_started_later()
    {
        TestSounds.WriteWav(BuiltIn, "Music/a.wav", 5);
        TestSounds.WriteWav(BuiltIn, "Music/b.wav", 5);
        var a = player.Play("Music/a.wav", true, 0);
        player.SetVolume(0, 0.8f);

        // Channel 0 goes to 0.8 * 0.5 = 0.4 at once, without a frame. Channel 1 starts later at
        // its own volume of 1 and gets 0.5, then 0.5 * 0.5 = 0.25.
        SoundManager.MusicVolume = 0.5f;

        Assert.Equal(0.4f, device.Music.GetVolume(a), 3);
        var b = player.Play("Music/b.wav", true, 1);
        Assert.Equal(0.5f, device.Music.GetVolume(b), 3);
        player.SetVolume(1, 0.5f);
        Assert.Equal(0.25f, device.Music.GetVolume(b), 3);

        // NaN is ignored and leaves 0.5, while 7 is limited to 1. The pieces then return to their
        // own 0.8 and 0.5, so the product has not replaced the stored channel volumes.
        SoundManager.MusicVolume = float.NaN;
        Assert.Equal(0.5f, SoundManager.MusicVolume);
        SoundManager.MusicVolume = 7f;
        Assert.Equal((1f, 0.8f, 0.5f), (SoundManager.MusicVolume, device.Music.GetVolume(a), device.Music.GetVolume(b)));
        Assert.Equal(1f, SoundManager.EffectVolume);
    }

    [Fact]
    public void The_effect_volume_scales_what_sounds_and_the_next_play()
    {
        TestSounds.WriteWav(BuiltIn, "fx.wav", 2.0, 0.8f);
        player.PreLoadSounds(["fx.wav"], 2);
        for (var i = 0; i < 200 && !player.soundFileIdsDic.ContainsKey("fx.wav"); i++)
        {
            w.Host.RunFrame();
            device.SoundPool.WaitForLoad(TimeSpan.FromMilliseconds(50));
        }
        // Looped, so the effect still sounds at each later measurement.
        player.PlaySound("fx.wav", true);
        w.Host.RunFrame();
        Assert.InRange(Peak, 0.79f, 0.81f);

        SoundManager.EffectVolume = 0.5f;
        w.Host.RunFrame();
        Assert.InRange(Peak, 0.39f, 0.41f);

        // The file's level is 0.8: the overall 0.5 made it 0.4, and the effect's own 0.5 makes it
        // 0.2.
        player.SetSoundVolume("fx.wav", 0.5f);
        w.Host.RunFrame();
        Assert.InRange(Peak, 0.19f, 0.21f);

        player.StopSound("fx.wav");
        // A new play starts without the effect's own 0.5, so only the overall factor applies and
        // the peak is 0.4 again.
        player.PlaySound("fx.wav", true);
        w.Host.RunFrame();
        Assert.InRange(Peak, 0.39f, 0.41f);
        Assert.Equal(1f, SoundManager.MusicVolume);
    }
}
