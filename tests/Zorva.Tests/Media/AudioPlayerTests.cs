/*
 * Exercises the device audio player that SoundManager hands out, for short effects and for music
 * channels. Each test calls the player, usually on WAV files it has just written, steps frames and
 * then compares the player's own dictionaries with the device's stream and music counts and with
 * the mixer's voices or output peak. Effects must finish preloading before a play is heard, which
 * RunUntilLoaded waits for, while music starts straight from Play on a numbered channel. The
 * manager and its volume are static, so the class joins a collection whose tests do not run in
 * parallel with one another.
 */
using Zorva.Engine.Audio;
using Zorva.TestMedia;

namespace Zorva.Tests.Media;

[Collection(nameof(FrameworkState))]
public sealed class AudioPlayerTests : IDisposable
{
    private readonly ScriptWorld w = new();
    private readonly ZVAudioPlayerAndroid player;
    private readonly DeviceAudio device;

    /// <summary>
    /// IsType demands the exact class, so each test stops here if the manager picks another player.
    /// The world field is initialised before this body runs, so the manager is asked with a world
    /// in place.
    /// </summary>
    public AudioPlayerTests()
    {
        Logger.SetLogLevel(2);
        player = Assert.IsType<ZVAudioPlayerAndroid>(SoundManager.Instance.GetAudioPlayer());
        device = DeviceAudio.Of(w.World);
    }

    public void Dispose() => w.Dispose();

    private string BuiltIn => Path.Combine(w.Zorva.DataFolder, "StreamingAssets");

    private string Hot => Path.Combine(w.Zorva.FilesFolder, "0");

    private AudioMixer Mixer => WorldAudio.Of(w.World).Mixer;

    /// <summary>
    /// The cast requires the world to use the silent output. The value comes from mixed audio, so a
    /// frame has to run after a change before it is read.
    /// </summary>
    private float Peak => ((SilentAudioOutput)WorldAudio.Of(w.World).Output).LastPeak;

    private IEnumerable<string> InfoLines => w.Log.Console.Select(c => LogCapture.StripTime(c.Line));

    /// <summary>
    /// Alternates frames with waits of up to 50 ms on the pool, because a name reaches
    /// soundFileIdsDic only once its load has completed. After 200 rounds the loop gives up and the
    /// assertion names the effect that is missing.
    /// </summary>
    private void RunUntilLoaded(params string[] names)
    {
        for (var i = 0; i < 200 && !names.All(player.soundFileIdsDic.ContainsKey); i++)
        {
            w.Host.RunFrame();
            device.SoundPool.WaitForLoad(TimeSpan.FromMilliseconds(50));
        }
        Assert.All(names, n => Assert.True(player.soundFileIdsDic.ContainsKey(n), n + " loaded"));
    }

    [Fact]
    public void The_manager_owns_one_device_player_on_its_Audio_object()
    {
        var audio = Assert.Single(SoundManager.Instance.Transform.Children);
        Assert.Equal("Audio", audio.Name);
        Assert.Same(player, audio.SceneObject.GetComponent<IAudioPlayer>());
        Assert.Same(player, SoundManager.Instance.GetAudioPlayer());
        SoundManager.DefaultVolume = 0.25f;
        Assert.Equal(0.25f, SoundManager.DefaultVolume);
        // The volume is static and would otherwise keep 0.25 for the tests that follow.
        SoundManager.DefaultVolume = 1f;
    }

    [Fact]
    public void Two_plays_of_one_effect_are_two_streams_and_StopSound_stops_the_second()
    {
        TestSounds.WriteWav(BuiltIn, "Sounds/click.wav", 1.0);
        // Room for four streams, so the second play does not have to push out the first.
        player.PreLoadSounds(["Sounds/click.wav"], 4);
        RunUntilLoaded("Sounds/click.wav");

        player.PlaySound("Sounds/click.wav", false);
        // soundsDic holds one stream id per name, the latest. The id is copied now because the
        // next play overwrites it.
        var first = player.soundsDic["Sounds/click.wav"];
        player.PlaySound("Sounds/click.wav", false);
        var second = player.soundsDic["Sounds/click.wav"];
        w.Host.RunFrame();
        Assert.NotEqual(first, second);
        Assert.Equal(2, device.SoundPool.ActiveStreams);

        player.StopSound("Sounds/click.wav");
        w.Host.RunFrame();
        Assert.True(device.SoundPool.IsStreamPlaying(first));
        Assert.False(device.SoundPool.IsStreamActive(second));
        Assert.False(player.soundsDic.ContainsKey("Sounds/click.wav"));

        // The first stream is no longer tracked: stopping again reaches nothing.
        player.StopSound("Sounds/click.wav");
        Assert.True(device.SoundPool.IsStreamPlaying(first));
    }

