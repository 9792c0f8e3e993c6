namespace Zorva;

/// <summary>A counting semaphore; a wait tests and sleeps under one lock, so no increase is missed.</summary>
public class ZVSemaphore
{
    private readonly object resObj = new();

    private int resCount;

    public void DecreaseResCount() => DecreaseResCount(1);

    /// <summary>Waits until the count reaches <paramref name="count"/>, then takes it.</summary>
    public void DecreaseResCount(int count)
    {
        lock (resObj)
        {
            while (resCount < count)
            {
                Monitor.Wait(resObj);
            }
            resCount -= count;
        }
    }

    public void IncreaseResCount() => IncreaseResCount(1);

    public void IncreaseResCount(int count)
    {
        lock (resObj)
        {
            resCount += count;
            // Every waiter re-tests: with mixed counts, waking one could wake the wrong one.
            Monitor.PulseAll(resObj);
        }
    }

    /// <summary>Forgets every count not yet taken.</summary>
    internal void Reset()
    {
        lock (resObj)
        {
            resCount = 0;
        }
    }
}
