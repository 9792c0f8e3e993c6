/*
 * Checks that encoded images, WAV and Ogg audio, fonts and a bundle manifest turn into the
 * expected in-memory objects, and that bytes in no known format raise InvalidDataException with
 * the given name in its message. Inputs are built in memory by TestImages and the Wav helper, with
 * results that can be worked out by hand, or read through Fixture, where lossy or font-dependent
 * values are checked as ranges. The tests share no state; each decodes its own object and asserts
 * on it. Two of them also follow ownership, from a texture to its upload handle and from a font to
 * its atlas texture.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Tests.Assets;

public sealed class AssetDecodingTests
{
    [Fact]
    public void A_png_decodes_to_rgba_rows_from_the_top()
    {
        // Red grows by 100 per column, green by 200 per row and alpha drops by 1 per column, so
        // all six pixels differ and a flipped row order, swapped axes or swapped channels would
        // show.
        var png = TestImages.Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));

        var texture = Texture.Decode("t.png", png);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var p = texture.Pixels;
        Assert.Equal(new byte[] { 0, 0, 7, 255 }, p[0..4]);
        // Pixel (2, 1) starts at byte (1 * 3 + 2) * 4 = 20, the last four of 24 bytes. Red is 2 *
        // 100 and alpha 255 - 2; red staying at 200 also shows that colours are not multiplied by
        // alpha.
        Assert.Equal(new byte[] { 200, 200, 7, 253 }, p[(((1 * 3) + 2) * 4)..(((1 * 3) + 2) * 4 + 4)]);
        // ReadSize takes the encoded bytes, not the decoded pixels, and must agree with Decode.
        Assert.Equal((3, 2), Texture.ReadSize(png));
    }

    [Fact]
    public void A_jpeg_decodes_to_rgba_with_its_colours_close_to_the_original()
    {
        var texture = Texture.Decode("two.jpg", Fixture.Read("two-colours.jpg"));

        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // Columns 1 and 6 of row 2 start at bytes 68 and 88 and lie well inside each half. JPEG is
        // lossy, so the colours are held to thresholds, while alpha must be exactly 255 because
        // the format carries none.
        var left = texture.Pixels.AsSpan(((2 * 8) + 1) * 4, 4).ToArray();
        var right = texture.Pixels.AsSpan(((2 * 8) + 6) * 4, 4).ToArray();
        Assert.True(left[0] > 150 && left[2] < 90 && left[3] == 255, $"left {string.Join(",", left)}");
        Assert.True(right[2] > 150 && right[0] < 90 && right[3] == 255, $"right {string.Join(",", right)}");
    }

    [Fact]
    public void Bytes_that_are_no_image_give_a_clear_error()
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode("bad.png", [1, 2, 3, 4, 5]));
        Assert.Contains("bad.png", e.Message);
        // Unlike Decode, ReadSize answers unreadable bytes with null instead of throwing.
        Assert.Null(Texture.ReadSize([1, 2, 3]));
    }

    [Fact]
    public void Destroying_a_texture_frees_its_upload_once()
    {
        var texture = new Texture("t", 1, 1);
        var handle = new CountingHandle();
        texture.Handle = handle;

        texture.Destroy();
        // The second call must find no handle left to dispose; otherwise the counter would reach
        // 2.
        texture.Destroy();

        Assert.Equal(1, handle.Disposed);
        Assert.Null(texture.Handle);
        Assert.False(EngineObject.IsAlive(texture));
    }

    [Fact]
    public void A_sprite_knows_its_rectangle_in_units_and_texture_coordinates()
    {
        var texture = new Texture("t", 200, 100);
        // At 50 pixels per unit the 100 by 50 rectangle measures 2 by 1 units. Its edges at x 50
        // and 150 of 200, and y 0 and 50 of 100, give texture coordinates 0.25 to 0.75 and 0 to
        // 0.5.
        var sprite = new Sprite("s", texture, new PixelRect(50, 0, 100, 50), new Vector4(1, 2, 3, 4), new Vector2(0, 1), 50);

        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal((new Vector2(0.25f, 0), new Vector2(0.75f, 0.5f)), sprite.UV);
        // The rectangle would end at 150 + 100 = 250 on a texture 200 wide, so the constructor
        // must refuse it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("x", texture, new PixelRect(150, 0, 100, 10), Vector4.Zero, Vector2.Zero, 100));
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is IEEE float. Eight-bit samples are unsigned around 128, so
    /// 255 gives (255 - 128) / 128; wider ones are signed little-endian and divided by 2^(bits -
    /// 1), so 00 00 00 C0 is -2^30 / 2^31 = -0.5. Float samples pass through unchanged.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> WavCases => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x00], [-1f, 32767 / 32768f, 0f] },
        { 1, 24, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F], [-1f, 8388607 / 8388608f] },
        { 1, 32, [0x00, 0x00, 0x00, 0xC0], [-0.5f] },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray(), [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_sample_formats_decode_to_floats(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.Decode("w.wav", Wav(format, 1, 22050, bits, data));

        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        // Exact comparison works because a float can represent every expected value without
        // rounding.
        Assert.Equal(expected, clip.Samples);
    }

    [Fact]
    public void Stereo_wav_gives_frames_and_length_and_skips_unknown_chunks()
    {
        var data = new byte[4 * 8000]; // one second of 16-bit stereo at 8000 Hz
        // The extra chunk comes before the format chunk and has the odd size 3, so the decoder
        // must also skip its padding byte to find what follows.
        var wav = Wav(1, 2, 8000, 16, data, extraChunk: true);

        var clip = AudioClip.Decode("s.wav", wav);

        Assert.Equal(2, clip.Channels);
        // A frame is one sample for each channel: 32000 bytes / 4 bytes per frame = 8000 frames,
        // which at 8000 Hz last one second.
        Assert.Equal(8000, clip.FrameCount);
        Assert.Equal(1.0, clip.Length, 6);
    }

    /// <summary>
    /// The first input is too short for a RIFF header; the second has the right tags but neither a
    /// format nor a data chunk. Both must end in the same kind of error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Bad_audio_gives_a_clear_error(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x.wav", bytes));
        Assert.Contains("x.wav", e.Message);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_its_channels_rate_and_length()
    {
        var clip = AudioClip.Decode("tone.ogg", Fixture.Read("tone.ogg"));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        Assert.InRange(clip.Length, 0.09, 0.11);
        Assert.InRange(clip.Samples.Max(), 0.2f, 0.6f);
        // The fixture's right channel is the left one inverted.
        Assert.True(clip.Samples[400] * clip.Samples[401] <= 0);
    }

    [Fact]
    public void A_font_gives_metrics_and_rasterises_glyphs_into_its_atlas()
    {
        var font = Font.Load("sans.ttf", Fixture.Read("sans-subset.ttf"));

        // Ascent is positive and descent negative here, so up is positive, whereas glyph boxes
        // count y downwards and have a negative Y0 above the baseline.
        var metrics = font.GetVerticalMetrics(32);
        Assert.InRange(metrics.Ascent, 20, 32);
        Assert.InRange(metrics.Descent, -12, -1);
        var m = font.GetGlyphMetrics('M', 32);
        var i = font.GetGlyphMetrics('i', 32);
        Assert.True(m.Advance > i.Advance);
        Assert.True(m.Height > 0 && m.Y0 < 0, "capital M sits on the baseline and rises above it");
        Assert.True(font.HasGlyph('A'));
        Assert.False(font.HasGlyph('\u4E00'));

        var atlas = font.GetAtlas(32);
        Assert.True(atlas.TryGetGlyph('M', out var glyph));
        Assert.True(atlas.TryGetGlyph(' ', out var space));
        Assert.False(atlas.TryGetGlyph('\u4E00', out _));
        Assert.Equal((m.Width, m.Height), (glyph.Rect.Width, glyph.Rect.Height));
        // A space takes no room in the atlas but must still be found and move the pen by its
        // advance.
        Assert.Equal(0, space.Rect.Width * space.Rect.Height);
        Assert.True(space.Advance > 0);
        // Atlases are kept per size, so asking again must not rasterise into a second one.
        Assert.Same(atlas, font.GetAtlas(32));

        var inked = 0;
        for (var y = glyph.Rect.Y; y < glyph.Rect.Bottom; y++)
        {
            for (var x = glyph.Rect.X; x < glyph.Rect.Right; x++)
            {
                // Coverage is read from the fourth byte of each RGBA pixel, its alpha; values
                // above 128 count as inked.
                inked += atlas.Texture.Pixels[((y * atlas.Texture.Width) + x) * 4 + 3] > 128 ? 1 : 0;
            }
        }
        Assert.True(inked > glyph.Rect.Width * glyph.Rect.Height / 5, "M covers a good part of its box");
        Assert.True(atlas.Texture.PixelsVersion > 0);
    }

    [Fact]
    public void An_atlas_grows_to_hold_many_glyphs_and_destroying_the_font_frees_it()
    {
        var font = Font.Load("sans.ttf", Fixture.Read("sans-subset.ttf"));
        var atlas = font.GetAtlas(120);
        // Taken before the lookups, because growing puts a different texture behind atlas.Texture.
        // At size 120 the 62 characters do not fit the initial height.
        var first = atlas.Texture;
        var letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

        foreach (var c in letters)
        {
            Assert.True(atlas.TryGetGlyph(c, out _), $"glyph {c}");
        }

        Assert.True(atlas.Texture.Height > FontAtlas.InitialSize);
        Assert.True(first.IsDestroyed, "the outgrown texture is released");
        // 'A' was placed before the atlas grew, so its rectangle must still be valid in the larger
        // texture.
        Assert.True(atlas.TryGetGlyph('A', out var a) && a.Rect.FitsInside(atlas.Texture.Width, atlas.Texture.Height));
        font.Destroy();
        Assert.True(atlas.Texture.IsDestroyed);
    }

    [Fact]
    public void Bytes_that_are_no_font_give_a_clear_error()
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.Load("bad.ttf", new byte[64]));
        Assert.Contains("bad.ttf", e.Message);
    }

    [Fact]
    public void The_manifest_lists_all_dependencies_depth_first_in_a_stable_order()
    {
        // Walking login visits common first, which lists font and icon before itself; icon is then
        // already listed and login is left out. The two loop entries check that a cycle ends and
        // that the starting bundle is not its own dependency.
        var manifest = new BundleManifest(
        [
            new("login.prefab.zv", "h1", ["common.prefab.zv", "icon.png.zv"]),
            new("common.prefab.zv", "h2", ["font.ttf.zv", "icon.png.zv"]),
            new("icon.png.zv", "h3", []),
            new("font.ttf.zv", "h4", []),
            new("loop_a.zv", "h5", ["loop_b.zv"]),
            new("loop_b.zv", "h6", ["loop_a.zv"]),
        ]);

        Assert.Equal(["font.ttf.zv", "icon.png.zv", "common.prefab.zv"], manifest.GetAllDependencies("login.prefab.zv"));
        Assert.Equal(["common.prefab.zv", "icon.png.zv"], manifest.GetDirectDependencies("login.prefab.zv"));
        Assert.Equal(["loop_a.zv"], manifest.GetAllDependencies("loop_b.zv"));
        // An unknown name gives an empty list, not an exception.
        Assert.Empty(manifest.GetAllDependencies("unknown.zv"));

        var again = BundleManifest.Parse(manifest.ToJson());
        Assert.Equal(manifest.GetAllBundles(), again.GetAllBundles());
        Assert.Equal(manifest.GetAllDependencies("login.prefab.zv"), again.GetAllDependencies("login.prefab.zv"));
        Assert.Equal("h3", again.GetHash("icon.png.zv"));
    }

    /// <summary>
    /// Builds a minimal WAV file around raw sample bytes, so tests control each header field. The
    /// data must already be encoded as format and bits say; nothing here converts it.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extraChunk = false)
    {
        var s = new MemoryStream();
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); s.Write(b); }
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); s.Write(b); }
        s.Write("RIFF"u8);
        // The RIFF size is unknown until all chunks are written, so zero holds its place and the
        // finished array is patched below.
        U32(0);
        s.Write("WAVE"u8);
        if (extraChunk)
        {
            s.Write("LIST"u8);
            U32(3);
            s.Write([1, 2, 3, 0]); // odd size, padded
        }
        s.Write("fmt "u8);
        U32(16);
        U16(format);
        U16(channels);
        U32((uint)rate);
        // Bytes per second, then bytes per frame: 8000 Hz stereo at 16 bits gives 32000 and 4.
        U32((uint)(rate * channels * bits / 8));
        U16((ushort)(channels * bits / 8));
        U16(bits);
        s.Write("data"u8);
        U32((uint)data.Length);
        s.Write(data);
        var bytes = s.ToArray();
        // The RIFF size leaves out the eight bytes of the tag and the size field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// Counts Dispose calls instead of guarding against repeats, so a double release becomes
    /// visible.
    /// </summary>
    private sealed class CountingHandle : ITextureHandle
    {
        public int Disposed { get; private set; }

        public int UploadedVersion => 0;

        public void Dispose() => Disposed++;
    }
}
