using System.Numerics;

namespace Zorva.Engine;

/// <summary>
/// Compares the rectangle sizes of the enabled <see cref="IRectSizeChangedHandler"/> behaviours
/// once a frame, after layout, and tells those whose size changed. A size depends on every
/// rectangle above it, so asking is simpler and cheaper than tracking every change upwards.
/// Handlers keep the order in which they were enabled.
/// </summary>
internal sealed class RectSizeWatch
{
    private readonly List<Entry> entries = [];
    private bool checking;
    private bool removedWhileChecking;

    public int Count => entries.Count;

    public void Enabled(Behaviour behaviour)
    {
        if (behaviour is not IRectSizeChangedHandler)
        {
            return;
        }
        for (var i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].Behaviour, behaviour) && !entries[i].Removed)
            {
                return;
            }
        }
        entries.Add(new Entry(behaviour, SizeOf(behaviour)));
    }

    public void Disabled(Behaviour behaviour)
    {
        if (behaviour is not IRectSizeChangedHandler)
        {
            return;
        }
        for (var i = 0; i < entries.Count; i++)
        {
            if (!ReferenceEquals(entries[i].Behaviour, behaviour) || entries[i].Removed)
            {
                continue;
            }
            if (checking)
            {
                entries[i].Removed = true;
                removedWhileChecking = true;
            }
            else
            {
                entries.RemoveAt(i);
            }
            return;
        }
    }

    /// <summary>Tells every handler whose size changed since it was last told (or enabled).</summary>
    public void Check()
    {
        checking = true;
        // Handlers enabled by a callback join the end and are compared against their own start size.
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Removed)
            {
                continue;
            }
            var size = SizeOf(entry.Behaviour);
            if (size == entry.Size)
            {
                continue;
            }
            entry.Size = size;
            entry.Behaviour.Invoke(static b => ((IRectSizeChangedHandler)b).OnRectSizeChanged(), nameof(IRectSizeChangedHandler.OnRectSizeChanged));
        }
        checking = false;
        if (removedWhileChecking)
        {
            removedWhileChecking = false;
            entries.RemoveAll(static e => e.Removed);
        }
    }

    private static Vector2 SizeOf(Behaviour behaviour) =>
        behaviour.SceneObject.LayoutRect is { } rect ? rect.Size : Vector2.Zero;

    private sealed class Entry(Behaviour behaviour, Vector2 size)
    {
        public Behaviour Behaviour { get; } = behaviour;

        public Vector2 Size { get; set; } = size;

        public bool Removed { get; set; }
    }
}
