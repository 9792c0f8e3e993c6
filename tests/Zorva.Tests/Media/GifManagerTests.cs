/*
 * Tests the GIF manager, which plays animations into UI images through one shared player per file.
 * Play turns the path into a key, finds or creates the player for it in LspDic and attaches the
 * image; the file is opened and decoded over later frames, and changes of frame then update the
 * attached images. A player without images counts down a cache time and is removed when it runs
 * out, unless a new play takes it up again. RunUntil gets a test past loading and decoding, after
 * which exact numbers of frames are stepped to check timing.
 */
using Zorva.Engine;
using Zorva.Engine.Gif;
using Zorva.Engine.UI;
using Zorva.Engine.Web;
using Zorva.TestMedia;

namespace Zorva.Tests.Media;

[Collection(nameof(FrameworkState))]
public sealed class GifManagerTests : IDisposable
{
    // Three frames of 0.1 s each: red, green, blue.
    private static readonly byte[] ThreeFrames = TestGifs.Gif(2, 2, [0, 1, 2], [10, 10, 10]);

    private readonly ScriptWorld w = new();
    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the manager instance is
    /// taken.
    /// </summary>
    private readonly GifManager manager = GifManager.Instance;

    public GifManagerTests()
    {
        Logger.SetLogLevel(2);
        WriteGif("Gifs/mascot.gif", ThreeFrames);
    }

    public void Dispose() => w.Dispose();

    private string BuiltIn => Path.Combine(w.Zorva.DataFolder, "StreamingAssets");

    private IEnumerable<string> Lines => w.Log.Console.Select(c => LogCapture.StripTime(c.Line));

    private void WriteGif(string name, byte[] bytes)
    {
        var path = Path.Combine(BuiltIn, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private Image NewImage(string name = "img") => w.World.CreateLayoutObject(name).AddComponent<Image>();

    /// <summary>
    /// A missing callback is passed on as null instead of being wrapped, so the manager is also
    /// exercised without callbacks.
    /// </summary>
    private void Play(string path, Image image, Action? ready = null, Action? finish = null) =>
        manager.Play(path, image, ready is null ? null : new Callback(ready), finish is null ? null : new Callback(finish));

    /// <summary>Steps frames until the condition holds, waiting for the file loader and the decoder between frames.</summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        // The condition is tested right after a frame and before any waiting, so the caller
        // continues in the very frame that made it true. At least one frame runs even if it held
        // beforehand. Only players that are decoding are waited for, and 400 rounds without
        // success fail the test.
        for (var i = 0; i < 400; i++)
        {
            w.Host.RunFrame();
            if (condition())
            {
                return;
            }
            WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(10));
            foreach (var lsp in manager.LspDic.Values)
            {
                if (lsp.IsDecoding)
                {
                    lsp.WaitForDecode(TimeSpan.FromMilliseconds(20));
                }
            }
        }
        Assert.Fail("timed out waiting for " + what);
    }

    /// <summary>
    /// Identifies the displayed frame by its first pixel, as a palette index: 0, 1 and 2 for the
    /// frames of mascot.gif, or -1 for a colour outside the palette. The image must already have a
    /// sprite.
    /// </summary>
    private static int ColourOf(Image image)
    {
        var t = image.Sprite!.Texture;
        return Array.IndexOf(TestGifs.Palette, (t.Pixels[0], t.Pixels[1], t.Pixels[2]));
    }