    [Fact]
    public void A_play_before_the_load_completed_plays_nothing()
    {
        TestSounds.WriteWav(BuiltIn, "Sounds/late.wav", 1.0);
        player.PreLoadSounds(["Sounds/late.wav"], 0);
        Assert.Single(player.loadingProcessDic);

        player.PlaySound("Sounds/late.wav", false);
        w.Host.RunFrame();

        Assert.Empty(player.soundsDic);
        Assert.Equal(0, device.SoundPool.ActiveStreams);
        Assert.Equal(0f, Peak);
        // Completing the load moves the name out of loadingProcessDic, but does not make up for
        // the play that came too early: there is still no active stream.
        RunUntilLoaded("Sounds/late.wav");
        Assert.Empty(player.loadingProcessDic);
        Assert.Equal(0, device.SoundPool.ActiveStreams);
    }

    /// <summary>
    /// A maxCount above 0 is the pool's size whatever the number of names. With 0 the number of
    /// names is taken, so three effects get three streams, and a negative value makes no pool and
    /// starts no load.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3, 1)] // maxCount 0: one stream per name
    [InlineData(3, 7, 7, 1)]
    [InlineData(0, 0, 0, 0)] // nothing to load: no pool
    [InlineData(2, -1, 0, 0)]
    public void PreLoadSounds_makes_a_pool_of_the_asked_size(int names, int maxCount, int poolSize, int poolsMade)
    {
        var list = Enumerable.Range(0, names).Select(i => $"fx{i}.wav").ToArray();
        foreach (var n in list)
        {
            TestSounds.WriteWav(BuiltIn, n, 0.1);
        }
        player.PreLoadSounds(list, maxCount);

        Assert.Equal(poolsMade, device.SoundPool.PoolsMade);
        Assert.Equal(poolSize, device.SoundPool.MaxStreams);
        // Loads are expected only where a pool was made, so the row with two names and -1 counts
        // 0.
        Assert.Equal(names > 0 && poolsMade > 0 ? names : 0, player.loadingProcessDic.Count);
        if (poolsMade > 0)
        {
            RunUntilLoaded(list);
        }
    }

    [Fact]
    public void An_effect_in_the_hot_update_folder_wins()
    {
        // The two files differ in level, so a peak near 0.25 rather than 0.75 tells which one was
        // played.
        TestSounds.WriteWav(Hot, "fx.wav", 1.0, 0.25f);
        TestSounds.WriteWav(BuiltIn, "fx.wav", 1.0, 0.75f);
        player.PreLoadSounds(["fx.wav"], 1);
        RunUntilLoaded("fx.wav");

        player.PlaySound("fx.wav", false);
        w.Host.RunFrame();
        Assert.InRange(Peak, 0.24f, 0.26f);
    }

    [Fact]
    public void Play_on_a_busy_channel_releases_the_old_music_and_starts_the_new_from_the_beginning()
    {
        TestSounds.WriteWav(BuiltIn, "Music/a.wav", 5, 0.5f);
        TestSounds.WriteWav(BuiltIn, "Music/b.wav", 5, 0.3f);
        var a = player.Play("Music/a.wav", true, 0);
        w.Host.RunFrames(30);
        // Thirty frames of 1/60 s are 500 ms, so the old music is well under way and a start from
        // 0 can be told apart from it.
        Assert.InRange(player.GetCurrentPosition(0), 450, 550);

        var b = player.Play("Music/b.wav", false, 0);
        Assert.True(b >= 0);
        Assert.NotEqual(a, b);
        // One piece of music remains on the device: the old one is released, not merely stopped.
        Assert.Equal(1, device.Music.Count);
        Assert.Equal(0, player.GetCurrentPosition(0));
        w.Host.RunFrame();
        Assert.True(player.IsPlaying(0));
        Assert.False(player.IsLoop(0));
        Assert.InRange(Peak, 0.29f, 0.31f);
        Assert.Equal("Music/b.wav", player.musicSourceDic[0].musicName);
        Assert.Equal(5000, player.GetDuration("Music/b.wav"));
        // The duration is looked up by name among the music held on channels, so the replaced
        // piece answers 0 although its file still exists.
        Assert.Equal(0, player.GetDuration("Music/a.wav"));
    }

    [Fact]
    public void Stop_then_Resume_plays_again_from_the_beginning()
    {
        TestSounds.WriteWav(BuiltIn, "m.wav", 5);
        player.Play("m.wav", true, 0);
        w.Host.RunFrames(30);

        player.Stop(0);
        w.Host.RunFrames(10);
        Assert.False(player.IsPlaying(0));
        Assert.Equal(0, player.GetCurrentPosition(0));
        // The stopped music stays allocated, which lets Resume start it without another Play.
        Assert.Equal(1, device.Music.Count);

        player.Resume(0);
        w.Host.RunFrames(6);
        Assert.True(player.IsPlaying(0));
        // Six frames are 100 ms. Continuing from the place of the stop would give about 600 ms.
        Assert.InRange(player.GetCurrentPosition(0), 80, 120);
    }

