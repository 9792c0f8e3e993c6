namespace Zorva.Engine.UI;

/// <summary>
/// Rebuilds the layout below one root rectangle: sizes are calculated children first, then
/// rectangles are set parents first (own-size controllers before groups), horizontally and
/// then vertically. Marking a rectangle queues the topmost layout group above it.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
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
        CanvasUpdateRegistry.Of(rect.World).RegisterForLayoutRebuild(new LayoutRebuilder(layoutRoot));
    }

    /// <summary>Lays out everything below <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(LayoutRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        new LayoutRebuilder(rect).Rebuild(CanvasUpdate.Layout);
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

    // The queue keeps one rebuilder per root.
    public override bool Equals(object? obj) => obj is LayoutRebuilder other && ReferenceEquals(other.root, root);

    public override int GetHashCode() => root.GetHashCode();

    private static void Calculate(LayoutRect rect, LayoutAxis axis)
    {
        var components = rect.SceneObject.Components;
        var hasElement = false;
        var hasGroup = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement && LayoutUtility.IsOn(components[i]))
            {
                hasElement = true;
                hasGroup |= components[i] is ILayoutGroup;
            }
        }
        if (!hasElement)
        {
            return; // nothing here takes part in a layout, nor below it
        }
        if (hasGroup)
        {
            for (var i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is LayoutRect child && child.SceneObject.ActiveInHierarchy)
                {
                    Calculate(child, axis);
                }
            }
        }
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

    private static void Control(LayoutRect rect, LayoutAxis axis)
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
        if (!hasController)
        {
            return;
        }
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is LayoutRect child && child.SceneObject.ActiveInHierarchy)
            {
                Control(child, axis);
            }
        }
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
