/*
 * Checks the growable byte stream that builds and reads messages: its growth, the byte order of
 * each type and the limits of reading. Writes and reads share one position, so a test that reads
 * back what it wrote must first set the position to 0. The used count is kept apart from both the
 * position and the array length, and several tests drive the three apart to show which one a call
 * obeys.
 */
namespace Zorva.Tests.Net;

public sealed class ZVStreamBufferTests
{
    /// <summary>
    /// The missing bytes are rounded up to a multiple of 64 and added. 200 bytes into 64 lack 136,
    /// which becomes 192 and gives 256; 65 single bytes lack 1 and give 128.
    /// </summary>
    [Theory]
    [InlineData(65, 1, 128)]
    [InlineData(1, 200, 256)]
    [InlineData(1, 64, 64)]
    [InlineData(2, 64, 128)]
    public void Growth_rounds_the_shortfall_up_to_64(int writes, int bytesPerWrite, int capacity)
    {
        var buffer = new ZVStreamBuffer(64);
        for (var i = 0; i < writes; i++)
        {
            buffer.Write(new byte[bytesPerWrite]);
        }
        Assert.Equal(capacity, buffer.Capacity);
        Assert.Equal(capacity, buffer.Buf.Length);
        Assert.Equal(writes * bytesPerWrite, buffer.Used);
    }

