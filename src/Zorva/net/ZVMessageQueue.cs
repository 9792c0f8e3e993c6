namespace Zorva;

/// <summary>
/// A locked list of frames handed between the main thread and a socket thread. With
/// <see cref="IsRecycled"/> the queued arrays belong to the array pool.
/// </summary>
public class ZVMessageQueue : IDisposable
{
    private readonly object mutex = new();

    private readonly List<byte[]> messageList;

    private readonly bool isRecycled;

    private bool disposedValue;

    private long bytes;

    public ZVMessageQueue(bool isRecycled, int capacity)
    {
        this.isRecycled = isRecycled;
        messageList = new List<byte[]>(capacity);
    }

    public bool IsRecycled => isRecycled;

    internal int Count
    {
        get
        {
            lock (mutex)
            {
                return messageList.Count;
            }
        }
    }

    /// <summary>Bytes of every queued array together.</summary>
    internal long Bytes
    {
        get
        {
            lock (mutex)
            {
                return bytes;
            }
        }
    }

    public void Add(byte[] o)
    {
        ArgumentNullException.ThrowIfNull(o);
        lock (mutex)
        {
            messageList.Add(o);
            bytes += o.Length;
        }
    }

    /// <summary>Moves every queued array, in order, to <paramref name="bytesList"/>.</summary>
    public void Get(List<byte[]> bytesList)
    {
        ArgumentNullException.ThrowIfNull(bytesList);
        lock (mutex)
        {
            bytesList.AddRange(messageList);
            messageList.Clear();
            bytes = 0;
        }
    }

    /// <summary>
    /// Moves the oldest arrays, in order, to <paramref name="bytesList"/>: at most
    /// <paramref name="maxCount"/> of them and, past the first, no more than
    /// <paramref name="maxBytes"/> together. The rest stay queued. Returns the count moved.
    /// </summary>
    internal int Get(List<byte[]> bytesList, int maxCount, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(bytesList);
        lock (mutex)
        {
            var count = 0;
            long taken = 0;
            while (count < messageList.Count && count < maxCount)
            {
                var next = messageList[count].Length;
                if (count > 0 && taken + next > maxBytes)
                {
                    break;
                }
                taken += next;
                count++;
            }
            if (count == 0 && messageList.Count > 0)
            {
                // A budget of nothing still moves one, so delivery never stops.
                count = 1;
                taken = messageList[0].Length;
            }
            for (var i = 0; i < count; i++)
            {
                bytesList.Add(messageList[i]);
            }
            messageList.RemoveRange(0, count);
            bytes -= taken;
            return count;
        }
    }

    public bool Empty()
    {
        lock (mutex)
        {
            return messageList.Count == 0;
        }
    }

    /// <summary>Drops every queued array, handing pooled ones back; the queue stays usable.</summary>
    public void Clear()
    {
        lock (mutex)
        {
            if (isRecycled)
            {
                foreach (var bytes in messageList)
                {
                    ZVBufferTool.RecycleBuffer(bytes);
                }
            }
            messageList.Clear();
            bytes = 0;
        }
    }

    public void Dispose()
    {
        Dispose(isRecycled);
        GC.SuppressFinalize(this);
    }

    /// <summary>Acts once in the queue's life; the queue stays usable afterwards.</summary>
    protected virtual void Dispose(bool isRecycled)
    {
        if (disposedValue)
        {
            return;
        }
        if (isRecycled && !Empty())
        {
            Clear();
        }
        disposedValue = true;
    }
}
