namespace Zorva;

/// <summary>
/// Process-wide pools of byte arrays (by exact length) and of stream buffers, shared by the main
/// thread and the socket threads. Each pool has its own lock and the two are never held together.
/// </summary>
public class ZVBufferTool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Queue<ZVStreamBuffer> streamQueue = new();

    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = [];

    private static volatile int streamCount;

    private static volatile int bufferCount;

    /// <summary>Arrays sitting in the pool.</summary>
    internal static int BufferCount => bufferCount;

    /// <summary>Stream buffers sitting in the pool.</summary>
    internal static int StreamCount => streamCount;

    /// <summary>An array of exactly <paramref name="bufferSize"/> bytes, pooled (zeroed) or new.</summary>
    public static byte[] GetBuffer(int bufferSize)
    {
        if (bufferSize <= 0)
        {
            throw new ArgumentException("bufferSize must > 0!", nameof(bufferSize));
        }
        byte[]? taken = null;
        lock (bufferPool)
        {
            // No queue is made for a length only asked for: frames of ever new lengths would
            // otherwise fill the map with empty queues.
            if (bufferPool.TryGetValue(bufferSize, out var queue) && queue.Count > 0)
            {
                bufferCount--;
                taken = queue.Dequeue();
            }
        }
        return taken ?? new byte[bufferSize];
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
        {
            return;
        }
        // Read outside the lock: a race may pool one array more than the cap, never unboundedly many.
        if (bufferCount > BUFFER_POOL_SIZE)
        {
            return;
        }
        lock (bufferPool)
        {
            if (!bufferPool.TryGetValue(buffer.Length, out var queue))
            {
                if (bufferPool.Count >= BUFFER_POOL_SIZE)
                {
                    DropEmptyQueues();
                }
                queue = new Queue<byte[]>();
                bufferPool.Add(buffer.Length, queue);
            }
            Array.Clear(buffer);
            bufferCount++;
            queue.Enqueue(buffer);
        }
    }

    // Called under the pool lock. Queues stay while empty so that a length in steady use keeps
    // its queue; only when the map is as large as the cap are the idle ones let go.
    private static void DropEmptyQueues()
    {
        List<int>? idle = null;
        foreach (var (length, queue) in bufferPool)
        {
            if (queue.Count == 0)
            {
                (idle ??= []).Add(length);
            }
        }
        if (idle is not null)
        {
            foreach (var length in idle)
            {
                bufferPool.Remove(length);
            }
        }
    }

    /// <summary>Lengths the array pool keeps a queue for.</summary>
    internal static int QueueCount
    {
        get
        {
            lock (bufferPool)
            {
                return bufferPool.Count;
            }
        }
    }

    public static ZVStreamBuffer GetStream()
    {
        lock (streamQueue)
        {
            if (streamQueue.Count > 0)
            {
                streamCount--;
                return streamQueue.Dequeue();
            }
        }
        return new ZVStreamBuffer();
    }

    public static void RecycleStream(ZVStreamBuffer? streamBuffer)
    {
        if (streamBuffer is null)
        {
            return;
        }
        lock (streamQueue)
        {
            // The same cap as the array pool: streams handed back without limit must not pile up.
            if (streamCount > BUFFER_POOL_SIZE)
            {
                return;
            }
            streamBuffer.Clear();
            streamCount++;
            streamQueue.Enqueue(streamBuffer);
        }
    }
}