    [Fact]
    public void Two_images_share_one_player_and_both_get_ready_and_every_wrap()
    {
        var (a, b) = (NewImage("a"), NewImage("b"));
        int readyA = 0, readyB = 0, finishA = 0, finishB = 0;
        Play("Gifs/mascot.gif", a, () => readyA++, () => finishA++);
        Play("Gifs/mascot.gif", b, () => readyB++, () => finishB++);

        // No frame has run yet: Play itself creates the player and attaches both images.
        var lsp = Assert.Single(manager.LspDic).Value;
        Assert.Equal("[LSP]", lsp.Name);
        Assert.Same(manager.Transform, lsp.Transform.Parent);
        Assert.Equal(2, lsp.DestinationImages.Count);
        // Waiting for the first image is enough, as both must become ready in the same frame.
        RunUntil(() => readyA > 0, "the first frame");
        Assert.Equal((1, 1), (readyA, readyB));
        Assert.Same(a.Sprite, b.Sprite);
        Assert.Equal(0, ColourOf(a));

        // 1.05 s more: the 0.3 s animation wraps three times.
        w.Host.RunFrames(63);
        // 1.05 / 0.3 = 3.5, so the check falls halfway between the third and the fourth wrap,
        // clear of rounding. Ready must not fire again on a wrap.
        Assert.Equal((3, 3), (finishA, finishB));
        Assert.Equal((1, 1), (readyA, readyB));
        Assert.Contains("gifsmascot.gif count: 2", Lines);
    }

    [Fact]
    public void With_memory_optimised_one_reused_texture_changes_with_the_frames()
    {
        var image = NewImage();
        Play("Gifs/mascot.gif", image);
        RunUntil(() => image.Sprite is not null, "the first frame");
        var texture = image.Sprite!.Texture;
        var seen = new List<int>();
        // Twenty-four frames of 1/60 s are 0.4 s, more than one 0.3 s loop, so each colour turns
        // up. The optimisation is not switched on here; the test relies on it being the default.
        for (var i = 0; i < 24; i++)
        {
            w.Host.RunFrame();
            Assert.Same(texture, image.Sprite!.Texture);
            seen.Add(ColourOf(image));
        }
        Assert.Equal([0, 1, 2], seen.Distinct().Order());
        var lsp = manager.LspDic.Values.Single();
        // The displayed texture is one more beside the decoded frames, so its pixels can change
        // while they are kept for the next loop.
        Assert.All(lsp.Frames, f => Assert.NotSame(texture, f));
    }

    [Fact]
    public void Without_the_optimisation_each_frame_has_its_own_sprite()
    {
        // Switched off before the first play, so no player begins in the other mode.
        manager.m_OptimizeMemoryUsage = false;
        var image = NewImage();
        Play("Gifs/mascot.gif", image);
        RunUntil(() => image.Sprite is not null, "the first frame");
        var lsp = manager.LspDic.Values.Single();
        var textures = new HashSet<object>();
        for (var i = 0; i < 24; i++)
        {
            w.Host.RunFrame();
            textures.Add(image.Sprite!.Texture);
            Assert.Contains(image.Sprite.Texture, lsp.Frames);
        }
        // The set keeps one entry per distinct texture, and 0.4 s covers the whole loop, so three
        // GIF frames give three.
        Assert.Equal(3, textures.Count);
    }

    [Fact]
    public void An_image_playing_another_path_leaves_the_first_player_and_joins_the_second()
    {
        WriteGif("Gifs/other.gif", TestGifs.Gif(2, 2, [3, 2], [10, 10]));
        var image = NewImage();
        Play("Gifs/mascot.gif", image);
        RunUntil(() => image.Sprite is not null, "the first GIF");
        var first = manager.GetLsp("gifsmascot.gif")!;

        // Stop is not called: this Play has to detach the image from the first player, clear the
        // old sprite and move the tag to the new key before it returns.
        Play("Gifs/other.gif", image);
        var second = manager.GetLsp("gifsother.gif")!;
        Assert.True(first.IsDestinationEmpty);
        Assert.Null(image.Sprite);
        Assert.Single(second.DestinationImages);
        Assert.Equal("gifsother.gif", image.GetComponent<GifLspTag>()!._gifKey);
        Assert.Contains("gifsmascot.gif after remove count: 0", Lines);

        RunUntil(() => image.Sprite is not null, "the second GIF");
        // The second GIF opens with palette entry 3, which mascot.gif does not use, so the picture
        // cannot come from the first player.
        Assert.Equal(3, ColourOf(image));
        // One second passes. The player without images has counted down from 300 to about 299,
        // while the one in use stays at the full cache time.
        w.Host.RunFrames(60, 1f / 60f);
        Assert.InRange(first.LastTime, 298.9f, 299.1f);
        Assert.Equal(GifManager._CACHE_TIME_, second.LastTime);
    }

