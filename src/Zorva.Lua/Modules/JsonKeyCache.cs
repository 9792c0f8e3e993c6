using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Modules;

/// <summary>
/// The object keys one decode has pushed, each kept in a reserved stack slot, so that a repeated
/// key costs a stack copy instead of a lookup in Lua's string table (whose buckets are cold in a
/// large document). Direct-mapped by a hash of the key's bytes: a colliding key takes the slot
/// over, which costs only the lookup it would have cost anyway. Use only while the collector is
/// stopped (the string push skips the GC transition).
/// </summary>
internal unsafe ref struct JsonKeyCache
{
    public const int Slots = 256;

    public const int MaxKeyLength = 32;

    private const int HashShift = 64 - 8; // log2(Slots) top bits of the hash pick the slot

    private readonly IntPtr l;
    private readonly int firstSlot;
    private readonly Span<byte> bytes;
    private readonly Span<byte> lengths;

    /// <param name="firstSlot">Absolute index of the first of <see cref="Slots"/> stack slots the caller reserved.</param>
    /// <param name="bytes"><see cref="Slots"/> × <see cref="MaxKeyLength"/> bytes of storage.</param>
    /// <param name="lengths"><see cref="Slots"/> bytes, zeroed: each slot's key length plus one, 0 for empty.</param>
    public JsonKeyCache(IntPtr l, int firstSlot, Span<byte> bytes, Span<byte> lengths)
    {
        if (bytes.Length < Slots * MaxKeyLength || lengths.Length < Slots)
        {
            throw new ArgumentException("key cache storage too small");
        }

        this.l = l;
        this.firstSlot = firstSlot;
        this.bytes = bytes;
        this.lengths = lengths;
    }

    /// <summary>Pushes <paramref name="key"/> as a Lua string.</summary>
    public readonly void Push(ReadOnlySpan<byte> key)
    {
        if (key.Length > MaxKeyLength)
        {
            PushNew(key);
            return;
        }

        var slot = Hash(key);
        var cached = bytes.Slice(slot * MaxKeyLength, MaxKeyLength);
        if (lengths[slot] == key.Length + 1 && cached[..key.Length].SequenceEqual(key))
        {
            lua_pushvalue(l, firstSlot + slot);
            return;
        }

        PushNew(key);
        lua_copy(l, -1, firstSlot + slot);
        key.CopyTo(cached);
        lengths[slot] = (byte)(key.Length + 1);
    }

    private readonly void PushNew(ReadOnlySpan<byte> text)
    {
        fixed (byte* p = text)
        {
            byte empty = 0;
            PushLStringStopped(l, p == null ? &empty : p, (nuint)text.Length);
        }
    }

    // Mixes the first and last eight bytes and the length: keys of one document mostly differ there.
    private static int Hash(ReadOnlySpan<byte> key)
    {
        ref var b = ref MemoryMarshal.GetReference(key);
        ulong v;
        if (key.Length >= 8)
        {
            v = Unsafe.ReadUnaligned<ulong>(ref b) ^ (Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, key.Length - 8)) * 31);
        }
        else if (key.Length >= 4)
        {
            v = Unsafe.ReadUnaligned<uint>(ref b) | ((ulong)Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref b, key.Length - 4)) << 32);
        }
        else
        {
            v = 0;
            foreach (var c in key)
            {
                v = (v << 8) | c;
            }
        }

        return (int)(((v ^ (ulong)key.Length) * 0x9E3779B97F4A7C15UL) >> HashShift);
    }
}
