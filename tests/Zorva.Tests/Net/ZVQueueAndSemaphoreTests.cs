/*
 * Checks the message queue between network and game code, and the counting semaphore that lets one
 * thread wait for another. The queue keeps arrival order and tracks its total bytes, so a take can
 * be limited by count and by size. Whether it was built as pooled decides what clearing and
 * disposing do with its arrays.
 */
namespace Zorva.Tests.Net;

[Collection(nameof(NetState))]
public sealed class ZVQueueAndSemaphoreTests
{
    [Fact]
    public void A_queue_hands_over_everything_in_order_and_stays_usable_after_dispose()
    {
        var queue = new ZVMessageQueue(false, 2);
        Assert.True(queue.Empty());
        queue.Add([1]);
        queue.Add([2]);
        // A third entry goes in although the queue was built with 2, so that number does not limit
        // its length.
        queue.Add([3]);
        var taken = new List<byte[]>();
        queue.Get(taken);
        Assert.Equal([1, 2, 3], taken.Select(b => (int)b[0]));
        Assert.True(queue.Empty());

        queue.Add([4]);
        queue.Dispose();
        Assert.False(queue.Empty()); // arrays not owned by the pool stay
    }

    /// <summary>
    /// 3 + 5 = 8 fits a limit of 8 exactly, while a limit of 7 stops after the first. The oldest
    /// entry goes out even at a limit of 0, so an oversized message cannot block the queue.
    /// </summary>
    [Theory]
    [InlineData(10, 1000L, new[] { 3, 5, 7, 2 })]
    [InlineData(2, 1000L, new[] { 3, 5 })]
    [InlineData(10, 8L, new[] { 3, 5 })]
    [InlineData(10, 7L, new[] { 3 })]
    [InlineData(10, 0L, new[] { 3 })]
    [InlineData(0, 1000L, new[] { 3 })]
    public void A_budgeted_take_moves_the_oldest_within_count_and_bytes_and_at_least_one(int maxCount, long maxBytes, int[] expected)
    {
        var queue = new ZVMessageQueue(false, 4);
        int[] lengths = [3, 5, 7, 2];
        foreach (var length in lengths)
        {
            queue.Add(new byte[length]);
        }
        var taken = new List<byte[]>();

        Assert.Equal(expected.Length, queue.Get(taken, maxCount, maxBytes));

        Assert.Equal(expected, taken.Select(b => b.Length));
        // The byte total must fall with each take: after taking only the 3, 5 + 7 + 2 = 14 remain.
        Assert.Equal(lengths.Skip(expected.Length).Sum(), queue.Bytes);
        taken.Clear();
        queue.Get(taken);
        Assert.Equal(lengths.Skip(expected.Length), taken.Select(b => b.Length));
        Assert.Equal(0, queue.Bytes);
    }

    [Fact]
    public void Dispose_of_a_pooled_queue_empties_it_once_in_its_life()
    {
        var queue = new ZVMessageQueue(true, 2);
        queue.Add(new byte[3]);
        queue.Dispose();
        Assert.True(queue.Empty());
        // The first Dispose has used up its effect, so this entry survives the second one and only
        // Clear removes it.
        queue.Add(new byte[3]);
        queue.Dispose();
        Assert.False(queue.Empty());
        queue.Clear();
        Assert.True(queue.Empty());
    }

    [Fact]
    public void A_pooled_queue_hands_its_arrays_back_when_cleared()
    {
        var queue = new ZVMessageQueue(true, 1);
        Assert.True(queue.IsRecycled);
        // An unusual length makes it unlikely that the pool already holds another array of this
        // size, which would break the identity check. Fetching it also takes it out of the pool
        // again.
        var array = new byte[12345];
        queue.Add(array);
        queue.Clear();
        Assert.Same(array, ZVBufferTool.GetBuffer(12345));
    }

    [Fact]
    public void A_wait_does_not_miss_an_increase_from_another_thread()
    {
        var semaphore = new ZVSemaphore();
        var taken = 0;
        var waiter = new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                semaphore.DecreaseResCount();
                taken++;
            }
            semaphore.DecreaseResCount(5);
            taken += 5;
        });
        waiter.Start();
        for (var i = 0; i < 1000; i++)
        {
            semaphore.IncreaseResCount();
        }
        semaphore.IncreaseResCount(5);
        // The time limit turns a lost wake-up into a failed assertion. Join also makes it correct
        // to read taken here, as only the waiter writes it.
        Assert.True(waiter.Join(ClientProbe.Patience));
        Assert.Equal(1005, taken);
    }
}