    /// <summary>
    /// Byte order differs by type and must match the peer: short, ulong, float and double go low
    /// byte first, while ushort, int, uint and long go high byte first. Plain strings are bare
    /// UTF-8; the other two string writers put a length in front, in one byte or in two with the
    /// low byte first.
    /// </summary>
    public static TheoryData<Action<ZVStreamBuffer>, byte[]> Layouts => new()
    {
        { b => b.Write((byte)0xAB), [0xAB] },
        { b => b.Write((short)0x1234), [0x34, 0x12] },
        { b => b.Write((ushort)0x1234), [0x12, 0x34] },
        { b => b.Write(0x01020304), [1, 2, 3, 4] },
        { b => b.Write(0x01020304u), [1, 2, 3, 4] },
        { b => b.Write(0x0102030405060708L), [1, 2, 3, 4, 5, 6, 7, 8] },
        { b => b.Write(0x0102030405060708UL), [8, 7, 6, 5, 4, 3, 2, 1] },
        { b => b.Write(1.0f), [0, 0, 0x80, 0x3F] },
        { b => b.Write(1.0), [0, 0, 0, 0, 0, 0, 0xF0, 0x3F] },
        { b => b.Write("hé"), [0x68, 0xC3, 0xA9] },
        { b => b.WriteStringByte(""), [0] },
        { b => b.WriteStringByte("ab"), [2, 0x61, 0x62] },
        { b => b.WriteStringShort("ab"), [2, 0, 0x61, 0x62] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Writes_store_the_wire_byte_order(Action<ZVStreamBuffer> write, byte[] expected)
    {
        var buffer = new ZVStreamBuffer();
        write(buffer);
        Assert.Equal(expected, buffer.GetUsedBytes());
        Assert.Equal(expected.Length, buffer.Pos);
    }

    [Fact]
    public void Each_read_returns_what_its_write_stored()
    {
        // Starting at four bytes makes the buffer grow between writes, so this also checks that
        // growth keeps earlier values.
        var buffer = new ZVStreamBuffer(4);
        buffer.Write((byte)200);
        buffer.Write((short)-2);
        buffer.Write((ushort)0xFEDC);
        buffer.Write(-5);
        buffer.Write(0xF0000001u);
        buffer.Write(long.MinValue + 3);
        buffer.Write(ulong.MaxValue - 9);
        buffer.Write(-1.5f);
        buffer.Write(Math.PI);
        buffer.WriteStringByte("zorva");
        buffer.Write("tail");
        buffer.SetPos(0);

        Assert.Equal(200, buffer.ReadByte());
        // The read gives the 16 bits without a sign, so the stored -2 comes back as 0xFFFE =
        // 65534.
        Assert.Equal(0xFFFE, buffer.ReadInt16());
        Assert.Equal(0xFEDC, buffer.ReadUInt16());
        Assert.Equal(-5, buffer.ReadInt32());
        Assert.Equal(0xF0000001u, buffer.ReadUInt32());
        Assert.Equal(long.MinValue + 3, buffer.ReadInt64());
        Assert.Equal(ulong.MaxValue - 9, buffer.ReadUInt64());
        Assert.Equal(-1.5f, buffer.ReadSingle());
        Assert.Equal(Math.PI, buffer.ReadDouble());
        Assert.Equal("zorva", buffer.ReadString());
        // This text was written without a length, so the reader has to supply the four bytes
        // itself.
        Assert.Equal("tail", buffer.ReadString(4));
        Assert.Equal(0, buffer.bytesAvailable);
    }

    /// <summary>
    /// The first byte is the lowest: 01 02 03 gives 1 + 2 * 256 + 3 * 65536 = 0x030201. Three 0xFF
    /// bytes give 16777215 and not -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF }, 16777215)]
    [InlineData(new byte[] { 0x01, 0x02, 0x03 }, 0x030201)]
    public void ReadInt24_is_little_endian_without_sign(byte[] bytes, int expected)
    {
        Assert.Equal(expected, new ZVStreamBuffer(bytes).ReadInt24());
    }

    [Fact]
    public void Small_reads_do_not_sign_extend_and_booleans_and_chars_read_one_byte()
    {
        var buffer = new ZVStreamBuffer([0xFF, 0xFF, 0, 7, 0x41]);
        Assert.Equal(65535, buffer.ReadInt16());
        Assert.False(buffer.ReadBoolean());
        // Any non-zero byte counts as true here, as 7 shows.
        Assert.True(buffer.ReadBoolean());
        Assert.Equal('A', buffer.ReadChar());
    }

    [Fact]
    public void Reads_are_limited_by_the_array_not_by_Used()
    {
        var buffer = new ZVStreamBuffer(8);
        buffer.Write((byte)1);
        buffer.SetPos(0);
        // Only one byte was written, yet four are read: 01 00 00 00. The next read needs eight
        // bytes with four left in the array, so it throws and leaves the position at 4.
        Assert.Equal(0x01000000, buffer.ReadInt32());
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.ReadInt64());
        Assert.Equal(4, buffer.Pos);
    }

    [Fact]
    public void An_empty_stream_cannot_be_copied_into_a_pooled_array()
    {
        var e = Assert.Throws<ArgumentException>(() => new ZVStreamBuffer().GetUsedBytesFromPool(true));
        Assert.StartsWith("bufferSize must > 0!", e.Message);
    }

    [Fact]
    public void Append_adds_after_Used_and_leaves_Pos()
    {
        var a = new ZVStreamBuffer(2);
        a.Write([1, 2]);
        // With the position at 0, an append that wrote at the position would overwrite 1 and 2.
        a.SetPos(0);
        var b = new ZVStreamBuffer();
        b.Write([3, 4, 5]);
        a.Append(b);
        Assert.Equal([1, 2, 3, 4, 5], a.GetUsedBytes());
        Assert.Equal(0, a.Pos);
        Assert.True(a.Capacity >= 5);
    }

    [Fact]
    public void Growth_keeps_only_the_used_bytes()
    {
        var buffer = new ZVStreamBuffer(4);
        buffer.Write([9, 9]);
        // Skips index 2, which was not written. The write needs six bytes, so the buffer grows,
        // and the gap reads as 0 and counts as used.
        buffer.SetPos(3);
        buffer.Write([1, 2, 3]);
        Assert.Equal([9, 9, 0, 1, 2, 3], buffer.GetUsedBytes());
    }

    [Fact]
    public void The_four_argument_constructor_takes_position_and_used_count()
    {
        var buffer = new ZVStreamBuffer([1, 2, 3, 4], 1, 3);
        // Used 3 minus position 1 leaves 2 available, and the next read gives the byte at index 1.
        Assert.Equal(2, buffer.bytesAvailable);
        Assert.Equal(2, buffer.ReadByte());
    }
}
