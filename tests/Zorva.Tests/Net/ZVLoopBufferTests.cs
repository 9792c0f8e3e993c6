/*
 * Checks how the receive buffer makes room, inserts bytes and moves its read and write indexes.
 * Unread bytes lie between the two indexes, and space in front of the read index can be won back
 * by moving them to the start. The buffer grows only when that is not enough. Tests build a chosen
 * layout, make one request and then compare indexes, array length and content.
 */
namespace Zorva.Tests.Net;

[Collection(nameof(NetState))]
public sealed class ZVLoopBufferTests
{
    private static ZVLoopBuffer WithUnread(int size, int at, byte[] bytes)
    {
        var buffer = new ZVLoopBuffer(size);
        // The write index moves first, since a read index ahead of it counts as an error and is
        // logged. Both end at the given position, with the new bytes unread behind it.
        buffer.WriteMove(at);
        buffer.ReadMove(at);
        buffer.ApendBuf(bytes);
        return buffer;
    }

    [Fact]
    public void Asking_for_room_that_compaction_gives_moves_the_bytes_to_the_start()
    {
        var buffer = WithUnread(16, 10, [1, 2, 3, 4]);
        // Two bytes are free at the end and ten in front of the read index. Together the 12 cover
        // the 8 asked for, so the array keeps its length.
        buffer.EnsureWritableBytes(8);
        Assert.Equal((0, 4, 16), (buffer.ReadIndex, buffer.WriteIndex, buffer.Buf.Length));
        Assert.Equal([1, 2, 3, 4], buffer.Buf[..4]);
    }

    [Fact]
    public void Asking_for_more_than_compaction_gives_grows_by_at_least_the_grow_size()
    {
        var buffer = WithUnread(16, 10, [1, 2, 3, 4]);
        // 20 is more than the 12 free bytes, so the array grows, here by the full 131072 and not
        // by the 8 missing.
        buffer.EnsureWritableBytes(20);
        Assert.Equal(16 + 131072, buffer.Buf.Length);
        Assert.Equal((0, 4), (buffer.ReadIndex, buffer.WriteIndex));
        Assert.Equal([1, 2, 3, 4], buffer.Buf[..4]);
        Assert.Equal(16 + 131072 - 4, buffer.WritableSize());
    }

    [Fact]
    public void Reading_past_the_write_index_logs_and_leaves_the_index_beyond()
    {
        var console = new Recording();
        var previous = Logger.Console;
        Logger.Console = console;
        try
        {
            var buffer = new ZVLoopBuffer(8);
            buffer.ApendBuf([1, 2]);
            buffer.ReadMove(3);
            Assert.Equal(3, buffer.ReadIndex);
            Assert.Equal(-1, buffer.ReadableSize());
            Assert.Contains(console.Lines, l => l.Contains("[ReadMove]write index:2 is not bigger than read index:3", StringComparison.Ordinal));
            Assert.Contains(console.Lines, l => l.Contains("[ReadableBytes]write index:2 is not bigger than read index:3", StringComparison.Ordinal));
        }
        finally
        {
            Logger.Console = previous;
        }
    }

    [Theory]
    [InlineData(1, new byte[] { 1, 9, 9, 2, 3 })]
    [InlineData(0, new byte[] { 9, 9, 1, 2, 3 })]
    [InlineData(3, new byte[] { 1, 2, 3, 9, 9 })]
    [InlineData(5, new byte[] { 1, 2, 3, 0, 0, 9, 9 })]
    public void InsertBuf_puts_bytes_at_a_position_of_the_readable_bytes(int index, byte[] expected)
    {
        var buffer = new ZVLoopBuffer(16);
        buffer.ApendBuf([1, 2, 3]);
        buffer.InsertBuf([9, 9], index);
        Assert.Equal(expected, buffer.ReadBytes(buffer.ReadableSize()));
    }

    [Fact]
    public void Reads_and_pooled_reads_advance_the_read_index()
    {
        var buffer = new ZVLoopBuffer(4);
        // Nine bytes go into a buffer made for four, so the append has to grow it first. The reads
        // then take 2, 4 and 3 bytes, high byte first for the numbers.
        buffer.ApendBuf([0x12, 0x34, 0, 0, 0, 5, 7, 8, 9]);
        Assert.Equal(0x1234, buffer.ReadUInt16());
        Assert.Equal(5, buffer.ReadInt32());
        var rest = buffer.ReadBytesUsePool(3, true);
        Assert.Equal([7, 8, 9], rest);
        Assert.Equal(0, buffer.ReadableSize());
        ZVBufferTool.RecycleBuffer(rest);
    }

    private sealed class Recording : ILogConsole
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public IEnumerable<string> Lines => lines;

        public void Write(LogSeverity severity, string line) => lines.Enqueue(line);
    }
}