    [Fact]
    public void Channels_that_were_never_used_do_nothing_and_are_not_made()
    {
        player.Pause(7);
        player.Resume(7);
        player.SetVolume(7, 0.5f);
        player.SeekTo(7, 100);
        Assert.False(player.IsPlaying(7));
        Assert.Equal(0, player.GetCurrentPosition(7));
        Assert.Equal(0, player.GetDuration("nothing.ogg"));
        // An empty dictionary proves that neither the commands nor the queries above created an
        // entry for channel 7.
        Assert.Empty(player.musicSourceDic);
    }

    [Fact]
    public void An_application_pause_and_resume_log_two_lines_and_hold_the_music()
    {
        TestSounds.WriteWav(BuiltIn, "m.wav", 5);
        player.Play("m.wav", true, 0);
        w.Host.RunFrame();
        w.Log.Clear();

        w.World.SendApplicationPause(true);
        // Frames are stepped during the pause to show that nothing restarts the music before the
        // application resumes.
        w.Host.RunFrames(3);
        Assert.False(player.IsPlaying(0));
        w.World.SendApplicationPause(false);
        Assert.True(player.IsPlaying(0));

        // Pausing and resuming write the same text, hence one line for each.
        Assert.Equal(2, InfoLines.Count(l => l == "Pause Playing Music!"));
    }

    [Theory]
    [InlineData("none.ogg", null, "Error: io.FileNotFoundException none.ogg")]
    [InlineData("cut.ogg", "OggS", "cut.ogg")]
    [InlineData("text.wav", "not a sound at all", "text.wav")]
    public void Music_that_cannot_be_opened_is_one_line_and_an_empty_channel(string name, string? content, string logged)
    {
        // Null content leaves the file missing. The other rows write bytes that do not hold the
        // format the name promises: only the four characters that open an Ogg page, or plain text.
        if (content is not null)
        {
            File.WriteAllText(Path.Combine(BuiltIn, name), content);
        }
        w.Log.Clear();

        // Play reports failure as -1 and still leaves an entry for channel 2 with a musicId of -1,
        // but no device music and no mixer voice may stay behind.
        Assert.Equal(-1, player.Play(name, true, 2));
        w.Host.RunFrames(3);

        Assert.Contains(logged, Assert.Single(w.Log.Console).Line, StringComparison.Ordinal);
        Assert.Equal(-1, player.musicSourceDic[2].musicId);
        Assert.Equal(0, device.Music.Count);
        Assert.Equal(0, Mixer.VoicesInUse);
    }

    [Fact]
    public void Dispose_releases_all_music_and_effects()
    {
        TestSounds.WriteWav(BuiltIn, "m.wav", 5);
        TestSounds.WriteWav(BuiltIn, "fx.wav", 2);
        player.PreLoadSounds(["fx.wav"], 2);
        RunUntilLoaded("fx.wav");
        player.PlaySound("fx.wav", false);
        player.Play("m.wav", true, 0);
        player.Play("m.wav", true, 1);
        w.Host.RunFrame();
        // One voice for the effect and one for each channel: the same file on two channels counts
        // twice.
        Assert.Equal(3, Mixer.VoicesPlaying);

        SoundManager.Instance.Dispose();
        w.Host.RunFrame();

        Assert.Equal(0, Mixer.VoicesInUse);
        Assert.Empty(player.musicSourceDic);
        Assert.Empty(player.soundFileIdsDic);
        Assert.Equal(0, device.Music.Count);
    }

    [Fact]
    public void Scripts_reach_the_player_through_the_manager()
    {
        TestSounds.WriteWav(BuiltIn, "m.wav", 5);
        // The script releases the name in two forms, a string and a table, while the music is
        // playing. The position and peak checks below show that it plays on.
        w.Do("""
            local p = Zorva.SoundManager.Instance:GetAudioPlayer()
            id = p:Play("m.wav", true, 0)
            p:SetVolume(0, 0.5)
            p:Release("m.wav")
            p:Release({ "m.wav" })
            """);
        w.Host.RunFrames(6);

        Assert.Equal(0L, w.Eval<long>("id"));
        Assert.True(w.Eval<bool>("Zorva.SoundManager.Instance:GetAudioPlayer():IsPlaying(0)"));
        Assert.InRange(w.Eval<long>("Zorva.SoundManager.Instance:GetAudioPlayer():GetCurrentPosition(0)"), 80L, 120L);
        // The channel volume of 0.5 halves the file's own level of about 0.5.
        Assert.InRange(Peak, 0.24f, 0.26f);
        // The expression turns true only if Lua sees the type and the default volume is not 1.
        Assert.False(w.Eval<bool>("Zorva.ZVAudioPlayerIOS ~= nil and Zorva.SoundManager.DefaultVolume ~= 1"));
        Assert.Empty(w.Errors);
    }
}
