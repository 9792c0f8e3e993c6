/*
 * Decodes small generated GIFs and checks frame contents, delays, frame picking, the pixel bound
 * and failure on broken input. The sample has eight 4 x 3 frames of one colour each, so a frame is
 * recognised by its palette index and its time by its delay. Decoded sequences are read to the
 * end, so that an error in a later frame also reaches the assertion.
 */
using Zorva.Engine.Gif;
using Zorva.TestMedia;

namespace Zorva.Engine.Tests.Gif;

public sealed class GifDecoderTests
{
    /// <summary>
    /// Palette indexes, one per frame. They repeat after four, so the delays, in hundredths of a
    /// second and all different, tell frames 0 and 4 apart.
    /// </summary>
    private static readonly int[] Colours = [0, 1, 2, 3, 0, 1, 2, 3];
    private static readonly int[] Delays = [10, 20, 30, 40, 50, 60, 70, 80];

    private static GifDecodedFrame[] Decode(GifDecodeSettings settings, long maxPixels = long.MaxValue) =>
        [.. GifDecoder.Decode("t.gif", TestGifs.Gif(4, 3, Colours, Delays), settings, maxPixels)];

    [Fact]
    public void Every_frame_comes_whole_with_its_colour_and_its_own_delay()
    {
        var frames = Decode(GifDecodeSettings.Default);

        Assert.Equal(8, frames.Length);
        for (var i = 0; i < frames.Length; i++)
        {
            Assert.Equal((4, 3), (frames[i].Width, frames[i].Height));
            // First and last pixel together show that the frame is filled whole, not just its
            // first part.
            Assert.Equal(TestGifs.Rgba(Colours[i]), frames[i].Rgba[..4]);
            Assert.Equal(TestGifs.Rgba(Colours[i]), frames[i].Rgba[^4..]);
            Assert.Equal(Delays[i] / 100f, frames[i].DelaySeconds, 3);
        }
    }

    /// <summary>
    /// Skipped frames give their time to the kept frame before them. OneThird keeps frames 0, 3 and
    /// 6: 10+20+30 = 60, 40+50+60 = 150, 70+80 = 150. A target of -1 sets no count, while OneFourth
    /// with target 1 stops after frame 0 with 10+20+30+40 = 100.
    /// </summary>
    [Theory]
    [InlineData(GifFramePicking.ContinuousFromBeginning, 3, new[] { 0, 1, 2 }, new[] { 10, 20, 30 })]
    [InlineData(GifFramePicking.ContinuousFromBeginning, -1, new[] { 0, 1, 2, 3, 0, 1, 2, 3 }, new[] { 10, 20, 30, 40, 50, 60, 70, 80 })]
    [InlineData(GifFramePicking.AverageInterval, 4, new[] { 0, 2, 0, 2 }, new[] { 30, 70, 110, 150 })]
    [InlineData(GifFramePicking.OneHalf, -1, new[] { 0, 2, 0, 2 }, new[] { 30, 70, 110, 150 })]
    [InlineData(GifFramePicking.OneThird, -1, new[] { 0, 3, 2 }, new[] { 60, 150, 150 })]
    [InlineData(GifFramePicking.OneFourth, 1, new[] { 0 }, new[] { 100 })]
    public void The_advanced_mode_keeps_the_picked_frames_and_their_time(GifFramePicking picking, int target, int[] colours, int[] delaysCs)
    {
        var frames = Decode(new GifDecodeSettings(GifDecodeMode.Advanced, GifDecoderKind.QueuedThread, picking, target));

        // Maps the first pixel back to its palette index; a colour outside the palette gives -1
        // and fails the comparison.
        Assert.Equal(colours, frames.Select(f => Array.IndexOf(TestGifs.Palette, (f.Rgba[0], f.Rgba[1], f.Rgba[2]))));
        Assert.Equal(delaysCs, frames.Select(f => (int)Math.Round(f.DelaySeconds * 100)));
    }

    [Fact]
    public void The_pixel_bound_fails_the_decode_naming_the_setting()
    {
        // 8 frames of 4 x 3 hold 96 pixels.
        Assert.Equal(8, Decode(GifDecodeSettings.Default, 96).Length);
        // The bound is inclusive: 96 passes above and 95 fails.
        var e = Assert.Throws<InvalidDataException>(() => Decode(GifDecodeSettings.Default, 95));
        Assert.Contains("GifMaxDecodedPixels", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)] // nothing
    [InlineData(6)] // the signature only
    [InlineData(20)] // cut in the palette
    [InlineData(60)] // cut inside the first frame
    public void Damaged_files_fail_as_invalid_data(int keep)
    {
        var gif = TestGifs.Gif(4, 3, Colours, Delays);
        // The minimum keeps the slice in range should the generated file be shorter than the cut.
        var cut = gif[..Math.Min(keep, gif.Length)];
        Assert.Throws<InvalidDataException>(() => GifDecoder.Decode("cut.gif", cut, GifDecodeSettings.Default, long.MaxValue).ToArray());
    }

    [Fact]
    public void A_body_of_noise_between_a_signature_and_an_end_fails_as_invalid_data()
    {
        var noise = new byte[200];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        byte[] gif = [.. "GIF89a"u8.ToArray(), .. noise, 0x3B];
        Assert.Throws<InvalidDataException>(() => GifDecoder.Decode("noise.gif", gif, GifDecodeSettings.Default, long.MaxValue).ToArray());
    }
}
