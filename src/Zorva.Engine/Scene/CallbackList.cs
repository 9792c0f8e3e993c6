namespace Zorva.Engine;

/// <summary>
/// Behaviours in the order they joined, for one per-frame callback. Each behaviour remembers
/// its slot, so joining and leaving cost nothing to look up. A behaviour leaving mid-walk
/// leaves a hole (closed before the next walk); one joining mid-walk waits outside the array
/// until the walk ends, so the array a walk holds is never moved or shifted.
/// </summary>
internal sealed class CallbackList(CallbackKind kind)
{
    // Slot values: -1 not listed, 0 and up an index into items, -2 and down a waiting index (-2 - i).
    private const int NotListed = -1;

    private readonly List<Behaviour?> waiting = [];
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;
    private bool walking;

    /// <summary>Slots in use, holes included.</summary>
    public int Count { get; private set; }

    public void Add(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot != NotListed)
        {
            return;
        }
        if (walking)
        {
            slot = -2 - waiting.Count;
            waiting.Add(behaviour);
            return;
        }
        Append(behaviour, ref slot);
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot == NotListed)
        {
            return;
        }
        if (slot >= 0)
        {
            items[slot] = null;
            holes++;
        }
        else
        {
            waiting[-2 - slot] = null;
        }
        slot = NotListed;
    }

    /// <summary>Closes the holes and hands out the array to walk up to <paramref name="count"/>; null entries are to be skipped.</summary>
    public Behaviour?[] BeginWalk(out int count)
    {
        Compact();
        walking = true;
        count = Count;
        return items;
    }

    /// <summary>Behaviours that joined during the walk take their places at the end, in the order they joined.</summary>
    public void EndWalk()
    {
        walking = false;
        foreach (var behaviour in waiting)
        {
            if (behaviour is not null)
            {
                ref var slot = ref SlotOf(behaviour);
                Append(behaviour, ref slot);
            }
        }
        waiting.Clear();
    }

    private void Append(Behaviour behaviour, ref int slot)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Count] = behaviour;
        slot = Count;
        Count++;
    }

    private void Compact()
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
