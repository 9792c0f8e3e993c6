/*
 * Checks the frame scrambler against a separate byte-by-byte version, along with its header peek,
 * key setup, checksum and hex dump. The scrambler's keys are static and move on with the data, so
 * the constructor puts both key sets back to the same start before each test. Encoding and
 * decoding stay in step only while they process the same bytes in the same order, which is why
 * tests compare the key arrays as well as the data. Tests that change the checksum, log console or
 * trace switch put them back, because that state outlives the test object.
 */
namespace Zorva.Tests.Net;

[Collection(nameof(NetState))]
public sealed class ZVEncoderDecoderTests : IDisposable
{
    private static readonly int[] Keys = [11, 200, 3, 77, 255, 0, 9, 128];

    public ZVEncoderDecoderTests()
    {
        ZVEncoderDecoder.SetEncodeKeys(Keys);
        ZVEncoderDecoder.SetDecodeKeys(Keys);
    }

    public void Dispose() => ZVNetTrace.PrintBytes = false;

    // The transform written out byte by byte, as the protocol states it.
    private static void ReferenceEncode(byte[] k, byte[] data)
    {
        // The first byte uses k[0] as it stands; k[0] itself changes only when i reaches 8. The
        // array must hold at least one byte.
        data[0] = (byte)(data[0] ^ k[0]);
        for (var i = 1; i < data.Length; i++)
        {
            // data[i - 1] is already encoded here, so each key and byte depends on those before
            // it. With zero keys and zero data, i = 1 gives key 1 and byte 1, then i = 2 gives key
            // (0 + 1) ^ 2 = 3 and byte 1 + 3 = 4.
            k[i % 8] = (byte)((k[i % 8] + data[i - 1]) ^ (i % 256));
            data[i] = (byte)(data[i - 1] + (data[i] ^ k[i % 8]));
        }
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The lengths sit on both sides of the eight-key cycle; 300 and 4099 also pass index 256,
    /// where i % 256 starts again from 0.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(23)]
    [InlineData(300)]
    [InlineData(4099)]
    public void Encode_matches_the_byte_by_byte_transform_and_Decode_undoes_it(int length)
    {
        var plain = Bytes(length, length);
        var expected = (byte[])plain.Clone();
        var referenceKeys = Keys.Select(k => (byte)k).ToArray();
        // Moves referenceKeys on in place, so the key comparison below checks the end state rather
        // than the starting keys.
        ReferenceEncode(referenceKeys, expected);

        var frame = (byte[])plain.Clone();
        ZVEncoderDecoder.Encode(frame);
        Assert.Equal(expected, frame);
        Assert.Equal(referenceKeys, ZVEncoderDecoder.EncodeKeys);

        // Decode refuses fewer than eight bytes, so lengths 1 and 7 check only the encoding side.
        if (length >= 8)
        {
            ZVEncoderDecoder.Decode(frame, 0, length);
            Assert.Equal(plain, frame);
            Assert.Equal(ZVEncoderDecoder.EncodeKeys, ZVEncoderDecoder.DecodeKeys);
        }
    }

    [Fact]
    public void Frames_decode_only_in_the_order_they_were_encoded()
    {
        var first = Bytes(40, 1);
        var second = Bytes(25, 2);
        var a = (byte[])first.Clone();
        var b = (byte[])second.Clone();
        ZVEncoderDecoder.Encode(a);
        ZVEncoderDecoder.Encode(b);

        // b was encoded with the keys that a left behind, so decoding it from the starting keys
        // gives wrong bytes. A copy is used because b is decoded again below.
        var swappedB = (byte[])b.Clone();
        ZVEncoderDecoder.Decode(swappedB, 0, swappedB.Length);
        Assert.NotEqual(second, swappedB);

        // The decode out of order has moved the decode keys, so they must return to the start
        // before the run in the right order.
        ZVEncoderDecoder.SetDecodeKeys(Keys);
        ZVEncoderDecoder.Decode(a, 0, a.Length);
        ZVEncoderDecoder.Decode(b, 0, b.Length);
        Assert.Equal(first, a);
        Assert.Equal(second, b);
        Assert.Equal(ZVEncoderDecoder.EncodeKeys, ZVEncoderDecoder.DecodeKeys);
    }

    [Theory]
    [InlineData(1, new[] { false, false, false, false, false, false, false, false })]
    [InlineData(9, new[] { true, true, true, true, true, true, true, true })]
    [InlineData(5, new[] { false, true, true, true, true, false, false, false })]
    public void Key_bytes_change_once_per_eight_bytes(int length, bool[] changed)
    {
        // Zeros make each key change visible: k = (k + c) ^ i with i > 0 never keeps k for these keys.
        ZVEncoderDecoder.SetEncodeKeys([0, 0, 0, 0, 0, 0, 0, 0]);
        // With zero data, length 5 covers i = 1 to 4 and leaves keys 0, 5, 6 and 7 at zero; key 0
        // first changes at i = 8, which needs length 9.
        var frame = new byte[length];
        ZVEncoderDecoder.Encode(frame);
        var keys = ZVEncoderDecoder.EncodeKeys;
        var reference = new byte[8];
        ReferenceEncode(reference, new byte[length]);
        Assert.Equal(reference, keys);
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(changed[i], keys[i] != 0);
        }
    }

