namespace Zorva.Engine;

/// <summary>
/// Behaviours in the order they joined, for one per-frame callback. Removal leaves a hole so
/// that a list being walked is never shifted; holes are closed by <see cref="Compact"/>
/// between walks. Each behaviour remembers its index, so removal is constant time.
/// </summary>
internal sealed class CallbackList(CallbackKind kind)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;

    /// <summary>Slots in use, holes included.</summary>
    public int Count { get; private set; }

    /// <summary>The slots, holes included; valid up to <see cref="Count"/> until the next <see cref="Add"/>.</summary>
    public Behaviour?[] Items => items;

    public void Add(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot >= 0)
        {
            return;
        }
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Count] = behaviour;
        slot = Count;
        Count++;
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot < 0)
        {
            return;
        }
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Closes the holes, keeping the order. Call only while nobody walks the list.</summary>
    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var behaviour = items[read];
            if (behaviour is null)
            {
                continue;
            }
            items[write] = behaviour;
            SlotOf(behaviour) = write;
            write++;
        }
        Array.Clear(items, write, Count - write);
        Count = write;
        holes = 0;
    }

    private ref int SlotOf(Behaviour behaviour)
    {
        switch (kind)
        {
            case CallbackKind.Update:
                return ref behaviour.Slots.Update;
            case CallbackKind.LateUpdate:
                return ref behaviour.Slots.LateUpdate;
            default:
                return ref behaviour.Slots.FixedUpdate;
        }
    }
}
