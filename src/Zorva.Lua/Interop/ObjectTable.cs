namespace Zorva.Lua.Interop;

/// <summary>
/// The .NET objects that userdata of one environment stand for, by slot. A slot lives exactly
/// as long as its userdata: the userdata's finaliser frees it. Reference objects are also found by
/// identity so that one object keeps one userdata while Lua holds it.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] slots = new object?[64];
    private int[] free = new int[16];
    private int freeCount;
    private int next = 1;
    private readonly Dictionary<object, int> identity = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public int Add(object value)
    {
        int slot;
        if (freeCount > 0)
        {
            slot = free[--freeCount];
        }
        else
        {
            if (next == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
            }

            slot = next++;
        }

        slots[slot] = value;
        Count++;
        return slot;
    }

    public object? Get(long slot) => slot > 0 && slot < next ? slots[slot] : null;

    public bool TryGetSlot(object value, out int slot) => identity.TryGetValue(value, out slot);

    public void Remember(object value, int slot) => identity[value] = slot;

    public void Free(long slot)
    {
        if (slot <= 0 || slot >= next || slots[slot] is not { } value)
        {
            return;
        }

        // A newer userdata may already stand for the same object; only forget our own mapping.
        if (identity.TryGetValue(value, out var mapped) && mapped == slot)
        {
            identity.Remove(value);
        }

        slots[slot] = null;
        if (freeCount == free.Length)
        {
            Array.Resize(ref free, free.Length * 2);
        }

        free[freeCount++] = (int)slot;
        Count--;
    }

    /// <summary>Live objects, for the leak checker.</summary>
    public IEnumerable<object> Live()
    {
        for (var i = 1; i < next; i++)
        {
            if (slots[i] is { } value)
            {
                yield return value;
            }
        }
    }

    public void Clear()
    {
        Array.Clear(slots);
        identity.Clear();
        freeCount = 0;
        next = 1;
        Count = 0;
    }
}
