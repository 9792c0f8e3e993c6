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
        queue.Add([3]);
        var taken = new List<byte[]>();
        queue.Get(taken);
        Assert.Equal([1, 2, 3], taken.Select(b => (int)b[0]));
        Assert.True(queue.Empty());

        queue.Add([4]);
        queue.Dispose();
        Assert.False(queue.Empty()); // arrays not owned by the pool stay
    }

    [Fact]
    public void Dispose_of_a_pooled_queue_empties_it_once_in_its_life()
    {
        var queue = new ZVMessageQueue(true, 2);
        queue.Add(new byte[3]);
        queue.Dispose();
        Assert.True(queue.Empty());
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
        Assert.True(waiter.Join(ClientProbe.Patience));
        Assert.Equal(1005, taken);
    }
}
