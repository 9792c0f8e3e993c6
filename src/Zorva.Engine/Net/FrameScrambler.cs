using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorva.Engine.Net;

/// <summary>
/// The running keyed byte transform of game-server frames. Each direction owns an 8-byte key
/// state that changes with every byte it processes and carries over from one frame to the next,
/// so both peers must process a connection's frames in order from agreed starting keys.
/// The state is passed in, so a client keeps one pair and a server one pair per connection.
/// </summary>
public static class FrameScrambler
{
    public const int KeySize = 8;

    /// <summary>Scrambles <paramref name="data"/> in place and advances <paramref name="keys"/>.</summary>
    public static void Encode(Span<byte> keys, Span<byte> data)
    {
        CheckKeys(keys);
        if (data.IsEmpty)
        {
            return;
        }
        // Each scrambled byte depends on the one before it, so the chain of operations is the
        // whole cost. With t = k + c the step is k' = t ^ i and c' = c + ((p ^ i) ^ t): three
        // operations on the chain. Adds and xors only carry upwards, so the low byte of a wide
        // value is exact and values are cut to bytes only when stored.
        uint k0 = keys[0], k1 = keys[1], k2 = keys[2], k3 = keys[3];
        uint k4 = keys[4], k5 = keys[5], k6 = keys[6], k7 = keys[7];
        ref var d = ref MemoryMarshal.GetReference(data);
        var n = data.Length;
        var c = d ^ k0;
        d = (byte)c;
        var i = 1;
        for (; i < n && i < KeySize; i++)
        {
            ref var k = ref KeyAt(ref k0, ref k1, ref k2, ref k3, ref k4, ref k5, ref k6, ref k7, i);
            c = Step(ref k, c, ref Unsafe.Add(ref d, i), (uint)i);
        }
        for (; i + KeySize <= n; i += KeySize)
        {
            var u = (uint)i;
            ref var p = ref Unsafe.Add(ref d, i);
            c = Step(ref k0, c, ref p, u);
            c = Step(ref k1, c, ref Unsafe.Add(ref p, 1), u + 1);
            c = Step(ref k2, c, ref Unsafe.Add(ref p, 2), u + 2);
            c = Step(ref k3, c, ref Unsafe.Add(ref p, 3), u + 3);
            c = Step(ref k4, c, ref Unsafe.Add(ref p, 4), u + 4);
            c = Step(ref k5, c, ref Unsafe.Add(ref p, 5), u + 5);
            c = Step(ref k6, c, ref Unsafe.Add(ref p, 6), u + 6);
            c = Step(ref k7, c, ref Unsafe.Add(ref p, 7), u + 7);
        }
        for (; i < n; i++)
        {
            ref var k = ref KeyAt(ref k0, ref k1, ref k2, ref k3, ref k4, ref k5, ref k6, ref k7, i);
            c = Step(ref k, c, ref Unsafe.Add(ref d, i), (uint)i);
        }
        Store(keys, k0, k1, k2, k3, k4, k5, k6, k7);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Step(ref uint k, uint c, ref byte b, uint i)
    {
        var t = k + c;
        k = t ^ i;
        c += (b ^ i) ^ t;
        b = (byte)c;
        return c;
    }

    /// <summary>Unscrambles <paramref name="data"/> in place and advances <paramref name="keys"/>.</summary>
    public static void Decode(Span<byte> keys, Span<byte> data)
    {
        CheckKeys(keys);
        if (data.IsEmpty)
        {
            return;
        }
        byte k0 = keys[0], k1 = keys[1], k2 = keys[2], k3 = keys[3];
        byte k4 = keys[4], k5 = keys[5], k6 = keys[6], k7 = keys[7];
        var prev = data[0];
        data[0] = (byte)(prev ^ k0);
        var n = data.Length;
        var i = 1;
        for (; i < n && i < KeySize; i++)
        {
            ref var k = ref KeyAt(ref k0, ref k1, ref k2, ref k3, ref k4, ref k5, ref k6, ref k7, i);
            k = (byte)((k + prev) ^ i);
            var c = data[i];
            data[i] = (byte)((c - prev) ^ k);
            prev = c;
        }
        for (; i + KeySize <= n; i += KeySize)
        {
            byte c;
            k0 = (byte)((k0 + prev) ^ i); c = data[i]; data[i] = (byte)((c - prev) ^ k0); prev = c;
            k1 = (byte)((k1 + prev) ^ (i + 1)); c = data[i + 1]; data[i + 1] = (byte)((c - prev) ^ k1); prev = c;
            k2 = (byte)((k2 + prev) ^ (i + 2)); c = data[i + 2]; data[i + 2] = (byte)((c - prev) ^ k2); prev = c;
            k3 = (byte)((k3 + prev) ^ (i + 3)); c = data[i + 3]; data[i + 3] = (byte)((c - prev) ^ k3); prev = c;
            k4 = (byte)((k4 + prev) ^ (i + 4)); c = data[i + 4]; data[i + 4] = (byte)((c - prev) ^ k4); prev = c;
            k5 = (byte)((k5 + prev) ^ (i + 5)); c = data[i + 5]; data[i + 5] = (byte)((c - prev) ^ k5); prev = c;
            k6 = (byte)((k6 + prev) ^ (i + 6)); c = data[i + 6]; data[i + 6] = (byte)((c - prev) ^ k6); prev = c;
            k7 = (byte)((k7 + prev) ^ (i + 7)); c = data[i + 7]; data[i + 7] = (byte)((c - prev) ^ k7); prev = c;
        }
        for (; i < n; i++)
        {
            ref var k = ref KeyAt(ref k0, ref k1, ref k2, ref k3, ref k4, ref k5, ref k6, ref k7, i);
            k = (byte)((k + prev) ^ i);
            var c = data[i];
            data[i] = (byte)((c - prev) ^ k);
            prev = c;
        }
        Store(keys, k0, k1, k2, k3, k4, k5, k6, k7);
    }

    /// <summary>
    /// Reads the marker and total length from the first six scrambled bytes of a frame without
    /// advancing the state. The first six bytes use key bytes 0-5 before any of them changes
    /// inside the frame, so this agrees with a later full <see cref="Decode"/>.
    /// </summary>
    public static void PeekHeader(ReadOnlySpan<byte> keys, ReadOnlySpan<byte> data, out ushort token, out uint length)
    {
        CheckKeys(keys);
        if (data.Length < 6)
        {
            throw new ArgumentOutOfRangeException(nameof(data), "a frame header needs 6 bytes");
        }
        Span<byte> p = stackalloc byte[6];
        p[0] = (byte)(data[0] ^ keys[0]);
        for (var i = 1; i < 6; i++)
        {
            var k = (byte)((keys[i] + data[i - 1]) ^ i);
            p[i] = (byte)((data[i] - data[i - 1]) ^ k);
        }
        token = (ushort)((p[0] << 8) | p[1]);
        length = ((uint)p[2] << 24) | ((uint)p[3] << 16) | ((uint)p[4] << 8) | p[5];
    }

    private static void CheckKeys(ReadOnlySpan<byte> keys)
    {
        if (keys.Length < KeySize)
        {
            throw new ArgumentOutOfRangeException(nameof(keys), "a key state has 8 bytes");
        }
    }

    private static ref T KeyAt<T>(ref T k0, ref T k1, ref T k2, ref T k3,
        ref T k4, ref T k5, ref T k6, ref T k7, int i)
    {
        switch (i & 7)
        {
            case 0: return ref k0;
            case 1: return ref k1;
            case 2: return ref k2;
            case 3: return ref k3;
            case 4: return ref k4;
            case 5: return ref k5;
            case 6: return ref k6;
            default: return ref k7;
        }
    }

    private static void Store(Span<byte> keys, byte k0, byte k1, byte k2, byte k3, byte k4, byte k5, byte k6, byte k7)
    {
        keys[0] = k0; keys[1] = k1; keys[2] = k2; keys[3] = k3;
        keys[4] = k4; keys[5] = k5; keys[6] = k6; keys[7] = k7;
    }

    private static void Store(Span<byte> keys, uint k0, uint k1, uint k2, uint k3, uint k4, uint k5, uint k6, uint k7) =>
        Store(keys, (byte)k0, (byte)k1, (byte)k2, (byte)k3, (byte)k4, (byte)k5, (byte)k6, (byte)k7);
}