    [Fact]
    public void Decode_refuses_fewer_than_eight_bytes_and_changes_nothing()
    {
        var console = new Recording();
        var previous = Logger.Console;
        Logger.Console = console;
        try
        {
            var data = Bytes(7, 3);
            var copy = (byte[])data.Clone();
            // Cloned so that the check below compares against a snapshot even if the property
            // returns the live array.
            var keys = (byte[])ZVEncoderDecoder.DecodeKeys.Clone();
            ZVEncoderDecoder.Decode(data, 0, 7);
            Assert.Equal(copy, data);
            Assert.Equal(keys, ZVEncoderDecoder.DecodeKeys);
            Assert.Contains(console.Lines, l => l.EndsWith(" -- Decode data lenght < 8 -->", StringComparison.Ordinal));
        }
        finally
        {
            Logger.Console = previous;
        }
    }

    [Fact]
    public void Peeking_a_header_is_repeatable_and_leaves_the_keys()
    {
        var stream = new ZVStreamBuffer();
        stream.Write((ushort)0xBEEF);
        stream.Write(1234u);
        stream.Write(new byte[10]);
        var frame = stream.GetUsedBytes();
        ZVEncoderDecoder.Encode(frame);
        // The three bytes in front make the start offset matter: a peek that ignored it would not
        // find the token.
        var padded = new byte[3 + frame.Length];
        frame.CopyTo(padded, 3);
        var keys = (byte[])ZVEncoderDecoder.DecodeKeys.Clone();

        ZVEncoderDecoder.GetTokenAndLen(padded, 3, out var token, out var length);
        ZVEncoderDecoder.GetTokenAndLen(padded, 3, out var token2, out var length2);
        Assert.Equal((0xBEEF, 1234u), (token, length));
        Assert.Equal((token, length), (token2, length2));
        Assert.Equal(keys, ZVEncoderDecoder.DecodeKeys);
    }

    [Fact]
    public void Keys_keep_their_low_eight_bits_and_need_eight_entries()
    {
        ZVEncoderDecoder.SetEncodeKeys([1, 2, 3, 4, 5, 6, 7, 300]);
        // 300 is 0x12C, whose low byte is 0x2C = 44. In the same way 256 leaves 0 and -1 leaves
        // 255 below.
        Assert.Equal(44, ZVEncoderDecoder.EncodeKeys[7]);
        ZVEncoderDecoder.SetDecodeKeys([256, -1, 0, 0, 0, 0, 0, 0]);
        Assert.Equal((0, 255), (ZVEncoderDecoder.DecodeKeys[0], ZVEncoderDecoder.DecodeKeys[1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ZVEncoderDecoder.SetEncodeKeys([1, 2, 3]));
    }

    /// <summary>
    /// The sum is the start value, the body bytes and both bytes of the code, then masked. Code
    /// 1001 is 0x03E9 and adds 3 and 0xE9. In the third case 0xFFFF + 2 passes 16 bits and leaves
    /// 1; in the fourth 0x0F12 &amp; 0xFF leaves 0x12.
    /// </summary>
    [Theory]
    [InlineData((ushort)0, (ushort)0xFFFF, (ushort)1001, new byte[] { 1, 2, 3 }, 0 + 6 + 3 + 0xE9)]
    [InlineData((ushort)0x1357, (ushort)0xFFFF, (ushort)1001, new byte[] { 1, 2, 3 }, 0x1357 + 6 + 3 + 0xE9)]
    [InlineData((ushort)0xFFFF, (ushort)0xFFFF, (ushort)0, new byte[] { 2 }, 1)]
    [InlineData((ushort)0x0F0F, (ushort)0x00FF, (ushort)0x0102, new byte[0], (0x0F0F + 3) & 0xFF)]
    public void The_checksum_uses_the_configured_start_and_mask(ushort start, ushort mask, ushort code, byte[] body, int expected)
    {
        ZVEncoderDecoder.SetChecksum(start, mask);
        try
        {
            Assert.Equal(expected, ZVEncoderDecoder.CalcChecksum(code, body));
        }
        finally
        {
            ZVEncoderDecoder.Checksum = Zorva.Engine.Net.FrameChecksum.Default;
        }
    }

    [Fact]
    public void The_hex_dump_writes_two_lower_case_digits_and_a_blank_per_byte_only_when_tracing()
    {
        var console = new Recording();
        var previous = Logger.Console;
        Logger.Console = console;
        try
        {
            // Tracing is still off, so nothing is written. The same call with tracing on shows
            // that the arguments 0, 0 dump both bytes.
            ZVEncoderDecoder.printBytes("Send Bef:", [0x0A, 0xFF], 0, 0);
            Assert.Empty(console.Lines);
            ZVNetTrace.PrintBytes = true;
            ZVEncoderDecoder.printBytes("Send Bef:", [0x0A, 0xFF], 0, 0);
            Assert.EndsWith(" -- Send Bef:0a ff ", Assert.Single(console.Lines));
        }
        finally
        {
            Logger.Console = previous;
        }
    }

    private sealed class Recording : ILogConsole
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public IEnumerable<string> Lines => lines;

        public void Write(LogSeverity severity, string line) => lines.Enqueue(line);
    }
}
