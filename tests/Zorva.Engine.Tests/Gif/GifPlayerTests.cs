/*
 * Runs a GifPlayer through loading, playing, failing and clearing on a headless host. Decoding may
 * happen on a queued thread or in steps per frame, so RunUntil alternates frames, pumping and a
 * short wait until a condition holds, which serves both kinds. RecordingPlayer notes the index of
 * each decoded frame, so tests can also see what was announced on the way.
 */
using Zorva.Engine.Gif;
using Zorva.TestMedia;

namespace Zorva.Engine.Tests.Gif;

public sealed class GifPlayerTests
{
    private static readonly byte[] File3 = TestGifs.Gif(2, 2, [0, 1, 2], [10, 10, 10]);

    /// <summary>
    /// Gives up after 200 rounds, at most about 10 seconds of waiting (200 x 50 ms), and returns
    /// false so the caller's assertion fails instead of hanging.
    /// </summary>
    private static bool RunUntil(HeadlessHost host, GifPlayer player, Func<bool> done)
    {
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
            player.PumpDecoding();
            if (done())
            {
                return true;
            }
            // Lets a background decode progress before the next round; without it the rounds could
            // run out first.
            player.WaitForDecode(TimeSpan.FromMilliseconds(50));
        }
        return false;
    }

    [Theory]
    [InlineData(GifDecoderKind.QueuedThread)]
    [InlineData(GifDecoderKind.FrameStepped)]
    public void Decoded_frames_are_published_together_as_textures(GifDecoderKind decoder)
    {
        var host = Engines.Host();
        var player = host.World.CreateObject("gif").AddComponent<RecordingPlayer>();
        player.SetAdvancedDecodeSettings(decoder, -1, GifFramePicking.ContinuousFromBeginning, optimizeMemory: false);
        player.SetBytesAndPlay(File3);
        // No frame has run yet, so the player can only be loading.
        Assert.Equal(GifState.Loading, player.State);

        Assert.True(RunUntil(host, player, () => player.State == GifState.Playing));
        Assert.Equal([0, 1, 2], player.Decoded);
        Assert.Equal(3, player.Frames.Count);
        Assert.Equal(TestGifs.Rgba(2), player.Frames[2].Pixels[..4]);
        Assert.False(player.OptimizeMemoryUsage);
    }

    [Fact]
    public void A_damaged_file_is_one_error_and_leaves_no_frames()
    {
        var host = Engines.Host();
        var player = host.World.CreateObject("gif").AddComponent<RecordingPlayer>();
        var errors = new List<string>();
        player.OnError = errors.Add;
        // Only the first 40 bytes are kept, so the file breaks off early.
        player.SetBytesAndPlay(File3[..40]);

        Assert.True(RunUntil(host, player, () => errors.Count > 0));
        Assert.Single(errors);
        Assert.Equal(GifState.None, player.State);
        Assert.Empty(player.Frames);
        // Not even frames decoded before the break may be announced.
        Assert.Empty(player.Decoded);
        Assert.False(player.IsDecoding);
    }

    [Fact]
    public void Clearing_during_a_decode_drops_its_result()
    {
        var host = Engines.Host();
        var player = host.World.CreateObject("gif").AddComponent<RecordingPlayer>();
        player.SetBytesAndPlay(File3);
        // Cleared before any frame or pump, so nothing has been published yet.
        player.Clear(true, true);
        // Waiting, running frames and pumping give a late result every chance to appear; checking
        // at once would prove little.
        player.WaitForDecode(TimeSpan.FromSeconds(5));
        host.RunFrames(3);
        player.PumpDecoding();

        Assert.Equal(GifState.None, player.State);
        Assert.Empty(player.Frames);
        Assert.Null(player.Bytes);
    }

    private sealed class RecordingPlayer : GifPlayer
    {
        public List<int> Decoded { get; } = [];

        protected override void OnFrameDecoded(int index, Zorva.Engine.Assets.Texture frame) => Decoded.Add(index);
    }
}
