namespace Zorva;

/// <summary>
/// The TCP client's receive buffer: readable bytes are <c>[readIndex, writeIndex)</c>, writable
/// room is <c>[writeIndex, size)</c>. Room is made by compacting to the start or, when that is
/// not enough, by growing at least <see cref="Max_Grow_Size"/>. Not thread-safe.
/// </summary>
public class ZVLoopBuffer
{
    public static int Max_Grow_Size = 0x20000;

    public byte[] Buf = [];

    private int size;

    private int readIndex;

    private int writeIndex;

    public ZVLoopBuffer(int size)
    {
        RestBytes(size);
    }

    public int WriteIndex => writeIndex;

    public int ReadIndex => readIndex;

    public void RestBytes(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Buf = new byte[size];
        this.size = size;
        readIndex = 0;
        writeIndex = 0;
    }

    public int ReadableSize()
    {
        var readable = writeIndex - readIndex;
        if (readable < 0)
        {
            Logger.LogError("[ReadableBytes]write index:{0} is not bigger than read index:{1}\n", writeIndex, readIndex);
        }
        return readable;
    }

    public int WritableSize()
    {
        var writable = size - writeIndex;
        if (writable < 0)
        {
            Logger.LogError("write index:{0} is bigger than size:{1}", writeIndex, size);
        }
        return writable;
    }

    public void ReadMove(int len)
    {
        readIndex += len;
        if (writeIndex < readIndex)
        {
            Logger.LogError("[ReadMove]write index:{0} is not bigger than read index:{1}\n", writeIndex, readIndex);
        }
    }

    public void WriteMove(int len)
    {
        writeIndex += len;
        if (writeIndex > size)
        {
            Logger.LogError("write index is out of range.");
        }
    }

    public void EnsureWritableBytes(int len)
    {
        if (WritableSize() < len)
        {
            MakeSpace(len);
        }
    }

    public void MakeSpace(int len)
    {
        // A read index moved past the write index leaves nothing readable, not a negative count.
        var readable = Math.Max(0, ReadableSize());
        var writable = WritableSize();
        if (writable + readIndex < len)
        {
            var grow = Math.Max(len, Max_Grow_Size);
            var grown = new byte[size + grow];
            if (writeIndex > 0 && readable > 0)
            {
                Buffer.BlockCopy(Buf, readIndex, grown, 0, readable);
            }
            Buf = grown;
            size += grow;
        }
        else if (readable > 0)
        {
            Buffer.BlockCopy(Buf, readIndex, Buf, 0, readable);
        }
        readIndex = 0;
        writeIndex = readable;
    }

    public void ApendBuf(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        EnsureWritableBytes(bytes.Length);
        Buffer.BlockCopy(bytes, 0, Buf, writeIndex, bytes.Length);
        WriteMove(bytes.Length);
    }

    /// <summary>
    /// Inserts <paramref name="bytes"/> at position <paramref name="index"/> of the readable bytes
    /// (counted from the read index). An index at or past the end moves the write index there first.
    /// </summary>
    public void InsertBuf(byte[] bytes, int index)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var at = readIndex + index;
        if (index < ReadableSize())
        {
            var tail = Buf.AsSpan(at, writeIndex - at).ToArray();
            writeIndex = at;
            ApendBuf(bytes);
            ApendBuf(tail);
        }
        else
        {
            EnsureRoomAt(at);
            writeIndex = readIndex + index;
            ApendBuf(bytes);
        }
    }

    /// <summary>An exact-length pooled array of the next <paramref name="count"/> bytes; hand it back with <see cref="ZVBufferTool.RecycleBuffer"/>.</summary>
    public byte[] ReadBytesUsePool(int count, bool Promise_U_Recycle_It)
    {
        if (count > 0 && readIndex > Buf.Length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"reading {count} bytes at {readIndex} passes the end of a {Buf.Length}-byte buffer");
        }
        var bytes = ZVBufferTool.GetBuffer(count);
        Buffer.BlockCopy(Buf, readIndex, bytes, 0, count);
        readIndex += count;
        return bytes;
    }

    public bool ReadBoolean() => ZVBytes.ReadBoolean(Buf, ref readIndex);

    public byte ReadByte() => ZVBytes.ReadByte(Buf, ref readIndex);

    public byte[] ReadBytes(int count) => ZVBytes.ReadBytes(Buf, ref readIndex, count);

    public char ReadChar() => ZVBytes.ReadChar(Buf, ref readIndex);

    public int ReadInt16() => ZVBytes.ReadInt16(Buf, ref readIndex);

    public ushort ReadUInt16() => ZVBytes.ReadUInt16(Buf, ref readIndex);

    public int ReadInt24() => ZVBytes.ReadInt24(Buf, ref readIndex);

    public int ReadInt32() => ZVBytes.ReadInt32(Buf, ref readIndex);

    public uint ReadUInt32() => ZVBytes.ReadUInt32(Buf, ref readIndex);

    public long ReadInt64() => ZVBytes.ReadInt64(Buf, ref readIndex);

    public ulong ReadUInt64() => ZVBytes.ReadUInt64(Buf, ref readIndex);

    public float ReadSingle() => ZVBytes.ReadSingle(Buf, ref readIndex);

    public double ReadDouble() => ZVBytes.ReadDouble(Buf, ref readIndex);

    public string ReadString() => ZVBytes.ReadString(Buf, ref readIndex);

    public string ReadString(int len) => ZVBytes.ReadString(Buf, ref readIndex, len);

    // Moving the write index past the array's end would make the next append write out of range.
    private void EnsureRoomAt(int at)
    {
        if (at > size)
        {
            var grow = Math.Max(at - size, Max_Grow_Size);
            var grown = new byte[size + grow];
            Buffer.BlockCopy(Buf, 0, grown, 0, size);
            Buf = grown;
            size += grow;
        }
    }
}
