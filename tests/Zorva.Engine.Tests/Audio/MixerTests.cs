/*
 * Checks the mixer's voices and the AudioSource component on top of them: time, looping, volume,
 * pausing, overlap and release. Most tests step a headless host, whose frames advance the mixer
 * into a silent output that remembers its last peak. The clips hold a square wave of constant
 * level, so that peak equals amplitude times volume, summed over the sounds playing. The
 * allocation test calls Mix directly instead, with no host involved.
 */
using Zorva.Engine.Assets;
using Zorva.Engine.Audio;
using Zorva.TestMedia;

namespace Zorva.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Goes through real WAV bytes and the decoder, so the decoded amplitude is what the peak
    /// checks rely on.
    /// </summary>
    private static AudioClip Clip(double seconds, float amplitude = 0.5f) =>
        AudioClip.Decode("t.wav", TestSounds.Wav(seconds, amplitude));

    [Theory]
    [InlineData(false, 30, true, 0)] // half of a one-second clip: still playing
    [InlineData(false, 70, false, 0)] // past its end: stopped and rewound
    [InlineData(true, 150, true, 2)] // looping: over again twice after 2.5 s
    public void A_voice_moves_with_the_frames_and_ends_or_loops(bool loop, int frames, bool playing, int loops)
    {
        var host = Engines.Host();
        var mixer = WorldAudio.Of(host.World).Mixer;
        var voice = mixer.Acquire(new ClipSamples(Clip(1.0)))!;
        voice.Loop = loop;
        voice.Play();

        host.RunFrames(frames, 1f / 60f);

        Assert.Equal(playing, voice.IsPlaying);
        Assert.Equal(loops, voice.LoopsCompleted);
        // For 150 frames this is 2.5 s modulo the 1 s clip, so 0.5 s into the third pass. A voice
        // that has ended must be back at 0. The tolerance is slightly more than one frame, about
        // 0.017 s.
        var expected = playing ? (frames / 60.0) % 1.0 : 0.0;
        Assert.InRange(voice.Time, expected - 0.02, expected + 0.02);
    }

    [Fact]
    public void The_mix_carries_the_volume_and_falls_silent_when_paused()
    {
        var host = Engines.Host();
        var audio = WorldAudio.Of(host.World);
        var output = (SilentAudioOutput)audio.Output;
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(2.0, 0.8f);
        source.Volume = 0.5f;
        host.RunFrame();
        Assert.True(source.IsPlaying, "plays on creation by default");
        // Amplitude 0.8 at volume 0.5 gives a peak of 0.4.
        Assert.InRange(output.LastPeak, 0.39f, 0.41f);

        source.Pause();
        host.RunFrames(30);
        Assert.Equal(0f, output.LastPeak);
        var pausedAt = source.Time;
        Assert.True(source.IsPaused);

        source.UnPause();
        host.RunFrames(6);
        // Six frames are 0.1 s. Counting from pausedAt shows that the 30 paused frames didn't move
        // the position.
        Assert.InRange(source.Time, pausedAt + 0.09f, pausedAt + 0.11f);

        source.Stop();
        host.RunFrame();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0f, output.LastPeak);
    }

    [Fact]
    public void One_shots_overlap_and_go_back_to_the_pool_when_they_end()
    {
        var host = Engines.Host();
        var mixer = WorldAudio.Of(host.World).Mixer;
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var shot = Clip(0.25, 0.3f);
        source.PlayOneShot(shot);
        source.PlayOneShot(shot);
        host.RunFrame();
        Assert.Equal(2, source.OneShotsPlaying);
        // Two overlapping shots of 0.3 add up to 0.6; a second shot that replaced the first would
        // give 0.3.
        Assert.InRange(((SilentAudioOutput)WorldAudio.Of(host.World).Output).LastPeak, 0.59f, 0.61f);

        // 21 frames in all are 0.35 s, past the 0.25 s shot, so both voices must be free again.
        host.RunFrames(20);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.Equal(0, mixer.VoicesInUse);
    }

    [Fact]
    public void A_destroyed_source_leaves_nothing_playing()
    {
        var host = Engines.Host();
        var mixer = WorldAudio.Of(host.World).Mixer;
        var obj = host.World.CreateObject("s");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(5);
        source.Loop = true;
        host.RunFrame();
        // The one-shot takes a voice of its own beside the looping clip. Both last 5 s, so only
        // destroying the object can free them here.
        source.PlayOneShot(Clip(5));
        host.RunFrame();
        Assert.Equal(2, mixer.VoicesPlaying);

        host.World.Destroy(obj);
        host.RunFrame();
        Assert.Equal(0, mixer.VoicesInUse);
    }

    [Fact]
    public void Mixing_clips_and_a_buffered_stream_allocates_nothing()
    {
        var mixer = new AudioMixer(8);
        var clip = mixer.Acquire(new ClipSamples(Clip(3)))!;
        clip.Loop = true;
        clip.Play();
        using var ogg = VorbisStreamSamples.Open("tone.ogg", new MemoryStream(Assets.Fixture.Read("tone.ogg")));
        var music = mixer.Acquire(ogg)!;
        music.Loop = true;
        music.Play();
        var buffer = new float[1600];
        // Warms up first: the stream wraps around once before measuring, so one-time allocations,
        // including those of a loop, are already done.
        for (var i = 0; i < 12; i++)
        {
            mixer.Mix(buffer);
        }
        Assert.Equal(1, music.LoopsCompleted);

        // The quietest of a few identical windows: a collection started by other tests can move
        // this thread's count, while an allocation of the mixing itself shows in every window.
        var quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            // Restarting puts each window on the same stretch of the stream, which keeps the three
            // comparable.
            music.Stop();
            music.Play();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 5; i++)
            {
                mixer.Mix(buffer);
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        Assert.True(music.IsPlaying && music.LoopsCompleted == 1 && music.FramePosition > 600, "the stream played on from its start");
    }

    [Fact]
    public void Voices_are_bounded_by_the_limit()
    {
        var host = new HeadlessHost(new WorldOptions { Limits = new EngineLimits { AudioMaxVoices = 2 }, DataFolder = Path.GetTempPath() });
        var mixer = WorldAudio.Of(host.World).Mixer;
        var clip = new ClipSamples(Clip(1));
        // An acquired voice counts against the limit even though it is never played, and one
        // ClipSamples can serve several voices. Beyond the limit Acquire returns null.
        Assert.NotNull(mixer.Acquire(clip));
        Assert.NotNull(mixer.Acquire(clip));
        Assert.Null(mixer.Acquire(clip));
        Assert.Equal(2, mixer.MaxVoices);
    }
}
