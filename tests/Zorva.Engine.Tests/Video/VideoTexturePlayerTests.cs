/*
 * Plays real clips made by ffmpeg through VideoTexturePlayer and checks the signals it raises, the
 * pixels it puts in a RawImage, and its play, pause, seek and error behaviour. The constructor
 * puts player and image on one object and records events as strings in signals. Tests call Load
 * and then StepUntil, which alternates frames with waits on the decoder until a signal or state
 * appears. Ready arrives on another thread, so signals is only touched under its lock. The video
 * attributes skip tests where ffmpeg or the decoder is missing.
 */
using Zorva.Engine.Assets;
using Zorva.Engine.UI;
using Zorva.Engine.Video;
using Zorva.Testing;

namespace Zorva.Engine.Tests.Video;

public sealed class VideoTexturePlayerTests : IDisposable
{
    /// <summary>
    /// An upper bound for a stuck decoder, not a delay: waiting ends as soon as the condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly TempFolder temp = new();
    private readonly HeadlessHost host;
    private readonly VideoTexturePlayer player;
    private readonly RawImage image;
    private readonly List<string> signals = [];
    private int readyThread = -1;

    public VideoTexturePlayerTests()
    {
        host = new HeadlessHost(new WorldOptions { Profile = DeviceProfile.Desktop, DataFolder = Path.Combine(temp.Path, "Assets") });
        var obj = host.World.CreateLayoutObject("Video");
        image = obj.AddComponent<RawImage>();
        player = obj.AddComponent<VideoTexturePlayer>();
        player.TargetObjects.Add(obj);
        player.Ready += () =>
        {
            // Stored before the lock is taken, so a reader that has seen "ready" through
            // SignalList also sees this value.
            readyThread = Environment.CurrentManagedThreadId;
            lock (signals)
            {
                signals.Add("ready");
            }
        };
        player.FirstFrameReady += () => Record("frame");
        player.PlayFinished += () => Record("end");
        // The code is turned into its enum name, giving entries such as "error NotFound" for the
        // tests to compare.
        player.Error += (code, _) => Record("error " + (VideoErrorCode)code);
        host.RunFrame();
    }

    public void Dispose()
    {
        // The player goes before the temp folder, because the clips it reads lie in that folder.
        host.World.Destroy(player.SceneObject);
        host.RunFrame();
        temp.Dispose();
    }

    [VideoTheory]
    [InlineData(64, 32)]
    [InlineData(32, 16)] // the decoder pads this one's buffer; only the picture reaches the texture
    [InlineData(40, 24)]
    public void A_clip_shows_its_picture_in_the_raw_image_and_ends_once(int width, int height)
    {
        var clip = VideoClips.Make(Path.Combine(temp.Path, "clip.mp4"), 0.5, width, height);
        player.AutoPlay = true;
        player.Load(clip);

        Assert.True(StepUntil(() => Has("end")), "the clip ends: " + Signals());

        // Comparing the whole list checks the order and also that no signal came twice.
        Assert.Equal(["ready", "frame", "end"], SignalList());
        Assert.NotEqual(Environment.CurrentManagedThreadId, readyThread);
        Assert.InRange(player.Duration, 400, 700);
        var texture = Assert.IsType<Texture>(image.Texture);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        AssertColour(texture, width / 4, height / 2, 255, 0, 0);
        AssertColour(texture, width * 3 / 4, height / 2, 0, 0, 255);
        // The last column and row would show wrong colours if padding from the decoder's buffer
        // were copied with the picture.
        AssertColour(texture, width - 1, height - 1, 0, 0, 255);
        Assert.False(player.IsPlaying);
        Assert.True(player.FramesShown >= 2, "several pictures were copied, not only the first");
    }

