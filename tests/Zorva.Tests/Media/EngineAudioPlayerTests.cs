/*
 * Tests the audio player built on engine audio sources, and a quiet player that makes no sound. A
 * play call only queues a load with DownloadManager, and the sound starts once the clip has
 * arrived, a gap that RunUntilLoadsDone bridges. The constructor adds the player to an object of
 * its own and calls Init, which creates the effect source and channel 0 that the tests use.
 */
using Zorva.Engine.Audio;
using Zorva.Engine.Web;
using Zorva.TestMedia;

namespace Zorva.Tests.Media;

[Collection(nameof(FrameworkState))]
public sealed class EngineAudioPlayerTests : IDisposable
{
    private readonly ScriptWorld w = new();
    private readonly ZVAudioPlayerEngine player;

    public EngineAudioPlayerTests()
    {
        Logger.SetLogLevel(2);
        player = w.World.CreateObject("Audio").AddComponent<ZVAudioPlayerEngine>();
        player.Init();
    }

    public void Dispose() => w.Dispose();

    private string BuiltIn => Path.Combine(w.Zorva.DataFolder, "StreamingAssets");

    private AudioMixer Mixer => WorldAudio.Of(w.World).Mixer;

    /// <summary>
    /// Stops when the task list is empty or after 400 rounds, in which case the assertion fails.
    /// One more frame follows the last load before results are checked.
    /// </summary>
    private void RunUntilLoadsDone()
    {
        for (var i = 0; i < 400 && DownloadManager.Instance.tasks.Count > 0; i++)
        {
            w.Host.RunFrame();
            WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(20));
        }
        Assert.Empty(DownloadManager.Instance.tasks);
        w.Host.RunFrame();
    }

    [Fact]
    public void Init_makes_the_effect_source_and_channel_0()
    {
        Assert.NotNull(player.soundSource);
        Assert.False(player.soundSource!.Loop);
        Assert.False(player.soundSource.PlayOnAwake);
        var channel = Assert.Single(player.musicSourceDic);
        Assert.Equal(0, channel.Key);
        Assert.True(channel.Value.Loop);
        // Asking for an unused channel answers null and must not add it, so the dictionary still
        // holds one entry.
        Assert.Null(player.GetMusicSource(3));
        Assert.Single(player.musicSourceDic);
    }

    [Fact]
    public void Effects_load_on_each_play_and_overlap()
    {
        TestSounds.WriteWav(BuiltIn, "fx.wav", 1);
        player.PlaySound("fx.wav", false);
        player.PlaySound("fx.wav", false);
        // Two tasks for one file: the plays are not merged. Both clips then run as one-shots on
        // the single effect source, so neither cuts the other off.
        Assert.Equal(2, DownloadManager.Instance.tasks.Count);
        RunUntilLoadsDone();

        Assert.Equal(2, player.soundSource!.OneShotsPlaying);
    }

    [Fact]
    public void Music_plays_on_its_channel_once_loaded_and_answers_position_and_loop()
    {
        TestSounds.WriteWav(BuiltIn, "Music/theme.wav", 3);
        Assert.Equal(0, player.Play("Music/theme.wav", false, 0));
        // Play has already returned, but the clip is still loading.
        Assert.False(player.IsPlaying(0));
        RunUntilLoadsDone();

        Assert.True(player.IsPlaying(0));
        // Init leaves channel 0 looping, so the false passed to Play has to override that.
        Assert.False(player.IsLoop(0));
        // Positions are in milliseconds, here the middle of a 3 s clip.
        player.SeekTo(0, 1500);
        Assert.InRange(player.GetCurrentPosition(0), 1499, 1501);
        player.Pause(0);
        w.Host.RunFrames(5);
        Assert.False(player.IsPlaying(0));
        player.Resume(0);
        Assert.True(player.IsPlaying(0));
        player.Stop(0);
        Assert.Equal(0, player.GetCurrentPosition(0));
        Assert.Contains("theme.wav", ZVResRecorder.instance.GetResList());
        // Every source sits on the player's object, so the duration answers to the object's name.
        Assert.Equal(3000, player.GetDuration("Audio"));
        Assert.Equal(0, player.GetDuration("Music/theme.wav"));
    }

    [Fact]
    public void A_missing_clip_plays_nothing()
    {
        player.PlaySound("none.wav", false);
        player.Play("none.ogg", true, 0);
        // Failed loads must leave the task list too, or this wait would fail its own assertion.
        RunUntilLoadsDone();

        Assert.False(player.IsPlaying(0));
        Assert.Equal(0, player.soundSource!.OneShotsPlaying);
        Assert.Equal(0, Mixer.VoicesPlaying);
    }

    [Fact]
    public void The_quiet_player_answers_zero_and_false_to_everything()
    {
        var quiet = w.World.CreateObject("Quiet").AddComponent<ZVAudioPlayerIOS>();
        quiet.Init();
        quiet.PreLoadSounds(["a.wav"], 0);
        quiet.PlaySound("a.wav", true);
        // Play answers 0 although nothing starts; the voice count after three frames confirms the
        // silence.
        Assert.Equal(0, quiet.Play("a.wav", true, 0));
        Assert.False(quiet.IsPlaying(0));
        Assert.False(quiet.IsLoop(0));
        Assert.Equal(0, quiet.GetCurrentPosition(0));
        Assert.Equal(0, quiet.GetDuration("a.wav"));
        w.Host.RunFrames(3);
        Assert.Equal(0, Mixer.VoicesInUse);
    }
}
