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

    public void Add(byte[] o)
    {
        lock (mutex)
        {
            messageList.Add(o);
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