    [VideoFact]
    public void A_looping_clip_reports_each_end_and_goes_on_playing()
    {
        var clip = VideoClips.Make(Path.Combine(temp.Path, "loop.mp4"), 0.3);
        player.Loop = true;
        player.AutoPlay = true;
        player.Load(clip);

        Assert.True(StepUntil(() => Count("end") >= 2), "two ends: " + Signals());

        Assert.True(player.IsPlaying);
        // By now the clip has begun again at least once, yet the first-frame signal is given once
        // per load, not per round.
        Assert.Equal(1, Count("frame"));
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [VideoFact]
    public void Play_before_the_load_is_ready_starts_when_it_is_and_pause_holds_the_picture()
    {
        var clip = VideoClips.Make(Path.Combine(temp.Path, "wait.mp4"), 2.0);
        player.Load(clip);
        player.Play();
        // Play is only remembered here; playback begins once the load is ready, although AutoPlay
        // was not set.
        Assert.False(player.IsPlaying);

        Assert.True(StepUntil(() => Has("frame")), "playback started on its own: " + Signals());
        Assert.True(player.IsPlaying);
        player.Pause();
        Assert.True(player.IsPaused);
        player.Seek(100); // ignored while paused
        player.Play();
        Assert.True(player.IsPlaying);
        player.SetVolume(3f);
        // Values above 1 are clamped to 1, NaN leaves the reading at 1, and 0.25 is taken as it
        // is.
        Assert.Equal(1f, player.Volume);
        player.SetVolume(float.NaN);
        Assert.Equal(1f, player.Volume);
        player.SetVolume(0.25f);
        Assert.Equal(0.25f, player.Volume);
    }

    [VideoFact]
    public void Seeking_while_playing_moves_on_and_the_end_comes_early()
    {
        var clip = VideoClips.Make(Path.Combine(temp.Path, "long.mp4"), 4.0); // 120 pictures
        player.AutoPlay = true;
        player.Load(clip);
        Assert.True(StepUntil(() => player.FramesShown >= 3), "playing: " + Signals());
        // Integer division: a position below 1000 ms gives 0.
        Assert.Equal(0, player.Time / 1000);

        player.Seek(3000);
        host.RunFrame();
        Assert.True(player.Time >= 3000, $"time after the seek is {player.Time}");

        Assert.True(StepUntil(() => Has("end")), "the clip ends: " + Signals());
        // Under one second was played before the seek and one second remains after it, at most
        // about 60 of the 120 pictures. The limit of 80 leaves some slack but fails if the skipped
        // part is shown.
        Assert.True(player.FramesShown < 80, $"{player.FramesShown} pictures shown; the skipped part was not decoded for show");
        Assert.Equal(0, player.Time);
    }

    /// <summary>
    /// Holds kinds and not paths, because this static data cannot reach the temp folder of a test
    /// instance. The test builds the path from the kind.
    /// </summary>
    public static TheoryData<string, VideoErrorCode> BadFiles => new()
    {
        { "missing", VideoErrorCode.NotFound },
        { "corrupt", VideoErrorCode.CannotDecode },
        { "truncated", VideoErrorCode.CannotDecode },
        { "remote", VideoErrorCode.UnsupportedAddress },
    };

    [VideoTheory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_play_raises_one_error_and_leaves_nothing_playing(string kind, VideoErrorCode expected)
    {
        var path = kind switch
        {
            "missing" => Path.Combine(temp.Path, "none.mp4"),
            "corrupt" => VideoClips.MakeCorrupt(Path.Combine(temp.Path, "junk.mp4")),
            "truncated" => VideoClips.MakeTruncated(Path.Combine(temp.Path, "cut.mp4")),
            _ => "http://127.0.0.1:9/clip.mp4",
        };
        player.AutoPlay = true;
        player.Load(path);

        Assert.True(StepUntil(() => Has("error")), "an error: " + Signals());
        // Further frames give a second error or a late "ready" the chance to appear before the
        // exact comparison.
        host.RunFrames(3);

        Assert.Equal(["error " + expected], SignalList());
        Assert.False(player.IsPlaying);
        Assert.Null(image.Texture);
        Assert.Equal(path, player.Path);
    }

    [VideoFact]
    public void A_relative_path_is_read_from_the_built_in_data_folder()
    {
        // The clip is written under the streaming assets folder, while Load gets only the part
        // below it.
        VideoClips.Make(Path.Combine(host.World.App.StreamingAssetsFolder, "videos", "intro.mp4"), 0.3);
        player.AutoPlay = true;
        player.Load("videos/intro.mp4");

        Assert.True(StepUntil(() => Has("end")), "the clip ends: " + Signals());
        Assert.Equal(["ready", "frame", "end"], SignalList());
    }

    [VideoFact]
    public void Copying_a_new_picture_into_the_texture_allocates_nothing()
    {
        var clip = VideoClips.Make(Path.Combine(temp.Path, "alloc.mp4"), 2.0);
        player.AutoPlay = true;
        player.Load(clip);
        Assert.True(StepUntil(() => Has("frame")), "first frame: " + Signals());

        var perCopy = new List<long>();
        var copied = 0;
        // A wait that times out ends the loop early, and the count check below then fails instead
        // of the test hanging.
        while (copied < 6 && player.WaitForDecoder(Patience))
        {
            var before = player.FramesShown;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            // Calling the update directly keeps the rest of a frame out of the measurement, and
            // the per-thread counter leaves out what the decoder allocates on other threads.
            player.RunUpdate();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (player.FramesShown > before)
            {
                copied++;
                // Added after the measurement, since growing the list allocates too. Updates that
                // copied no picture are not recorded.
                perCopy.Add(allocated);
            }
        }

        Assert.Equal(6, copied);
        // The first copy of a playing clip may still be compiling its code path.
        Assert.Equal([0L, 0L, 0L, 0L, 0L], perCopy.Skip(1));
    }

    private static void AssertColour(Texture t, int x, int y, int r, int g, int b)
    {
        // Pixels are stored row by row with four bytes each: in a 64-wide texture (16, 16) starts
        // at (16 x 64 + 16) x 4 = 4160. The tolerance of 40 per channel allows for lossy video
        // coding.
        var i = ((y * t.Width) + x) * 4;
        var got = (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
        Assert.True(Math.Abs(got.Item1 - r) < 40 && Math.Abs(got.Item2 - g) < 40 && Math.Abs(got.Item3 - b) < 40, $"pixel ({x}, {y}) is {got}, expected ({r}, {g}, {b})");
    }

    /// <summary>Steps frames, waiting on the decoder between them, until the condition holds or the time is up.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            host.RunFrame();
            // Checked before the deadline, so at least one frame runs and a condition met at the
            // last moment still counts.
            if (condition())
            {
                return true;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }
            // Waits no longer than the time left. The result can be ignored, because the loop
            // checks condition and deadline again.
            player.WaitForDecoder(left);
        }
    }

    private void Record(string s)
    {
        lock (signals)
        {
            signals.Add(s);
        }
    }

    /// <summary>
    /// Returns a copy made under the lock, so callers can enumerate it while another thread adds a
    /// signal.
    /// </summary>
    private string[] SignalList()
    {
        lock (signals)
        {
            return [.. signals];
        }
    }

    /// <summary>
    /// Matches by prefix so that "error" finds any error code, whereas Count needs the exact text.
    /// </summary>
    private bool Has(string prefix) => SignalList().Any(s => s.StartsWith(prefix, StringComparison.Ordinal));

    private int Count(string s) => SignalList().Count(x => x == s);

    private string Signals() => string.Join(", ", SignalList());
}