    [Fact]
    public void An_image_joining_a_playing_player_gets_ready_at_the_next_frame_change()
    {
        var first = NewImage("first");
        Play("Gifs/mascot.gif", first);
        RunUntil(() => first.Sprite is not null, "the first frame");
        var lsp = manager.LspDic.Values.Single();

        var late = NewImage("late");
        var ready = 0;
        Play("Gifs/mascot.gif", late, () => ready++);
        // The frames are already decoded, yet Play does not call back by itself; that comes with
        // the next change of frame.
        Assert.Equal(0, ready);
        var index = lsp.CurrentIndex;
        RunUntil(() => lsp.CurrentIndex != index, "a frame change");
        Assert.Equal(1, ready);
        Assert.Same(first.Sprite, late.Sprite);
    }

    [Fact]
    public void A_new_play_within_300_seconds_reuses_the_decoded_frames()
    {
        var image = NewImage();
        Play("Gifs/mascot.gif", image);
        RunUntil(() => image.Sprite is not null, "the first frame");
        var lsp = manager.LspDic.Values.Single();
        var frames = lsp.Frames.ToArray();

        manager.Stop(image);
        w.Host.RunFrames(897, 1f / 3f); // 299 s
        Assert.Same(lsp, manager.GetLsp("gifsmascot.gif"));

        var ready = 0;
        Play("Gifs/mascot.gif", image, () => ready++);
        // About one second was left, and the play sets the countdown back to the full cache time.
        Assert.Equal(GifManager._CACHE_TIME_, lsp.LastTime);
        // Twelve frames are 0.2 s, longer than one 0.1 s GIF frame, so a change of frame is sure
        // to occur and trigger ready.
        w.Host.RunFrames(12);
        Assert.Equal(1, ready);
        Assert.Equal(frames, lsp.Frames);
        // One opening over both plays shows that the second was served from the cached frames.
        Assert.Equal(1, Lines.Count(l => l.StartsWith("== Async Open File: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The expected unloads are the whole part of expiries / 5: 4 gives 0, 9 gives 1 and 10 gives
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    public void Every_fifth_expiry_unloads_unused_assets_once(int players, int unloads)
    {
        var images = new List<Image>();
        for (var i = 0; i < players; i++)
        {
            var image = NewImage("img" + i);
            // The test writes none of these files. The play call creates the player, which expires
            // like any other without a GIF to show.
            Play($"Gifs/g{i}.gif", image);
            images.Add(image);
        }
        Assert.Equal(players, manager.LspDic.Count);
        // One by one: each leaves a little after the one before.
        foreach (var image in images)
        {
            manager.Stop(image);
            // Three frames of 1/3 s put one second between the stops, so the expiries fall in
            // separate frames.
            w.Host.RunFrames(3, 1f / 3f);
        }
        // 900 / 3 = 300 s. The player stopped last has already idled for one second, so it ends at
        // 301 s, past the cache time, and the earlier ones are further on.
        w.Host.RunFrames(900, 1f / 3f);

        Assert.Empty(manager.LspDic);
        Assert.Equal(unloads, manager.UnloadRequests);
        Assert.Empty(manager.Transform.Children);
    }

    /// <summary>
    /// The key is the path in lower case with slashes and backslashes removed, so
    /// "GIFS//Mascot.GIF" becomes "gifsmascot.gif". Since separators vanish rather than being
    /// unified, doubled and leading ones make no difference.
    /// </summary>
    [Theory]
    [InlineData("Gifs/mascot.gif", "gifs\\MASCOT.gif")]
    [InlineData("Gifs/mascot.gif", "GIFS//Mascot.GIF")]
    [InlineData("Gifs/mascot.gif", "\\gifs\\mascot.gif")]
    public void Paths_differing_in_case_or_separators_share_one_player(string one, string other)
    {
        var (a, b) = (NewImage("a"), NewImage("b"));
        Play(one, a);
        Play(other, b);

        var lsp = Assert.Single(manager.LspDic).Value;
        Assert.Equal("gifsmascot.gif", lsp.GifKey);
        Assert.Equal(2, lsp.DestinationImages.Count);
        RunUntil(() => b.Sprite is not null, "the shared frame");
        Assert.Same(a.Sprite, b.Sprite);
    }

    [Fact]
    public void A_destroyed_image_leaves_its_player()
    {
        var image = NewImage();
        Play("Gifs/mascot.gif", image);
        var lsp = manager.LspDic.Values.Single();

        w.World.Destroy(image.SceneObject);
        w.Host.RunFrame();

        Assert.True(lsp.IsDestinationEmpty);
    }

    [Theory]
    [InlineData("Gifs/missing.gif", null)]
    [InlineData("Gifs/cut.gif", 40)]
    [InlineData("Gifs/noise.gif", -1)]
    public void A_GIF_that_cannot_be_read_never_shows_and_the_game_goes_on(string path, int? keep)
    {
        // Null writes no file, 40 keeps only the first 40 bytes of a good GIF, and -1 writes a GIF
        // signature followed by a few bytes that form no picture.
        if (keep is { } k)
        {
            WriteGif(path, k > 0 ? ThreeFrames[..k] : [.. "GIF89a"u8.ToArray(), 1, 2, 3, 4, 5, 6, 7, 0x3B]);
        }
        var image = NewImage();
        var ready = 0;
        Play(path, image, () => ready++);
        // Drops what starting the play logged, so the wait below ends on a line written
        // afterwards.
        w.Log.Clear();
        var lsp = manager.LspDic.Values.Single();
        RunUntil(() => w.Log.Console.Count > 0 && !lsp.IsDecoding && DownloadManager.Instance.tasks.Count == 0, "the failure");
        // Further frames would bring out a retry or a repeated message. The count below allows one
        // line naming the file, apart from the one that reports its opening.
        w.Host.RunFrames(30);

        Assert.Equal(0, ready);
        Assert.Null(image.Sprite);
        Assert.Empty(lsp.Frames);
        Assert.NotEqual(GifState.Playing, lsp.State);
        Assert.Equal(1, w.Log.Console.Count(c => c.Line.Contains(path.Split('/')[1], StringComparison.Ordinal) && !c.Line.Contains("Async Open File", StringComparison.Ordinal)));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Scripts_play_a_GIF_into_an_image_with_their_callbacks()
    {
        var image = NewImage();
        // The image has to be a Lua global before the script runs, because the script passes it to
        // Play.
        w.Env.SetGlobal("img", image);
        w.Do("""
            ready, finished = 0, 0
            local gm = Zorva.GifManager.Instance
            gm.m_OptimizeMemoryUsage = true
            gm:Play("Gifs/mascot.gif", img, function() ready = ready + 1 end, function() finished = finished + 1 end)
            key = gm:GetLsp("gifsmascot.gif").GifKey
            """);
        // A wrap comes after the first frame is shown, so by then ready must have been called, and
        // only once.
        RunUntil(() => w.Eval<long>("finished") > 0, "a wrap in Lua");

        Assert.Equal(1L, w.Eval<long>("ready"));
        Assert.Equal("gifsmascot.gif", w.Eval<string>("key"));
        Assert.Equal(1L, w.Eval<long>("Zorva.GifManager.Instance:GetLsp(key).DestinationImages.Count"));
        // Index 0 reaches the first element: the list keeps its zero-based indexing in Lua.
        Assert.Equal("img", w.Eval<string>("Zorva.GifManager.Instance:GetLsp(key).DestinationImages[0].image.Name"));
        w.Do("Zorva.GifManager.Instance:Stop(img)");
        Assert.True(manager.LspDic.Values.Single().IsDestinationEmpty);
        Assert.Empty(w.Errors);
    }
}
