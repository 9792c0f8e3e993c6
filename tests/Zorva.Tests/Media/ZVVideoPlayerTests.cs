/*
 * Checks ZVVideoPlayer by driving it from Lua and comparing its own fields with the events, log
 * lines and picture that result. xUnit builds a new instance, and with it a new VideoStage, for
 * each test, so statuses, events and the decoder start fresh and Dispose closes them again. A
 * decoding test first writes its clips, then starts the player from script, then steps frames
 * through the stage until an event or status appears. The later tests need no clip: they cover
 * ignored calls, a missing raw image, the script-facing names and the fade alone.
 */
using Zorva.Testing;

namespace Zorva.Tests.Media;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the tests go through static members such as ConfigManager.WriteablePath, which a second
/// running stage would share.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ZVVideoPlayerTests : IDisposable
{
    private readonly VideoStage stage = new();

    private ZVVideoPlayer Player => stage.Player;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Both Play calls sit in one script chunk, so no frame runs between them and the second finds
    /// the player still loading. A second load would show up as an extra "length" event or an extra
    /// LoadFinish line.
    /// </summary>
    [VideoFact]
    public void Play_twice_while_loading_only_sets_auto_play_and_one_length_follows()
    {
        stage.BuiltIn("a.mp4", 0.5);

        stage.Do("player:Play('a.mp4') player:Play('a.mp4')");
        Assert.Equal(ZVVideoPlayer.StatusLoading, Player.videoStatus);
        Assert.True(Player.mAutoPlay);

        Assert.True(stage.StepUntil(() => stage.Saw("finish")), "the video ends: " + stage.Events);

        var events = stage.EventList;
        Assert.Single(events, e => e.StartsWith("length ", StringComparison.Ordinal));
        // Events read "name value", so the part before the space is the name. Comparing the whole
        // list fixes the order and also rules out a second "frame" or a "once".
        Assert.Equal(["length", "frame", "finish"], events.Select(e => e.Split(' ')[0]));
        // The length is in milliseconds: the 0.5 s clip should give about 500, and the range
        // leaves room for what encoding adds or drops.
        Assert.InRange(int.Parse(events[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), 400, 700);
        Assert.Equal("finish 0", events[^1]);
        Assert.Equal(ZVVideoPlayer.StatusIdle, Player.videoStatus);
        Assert.Single(stage.LogLines("LoadFinish: a.mp4"));
        Assert.Single(stage.LogLines("OnPlayFinish a.mp4"));
        Assert.Same(Player.videoDecoder!.Texture, stage.Image.Texture);
    }

    /// <summary>
    /// Covers the change from a loaded, paused clip to another one: the new file has to load, start
    /// without a further call and fade in from transparent.
    /// </summary>
    [VideoFact]
    public void Play_of_another_file_while_one_is_loaded_unloads_it_and_fades_the_new_one_in()
    {
        stage.BuiltIn("a.mp4", 0.5);
        // Three seconds outlast the 32 frames of 0.05 s (1.6 s) stepped below, so the clip does
        // not end during the fade. The 32 x 16 size identifies its picture at the end.
        stage.BuiltIn("b.mp4", 3.0, 32, 16);
        stage.Do("player:PreLoad('a.mp4', false)");
        Assert.True(stage.StepUntil(() => Player.videoStatus == ZVVideoPlayer.StatusLoaded), "a loads: " + stage.Events);
        Assert.False(Player.videoDecoder!.IsPlaying);

        stage.Do("player:Play('b.mp4')");
        Assert.Equal("b.mp4", Player.mfileName);
        Assert.Equal(ZVVideoPlayer.StatusLoading, Player.videoStatus);
        Assert.True(stage.StepUntil(() => Player.videoStatus == ZVVideoPlayer.StatusPlaying), "b plays on its own: " + stage.Events);

        // The fade began in the frame that saw the load finish (already 0.05 s in): 0.5 s of waiting, then 1 s to full.
        var alphas = new List<float>();
        // Each sample is taken before its frame, so sample i lies (i + 1) * 0.05 s into the fade.
        // The wait ends at sample 9 (0.5 s) and full opacity comes at sample 29 (1.5 s); the
        // checks allow one frame more for rounding.
        for (var i = 0; i < 32; i++)
        {
            alphas.Add(stage.Image.Color.A);
            stage.Frame();
        }
        var risesAt = alphas.FindIndex(a => a > 1e-3f);
        var fullAt = alphas.FindIndex(a => a > 0.999f);
        Assert.True(risesAt is 9 or 10, $"rises at {risesAt}: " + string.Join(" ", alphas));
        Assert.True(fullAt is 29 or 30, $"full at {fullAt}: " + string.Join(" ", alphas));
        // Pairs each alpha with its successor from the rise onwards, so a single dip anywhere in
        // the fade fails the test.
        Assert.True(alphas.Skip(risesAt).Zip(alphas.Skip(risesAt + 1)).All(p => p.Second >= p.First), string.Join(" ", alphas));
        // One "length" comes from preloading a and one from loading b.
        Assert.Equal(2, stage.CountOf("length"));
        Assert.Contains(Player.videoDecoder.Path!, new[] { "videos/b.mp4" });
        Assert.True(stage.StepUntil(() => stage.Saw("frame")), "b shows: " + stage.Events);
        Assert.Equal((32, 16), (stage.Image.Texture!.Width, stage.Image.Texture.Height));
    }

    /// <summary>
    /// Waiting for two "once" events shows that the clip really started over, since the first alone
    /// would also fit a video that stopped at its end.
    /// </summary>
    [VideoFact]
    public void A_looping_video_reports_once_at_each_end_and_never_finish()
    {
        stage.BuiltIn("loop.mp4", 0.3);
        stage.Do("player:SetLoop(true) player:Play('loop.mp4')");

        Assert.True(stage.StepUntil(() => stage.CountOf("once") >= 2), "two ends: " + stage.Events);

        Assert.Equal(0, stage.CountOf("finish"));
        Assert.Equal(ZVVideoPlayer.StatusPlaying, Player.videoStatus);
        Assert.True(Player.videoDecoder!.IsPlaying);
        Assert.Empty(stage.LogLines("OnPlayFinish"));
        stage.Do("player:Stop()");
        // Stop also discards the known length: videoLength goes to -1, not 0.
        Assert.Equal((ZVVideoPlayer.StatusIdle, -1), (Player.videoStatus, Player.videoLength));
        Assert.False(Player.videoDecoder.IsPlaying);
    }

    /// <summary>
    /// The two copies share a name but differ in width, 16 against 64, so the texture shows which
    /// file was decoded, independently of the path string.
    /// </summary>
    [VideoTheory]
    [InlineData(true, "file://")]
    [InlineData(false, "videos/")]
    public void A_copy_in_the_hot_update_videos_folder_wins_over_the_built_in_one(bool hotCopy, string expectedStart)
    {
        stage.BuiltIn("intro.mp4", 0.3, 64, 32);
        if (hotCopy)
        {
            VideoClips.Make(Path.Combine(stage.HotUpdateVideos, "intro.mp4"), 0.3, 16, 16);
        }

        // The path is looked up separately before playing and later compared with the decoder's,
        // so lookup and playback must agree on the file.
        var path = ZVVideoPlayer.GetVideoPath("intro.mp4");
        Assert.StartsWith(expectedStart, path, StringComparison.Ordinal);
        stage.Do("player:Play('intro.mp4')");
        Assert.True(stage.StepUntil(() => stage.Saw("frame")), $"a picture: {stage.Events} status {Player.videoStatus} playing {Player.videoDecoder!.IsPlaying} path {Player.videoDecoder.Path} mAuto {Player.mAutoPlay} shown {Player.videoDecoder.FramesShown}");

        Assert.Equal(path, Player.videoDecoder!.Path);
        Assert.Equal(hotCopy ? 16 : 64, stage.Image.Texture!.Width);
        if (hotCopy)
        {
            Assert.Equal("file://" + Path.Combine(ConfigManager.WriteablePath, "videos", "intro.mp4").Replace('\\', '/'), path);
        }
    }

    /// <summary>
    /// The three kinds fail in different ways but must look alike from outside: one log line, no
    /// script event, and a status that stays at loading until Stop.
    /// </summary>
    [VideoTheory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("truncated")]
    public void A_file_that_cannot_play_logs_one_error_line_and_leaves_nothing_playing(string kind)
    {
        var file = Path.Combine(stage.BuiltInVideos, "bad.mp4");
        // The switch runs only for its side effect of writing the bad file. "missing" falls to the
        // last arm, which writes nothing.
        _ = kind switch
        {
            "corrupt" => VideoClips.MakeCorrupt(file),
            "truncated" => VideoClips.MakeTruncated(file),
            _ => file,
        };
        stage.Do("player:Play('bad.mp4')");

        Assert.True(stage.StepUntil(() => stage.LogLines("OnVideoError").Length > 0), "an error line");
        // Five more frames give a repeated error line or a late event the chance to appear before
        // the counts are checked.
        for (var i = 0; i < 5; i++)
        {
            stage.Frame();
        }

        Assert.Single(stage.LogLines("OnVideoError bad.mp4"));
        Assert.Equal(string.Empty, stage.Events);
        Assert.Equal(ZVVideoPlayer.StatusLoading, Player.videoStatus);
        Assert.False(Player.videoDecoder!.IsPlaying);
        Assert.Null(stage.Image.Texture);

        // Still loading as far as the player knows: another Play only asks for auto play.
        Player.mAutoPlay = false;
        stage.Do("player:Play('bad.mp4')");
        Assert.True(Player.mAutoPlay);
        stage.Do("player:Stop()");
        Assert.Equal(ZVVideoPlayer.StatusIdle, Player.videoStatus);
    }

    [Fact]
    public void Calls_in_the_wrong_state_are_ignored_and_names_outside_the_videos_folder_refused()
    {
        Assert.True(Player.hasInit);
        Assert.Equal(0, Player.Length());
        stage.Do("player:Pause() player:Resume() player:SkipTo(100)");
        Assert.Equal(ZVVideoPlayer.StatusIdle, Player.videoStatus);
        Assert.False(stage.Script.Eval<bool>("player:IsPause()"));

        // The status is set by hand because no clip is loaded that could really be paused. Play
        // must then leave both the status and the file name, still null, as they were.
        Player.videoStatus = ZVVideoPlayer.StatusPaused;
        stage.Do("player:Play('other.mp4')");
        Assert.Equal((ZVVideoPlayer.StatusPaused, (string?)null), (Player.videoStatus, Player.mfileName));
        Assert.True(stage.Script.Eval<bool>("player:IsPause()"));
        // Back to idle, so that the idle status checked after PreLoad is the one it started from.
        Player.videoStatus = ZVVideoPlayer.StatusIdle;

        stage.Do("player:PreLoad('../../secret.mp4', true)");
        Assert.Equal(ZVVideoPlayer.StatusIdle, Player.videoStatus);
        Assert.Single(stage.LogLines("OnVideoError ../../secret.mp4"));
        // An absolute path is refused by the lookup itself, which answers null instead of a path.
        Assert.Null(ZVVideoPlayer.GetVideoPath("/etc/passwd"));
    }

    [Fact]
    public void Without_a_raw_image_the_player_does_not_initialise_and_answers_zero()
    {
        // The new object is a sibling of the stage's video object under the same canvas, so the
        // raw image is what it lacks.
        var bare = stage.Object.Transform.Parent!.SceneObject.CreateChild("Bare", layout: true).AddComponent<ZVVideoPlayer>();
        stage.Script.Env.SetGlobal("bare", bare);

        stage.Do("bare:PreLoad('a.mp4', true) bare:Play('a.mp4') bare:DisplayCanvas(false)");

        Assert.False(bare.hasInit);
        Assert.Null(bare.videoDecoder);
        Assert.Null(bare.canvas);
        Assert.Equal(ZVVideoPlayer.StatusIdle, bare.videoStatus);
        Assert.Equal(0, stage.Script.Eval<long>("bare:Length()"));
    }

    /// <summary>
    /// Each property has two spellings in script, and writing one must change what the other reads.
    /// The C# checks afterwards confirm that the script calls reached the image, decoder and
    /// canvas.
    /// </summary>
    [Fact]
    public void Scripts_see_the_player_and_the_movie_manager()
    {
        stage.Do("""
            assert(player.initWhenAwake == true and player.InitWhenAwake == true)
            player.initWhenAwake = false
            assert(player.InitWhenAwake == false)
            player.InitWhenAwake = true
            player:WillFade()
            player:SetVolume(0.5)
            player:DisplayCanvas(false)
            player:SetLoop(true, 120)
            assert(Zorva.MovieManager.IsSkipVideo() == false)
            assert(Zorva.MovieManager.IsVideoBgAvailable() == true)
            Zorva.MovieManager.SearchAllMovieConfig({})
            Zorva.MovieManager.Instance:Restart()
            """);

        Assert.True(Player.initWhenAwake);
        Assert.Equal(0f, stage.Image.Color.A);
        Assert.Equal(0.5f, Player.videoDecoder!.Volume);
        Assert.False(Player.canvas!.Enabled);
        Assert.Equal((true, 120), (Player.videoDecoder.Loop, Player.videoDecoder.LoopPosition));
        Assert.Same(Player.canvas, stage.Object.GetComponent<Zorva.Engine.UI.Canvas>());

        stage.Do("player:Clear()");
        Assert.Null(Player.forLuaEvent);
        // The expression is false both when reading videoStatus raises an error and when it gives
        // nil, so either way of keeping the field from scripts passes.
        Assert.False(stage.Script.Eval<bool>("pcall(function() return player.videoStatus end) and player.videoStatus ~= nil"));
    }

    [Fact]
    public void The_fade_helper_tween_is_the_engine_one()
    {
        // FadePlay without a file fades only; the picture starts transparent and comes back.
        stage.Do("player:FadePlay(0.2, 0)");
        Assert.Equal(0f, stage.Image.Color.A);
        // Six frames make 0.3 s, enough to complete the 0.2 s fade with no delay.
        for (var i = 0; i < 6; i++)
        {
            stage.Frame();
        }
        Assert.Equal(1f, stage.Image.Color.A, 3);
    }
}
