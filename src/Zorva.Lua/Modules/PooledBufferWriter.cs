using System.Buffers;

namespace Zorva.Lua.Modules;

/// <summary>
/// A buffer writer over arrays rented from the shared pool: a text encoded every frame reuses the
/// same large array instead of leaving one on the large-object heap per call. Starts at the size
/// the previous writer reached, so a repeated encode of similar data copies nothing on the way.
/// Dispose returns the array; the written bytes are gone then.
/// </summary>
internal sealed class PooledBufferWriter : IBufferWriter<byte>, IDisposable
{
    private const int MinimumSize = 4096;

    // One huge text must not make every later small one rent a huge array.
    private const int MaximumStartSize = 8 << 20;

    private static int lastSize = MinimumSize;

    private byte[] buffer;
    private int written;

    public PooledBufferWriter()
    {
        buffer = ArrayPool<byte>.Shared.Rent(Volatile.Read(ref lastSize));
    }

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, written);

    public void Advance(int count)
    {
        if ((uint)count > (uint)(buffer.Length - written))
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsSpan(written);
    }

    public void Dispose()
    {
        if (buffer.Length == 0)
        {
            return;
        }

        Volatile.Write(ref lastSize, Math.Clamp(written, MinimumSize, MaximumStartSize));
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = [];
        written = 0;
    }

    private void Ensure(int sizeHint)
    {
        var need = Math.Max(sizeHint, 1);
        if (buffer.Length - written >= need)
        {
            return;
        }

        var size = (int)Math.Min(Array.MaxLength, Math.Max((long)buffer.Length * 2, (long)written + need));
        if (size - written < need)
        {
            throw new InvalidOperationException("the encoded text is too large");
        }

        var grown = ArrayPool<byte>.Shared.Rent(size);
        buffer.AsSpan(0, written).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = grown;
    }
}
