namespace Zorva.Engine;

/// <summary>
/// Walks a subtree depth first, each transform before its children, on a stack of its own, so
/// a hierarchy of any depth costs no call stack. Children are read by index when the walk gets
/// to them, so a visit may change the tree below the transform it is at. One walker may be
/// reset and used again (a pass that runs every frame keeps one and allocates nothing).
/// </summary>
internal sealed class SubtreeWalk
{
    private readonly List<(Transform Parent, int Next)> frames = [];
    private Transform? start;
    private Transform? current;
    private bool descend;

    public SubtreeWalk()
    {
    }

    public SubtreeWalk(Transform root) => Reset(root);

    /// <summary>The transform the walk is at.</summary>
    public Transform Current => current ?? throw new InvalidOperationException("The walk is not at a transform.");

    /// <summary>How many transforms lie between <see cref="Current"/> and the walk's root (0 at the root).</summary>
    public int Depth => frames.Count;

    /// <summary>Room the walker's stack has grown to (a deep walk leaves it large).</summary>
    public int Capacity => frames.Capacity;

    public void Reset(Transform root)
    {
        frames.Clear();
        start = root;
        current = null;
        descend = false;
    }

    /// <summary>Lets go of the tree, so a walker kept for reuse holds no transforms.</summary>
    public void Clear()
    {
        frames.Clear();
        start = null;
        current = null;
        descend = false;
    }

    /// <summary>Leaves out the children of <see cref="Current"/>.</summary>
    public void SkipChildren() => descend = false;

    /// <summary>Moves to the next transform: the current one's first child unless skipped, else the next one along.</summary>
    public bool MoveNext()
    {
        if (start is not null)
        {
            current = start;
            start = null;
            descend = true;
            return true;
        }
        if (current is not null && descend && current.ChildCount > 0)
        {
            frames.Add((current, 0));
        }
        current = null;
        while (frames.Count > 0)
        {
            var (parent, next) = frames[^1];
            if (next >= parent.ChildCount)
            {
                frames.RemoveAt(frames.Count - 1);
                continue;
            }
            frames[^1] = (parent, next + 1);
            current = parent.GetChild(next);
            descend = true;
            return true;
        }
        return false;
    }
}
