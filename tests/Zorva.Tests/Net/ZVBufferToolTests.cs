namespace Zorva.Tests.Net;

[Collection(nameof(NetState))]
public sealed class ZVBufferToolTests
{
    [Fact]
    public void A_recycled_array_comes_back_zeroed_for_its_exact_length_only()
    {
        // A length no frame of the other tests has, so the pool holds nothing else of it.
        var array = Enumerable.Range(1, 10_007).Select(i => (byte)i).ToArray();
        ZVBufferTool.RecycleBuffer(array);
        var other = ZVBufferTool.GetBuffer(10_008);
        Assert.NotSame(array, other);
        var same = ZVBufferTool.GetBuffer(10_007);
        Assert.Same(array, same);
        Assert.All(same, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Non_positive_sizes_are_refused(int size)
    {
        var e = Assert.Throws<ArgumentException>(() => ZVBufferTool.GetBuffer(size));
        Assert.StartsWith("bufferSize must > 0!", e.Message);
    }

    [Fact]
    public void The_array_pool_is_capped_and_missing_arrays_are_ignored()
    {
        ZVBufferTool.RecycleBuffer(null);
        ZVBufferTool.RecycleBuffer([]);
        for (var i = 0; i < ZVBufferTool.BUFFER_POOL_SIZE + 50; i++)
        {
            ZVBufferTool.RecycleBuffer(new byte[7]);
        }
        Assert.InRange(ZVBufferTool.BufferCount, 0, ZVBufferTool.BUFFER_POOL_SIZE + 1);
        // Take back what this test put in, so later tests see the pool as it was.
        for (var i = 0; i < ZVBufferTool.BUFFER_POOL_SIZE + 2; i++)
        {
            ZVBufferTool.GetBuffer(7);
        }
    }

    [Fact]
    public void Lengths_only_asked_for_add_no_queue_and_idle_queues_go_at_the_cap()
    {
        var before = ZVBufferTool.QueueCount;
        for (var length = 100_000; length < 100_050; length++)
        {
            ZVBufferTool.GetBuffer(length);
        }
        Assert.Equal(before, ZVBufferTool.QueueCount);
        // Every distinct length used once leaves an idle queue; at the cap the idle ones go.
        for (var length = 200_000; length < 200_000 + ZVBufferTool.BUFFER_POOL_SIZE + 20; length++)
        {
            ZVBufferTool.RecycleBuffer(new byte[length]);
            ZVBufferTool.GetBuffer(length);
        }
        Assert.InRange(ZVBufferTool.QueueCount, 0, ZVBufferTool.BUFFER_POOL_SIZE + 1);
    }

    [Fact]
    public void Streams_come_back_cleared()
    {
        var stream = ZVBufferTool.GetStream();
        stream.Write(123);
        ZVBufferTool.RecycleStream(stream);
        var again = ZVBufferTool.GetStream();
        Assert.Same(stream, again);
        Assert.Equal((0, 0), (again.Pos, again.Used));
    }
}
