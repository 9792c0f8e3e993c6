namespace Zorva.Engine.UI;

/// <summary>
/// Rebuilds the layout below one root rectangle: sizes are calculated children first, then
/// rectangles are set parents first (own-size controllers before groups), horizontally and
/// then vertically. Marking a rectangle queues the topmost layout group above it. A rebuild
/// allocates nothing once warm: each root keeps its one rebuilder and the walks reuse their stacks.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    // Walk stacks are reused; a controller may force a nested rebuild, so each walk takes its own.
    // Each world runs on its own thread, so the pools are per thread.
    [ThreadStatic]
    private static Stack<List<(LayoutRect Rect, int Next)>>? framePool;

    [ThreadStatic]
    private static Stack<SubtreeWalk>? walkPool;

    private readonly LayoutRect root;

    private LayoutRebuilder(LayoutRect root)
    {
        this.root = root;
    }

    public Transform Transform => root;

    public bool IsDestroyed => root.IsDestroyed;

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to for this frame's layout stage.</summary>
    public static void MarkLayoutForRebuild(LayoutRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var layoutRoot = rect;
        for (var parent = rect.Parent as LayoutRect; parent is not null && HasGroup(parent); parent = parent.Parent as LayoutRect)
        {
            layoutRoot = parent;
        }
        if (ReferenceEquals(layoutRoot, rect) && !HasController(rect))
        {
            return;
        }
        CanvasUpdateRegistry.Of(rect.World).RegisterForLayoutRebuild(For(layoutRoot));
    }

    /// <summary>Lays out everything below <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(LayoutRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        For(rect).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout)
        {
            return;
        }
        Calculate(root, LayoutAxis.Horizontal);
        Control(root, LayoutAxis.Horizontal);
        Calculate(root, LayoutAxis.Vertical);
        Control(root, LayoutAxis.Vertical);
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    private static LayoutRebuilder For(LayoutRect root) => root.Rebuilder ??= new LayoutRebuilder(root);

    // The queue keeps one rebuilder per root.
    public override bool Equals(object? obj) => obj is LayoutRebuilder other && ReferenceEquals(other.root, root);

    public override int GetHashCode() => root.GetHashCode();

    /// <summary>
    /// Layout inputs children first, on a stack of its own (a deep layout costs no call stack).
    /// A rectangle without layout elements ends the walk there; only groups look at their children.
    /// </summary>
    private static void Calculate(LayoutRect root, LayoutAxis axis)
    {
        var pool = framePool ??= new Stack<List<(LayoutRect Rect, int Next)>>();
        var frames = pool.Count > 0 ? pool.Pop() : [];
        try
        {
            Calculate(root, axis, frames);
        }
        finally
        {
            frames.Clear();
            pool.Push(frames);
        }
    }

    private static void Calculate(LayoutRect root, LayoutAxis axis, List<(LayoutRect Rect, int Next)> frames)
    {
        if (TakesPart(root, out var rootHasGroup))
        {
            frames.Add((root, rootHasGroup ? 0 : int.MaxValue));
        }
        while (frames.Count > 0)
        {
            var (rect, next) = frames[^1];
            if (next < rect.ChildCount)
            {
                frames[^1] = (rect, next + 1);
                if (rect.GetChild(next) is LayoutRect child && child.SceneObject.ActiveInHierarchy && TakesPart(child, out var hasGroup))
                {
                    frames.Add((child, hasGroup ? 0 : int.MaxValue));
                }
                continue;
            }
            frames.RemoveAt(frames.Count - 1);
            var components = rect.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutElement element && LayoutUtility.IsOn(components[i]))
                {
                    if (axis == LayoutAxis.Horizontal)
                    {
                        element.CalculateLayoutInputHorizontal();
                    }
                    else
                    {
                        element.CalculateLayoutInputVertical();
                    }
                }
            }
        }
    }

    /// <summary>Whether the rectangle has a layout element switched on, and whether one is a group.</summary>
    private static bool TakesPart(LayoutRect rect, out bool hasGroup)
    {
        var components = rect.SceneObject.Components;
        var hasElement = false;
        hasGroup = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement && LayoutUtility.IsOn(components[i]))
            {
                hasElement = true;
                hasGroup |= components[i] is ILayoutGroup;
            }
        }
        return hasElement;
    }

    /// <summary>Rectangles set parents first; a rectangle without controllers ends the walk there.</summary>
    private static void Control(LayoutRect root, LayoutAxis axis)
    {
        var pool = walkPool ??= new Stack<SubtreeWalk>();
        var walk = pool.Count > 0 ? pool.Pop() : new SubtreeWalk();
        walk.Reset(root);
        try
        {
            Control(walk, axis);
        }
        finally
        {
            walk.Clear();
            pool.Push(walk);
        }
    }

    private static void Control(SubtreeWalk walk, LayoutAxis axis)
    {
        while (walk.MoveNext())
        {
            if (walk.Depth > 0 && (walk.Current is not LayoutRect || !walk.Current.SceneObject.ActiveInHierarchy))
            {
                walk.SkipChildren();
                continue;
            }
            if (!ControlOne((LayoutRect)walk.Current, axis))
            {
                walk.SkipChildren();
            }
        }
    }

    /// <summary>Runs the rectangle's own-size controllers, then its other controllers; false when it has none.</summary>
    private static bool ControlOne(LayoutRect rect, LayoutAxis axis)
    {
        var components = rect.SceneObject.Components;
        var hasController = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSelfController controller && LayoutUtility.IsOn(components[i]))
            {
                hasController = true;
                Set(controller, axis);
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller and not ILayoutSelfController && LayoutUtility.IsOn(components[i]))
            {
                hasController = true;
                Set(controller, axis);
            }
        }
        return hasController;
    }

    private static void Set(ILayoutController controller, LayoutAxis axis)
    {
        if (axis == LayoutAxis.Horizontal)
        {
            controller.SetLayoutHorizontal();
        }
        else
        {
            controller.SetLayoutVertical();
        }
    }

    private static bool HasGroup(LayoutRect rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && LayoutUtility.IsOn(components[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasController(LayoutRect rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && LayoutUtility.IsOn(components[i]))
            {
                return true;
            }
        }
        return false;
    }
}
