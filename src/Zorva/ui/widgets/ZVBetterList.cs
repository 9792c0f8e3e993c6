using System.Collections;

namespace Zorva;

/// <summary>
/// A growable array list for places that collect items cheaply: no version checks, an indexer
/// that reads the buffer directly, <see cref="Clear"/> that keeps the buffer, and
/// <see cref="ToArray"/> that hands the trimmed buffer itself back instead of a copy.
/// </summary>
public sealed class ZVBetterList<T> : IEnumerable<T>
{
    /// <summary>The first capacity and the least a growth gives.</summary>
    public const int MinCapacity = 32;

    /// <summary>Orders two items: above 0 when <paramref name="left"/> belongs after <paramref name="right"/>.</summary>
    public delegate int CompareFunc(T left, T right);

    /// <summary>The storage; null until the first insertion and after <see cref="Release"/>.</summary>
    public T[]? buffer;

    /// <summary>How many items of <see cref="buffer"/> are in use.</summary>
    public int size;

    /// <summary>The buffer's length; 0 without buffer.</summary>
    public int Capacity => buffer?.Length ?? 0;

    /// <summary>Reads and writes the buffer directly: an index at or past <see cref="size"/> is not refused.</summary>
    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
        {
            AllocateMore();
        }
        buffer![size++] = item;
    }

    /// <summary>Puts the item at <paramref name="index"/>, moving the later ones up; an index outside the items adds at the end.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length)
        {
            AllocateMore();
        }
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
        {
            Add(item);
        }
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>The first position of the item among those in use (object equality), or -1.</summary>
    public int IndexOf(T item)
    {
        if (buffer is null)
        {
            return -1;
        }
        for (var i = 0; i < size; i++)
        {
            if (Equals(buffer[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Removes the first equal item (the type's default equality); false when there is none.</summary>
    public bool Remove(T item)
    {
        if (buffer is null)
        {
            return false;
        }
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the item at <paramref name="index"/>, moving the later ones down; an index outside the items is ignored.</summary>
    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size)
        {
            return;
        }
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        // The freed slot keeps nothing alive.
        buffer[size] = default!;
    }

    /// <summary>The last item, taken off; the default value when there is none.</summary>
    public T Pop()
    {
        if (buffer is null || size == 0)
        {
            return default!;
        }
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Trims the buffer to exactly the items in use and returns it: the list's own storage, not a copy.</summary>
    public T[] ToArray()
    {
        if (buffer is null || buffer.Length != size)
        {
            var trimmed = size > 0 ? new T[size] : [];
            if (size > 0)
            {
                Array.Copy(buffer!, trimmed, size);
            }
            buffer = trimmed;
        }
        return buffer;
    }

    /// <summary>
    /// A stable sort in place by exchanging neighbours: each pass swaps the pairs that
    /// <paramref name="compare"/> puts the wrong way round, starting one place before where the
    /// previous pass first exchanged, until a pass exchanges nothing.
    /// </summary>
    public void Sort(CompareFunc compare)
    {
        ArgumentNullException.ThrowIfNull(compare);
        if (buffer is null)
        {
            return;
        }
        var start = 0;
        var max = size - 1;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = start; i < max; i++)
            {
                if (compare(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    if (!changed)
                    {
                        // Everything before this pair is already in order for the next pass.
                        start = i == 0 ? 0 : i - 1;
                        changed = true;
                    }
                }
            }
        }
    }

    /// <summary>Forgets the items; the buffer keeps its slots (and what they hold) for reuse.</summary>
    public void Clear() => size = 0;

    /// <summary>Forgets the items and drops the buffer.</summary>
    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public IEnumerator<T> GetEnumerator()
    {
        if (buffer is null)
        {
            yield break;
        }
        for (var i = 0; i < size; i++)
        {
            yield return buffer[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void AllocateMore()
    {
        var capacity = buffer is null ? MinCapacity : Math.Max(buffer.Length * 2, MinCapacity);
        var grown = new T[capacity];
        if (buffer is not null && size > 0)
        {
            Array.Copy(buffer, grown, size);
        }
        buffer = grown;
    }
}
