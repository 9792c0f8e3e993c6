using System.Buffers.Binary;
using System.Text;

namespace Zorva;

/// <summary>
/// A growable byte array with one position, used to write a message body (and read one back).
/// Writes grow the array in steps of <see cref="packSize"/>; reads are limited only by the
/// array's end. Not thread-safe: one thread at a time.
/// </summary>
public sealed class ZVStreamBuffer
{
    public static int DefaultSize = 64;

    public static int packSize = 64;

    public byte[] Buf = [];

    public int Pos;

    public int Used;

    public int Capacity;

    public ZVStreamBuffer()
    {
        RestBytes(DefaultSize);
    }

    public ZVStreamBuffer(int size)
    {
        RestBytes(size);
    }

    public ZVStreamBuffer(byte[] bytes)
    {
        RestBytes(bytes);
    }

    /// <summary>Adopts <paramref name="bytes"/> with the given position and used count.</summary>
    public ZVStreamBuffer(byte[] bytes, int pos, int Used)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(pos);
        ArgumentOutOfRangeException.ThrowIfNegative(Used);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Used, bytes.Length);
        Buf = bytes;
        Capacity = bytes.Length;
        Pos = pos;
        this.Used = Used;
    }

    public int bytesAvailable => Used - Pos;

    public void RestBytes(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Buf = new byte[size];
        Pos = 0;
        Used = 0;
        Capacity = size;
    }

    public void RestBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Buf = bytes;
        Pos = 0;
        Used = bytes.Length;
        Capacity = bytes.Length;
    }

    public void Clear()
    {
        Pos = 0;
        Used = 0;
    }

    public void SetPos(int pos) => Pos = pos;

    public void MovePos(int pos) => Pos += pos;

    public int GetUsed() => Used;

    public byte[] GetUsedBytes() => Buf.AsSpan(0, Used).ToArray();

    /// <summary>An exact-length pooled copy of the used bytes; the caller hands it back with <see cref="ZVBufferTool.RecycleBuffer"/>.</summary>
    public byte[] GetUsedBytesFromPool(bool Promise_U_Recycle_It)
    {
        var bytes = ZVBufferTool.GetBuffer(Used);
        Buffer.BlockCopy(Buf, 0, bytes, 0, Used);
        return bytes;
    }

    /// <summary>Makes room for <paramref name="size"/> more bytes at <see cref="Pos"/>.</summary>
    public void Grow(int size)
    {
        var room = Capacity - Pos;
        if (room >= size)
        {
            return;
        }
        var shortfall = size - room;
        Capacity += (shortfall + packSize - 1) / packSize * packSize;
        var grown = new byte[Capacity];
        // Bytes between Used and a Pos moved beyond it carry no meaning and are not kept.
        Buffer.BlockCopy(Buf, 0, grown, 0, Math.Min(Used, Buf.Length));
        Buf = grown;
    }

    public void Write(byte value) => Reserve(1)[0] = value;

    public void Write(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bytes.CopyTo(Reserve(bytes.Length));
    }

    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void Write(ushort value) => BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4), value);

    public void Write(uint value) => BinaryPrimitives.WriteUInt32BigEndian(Reserve(4), value);

    public void Write(long value) => BinaryPrimitives.WriteInt64BigEndian(Reserve(8), value);

    public void Write(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void Write(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void Write(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        Write(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>UTF-8 bytes preceded by their count in one byte (low 8 bits of the count).</summary>
    public void WriteStringByte(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? string.Empty);
        Write((byte)bytes.Length);
        Write(bytes);
    }

    /// <summary>UTF-8 bytes preceded by their count written as a short (low byte first).</summary>
    public void WriteStringShort(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? string.Empty);
        Write((short)bytes.Length);
        Write(bytes);
    }

    /// <summary>Copies the used bytes of <paramref name="recvBuf"/> after this buffer's used bytes; <see cref="Pos"/> stays.</summary>
    public void Append(ZVStreamBuffer recvBuf)
    {
        ArgumentNullException.ThrowIfNull(recvBuf);
        var count = recvBuf.Used;
        Grow(count);
        if (Capacity - Used < count)
        {
            // Grow measures from Pos; with Pos below Used that can still leave too little room.
            var grown = new byte[Used + count];
            Buffer.BlockCopy(Buf, 0, grown, 0, Used);
            Buffer.BlockCopy(recvBuf.Buf, 0, grown, Used, count);
            Buf = grown;
            Capacity = grown.Length;
        }
        else
        {
            Buffer.BlockCopy(recvBuf.Buf, 0, Buf, Used, count);
        }
        Used += count;
    }

    public int read() => 0;

    public bool ReadBoolean() => ZVBytes.ReadBoolean(Buf, ref Pos);

    public byte ReadByte() => ZVBytes.ReadByte(Buf, ref Pos);

    public byte[] ReadBytes(int count) => ZVBytes.ReadBytes(Buf, ref Pos, count);

    public char ReadChar() => ZVBytes.ReadChar(Buf, ref Pos);

    public int ReadInt16() => ZVBytes.ReadInt16(Buf, ref Pos);

    public ushort ReadUInt16() => ZVBytes.ReadUInt16(Buf, ref Pos);

    public int ReadInt24() => ZVBytes.ReadInt24(Buf, ref Pos);

    public int ReadInt32() => ZVBytes.ReadInt32(Buf, ref Pos);

    public uint ReadUInt32() => ZVBytes.ReadUInt32(Buf, ref Pos);

    public long ReadInt64() => ZVBytes.ReadInt64(Buf, ref Pos);

    public ulong ReadUInt64() => ZVBytes.ReadUInt64(Buf, ref Pos);

    public float ReadSingle() => ZVBytes.ReadSingle(Buf, ref Pos);

    public double ReadDouble() => ZVBytes.ReadDouble(Buf, ref Pos);

    public string ReadString() => ZVBytes.ReadString(Buf, ref Pos);

    public string ReadString(int len) => ZVBytes.ReadString(Buf, ref Pos, len);

    private Span<byte> Reserve(int count)
    {
        Grow(count);
        var span = Buf.AsSpan(Pos, count);
        Pos += count;
        if (Pos > Used)
        {
            Used = Pos;
        }
        return span;
    }
}
