using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Lays out a list's content at once, in the order the UI layout uses (inputs children first,
/// then rectangles parents first, own-size controllers before groups, horizontally then
/// vertically), on stacks kept between calls, so a list that recycles cells every frame does
/// not make garbage laying them out.
/// </summary>
internal sealed class ZVContentLayoutPass
{
    private readonly List<(LayoutRect Rect, int Next)> frames = [];
    private readonly List<LayoutRect> pending = [];

    public void Rebuild(LayoutRect root)
    {
        Calculate(root, LayoutAxis.Horizontal);
        Control(root, LayoutAxis.Horizontal);
        Calculate(root, LayoutAxis.Vertical);
        Control(root, LayoutAxis.Vertical);
        // The groups note their size while calculating, before the size fitter changes it; noting
        // it again keeps their own frame check from queueing the same layout a second time.
        Calculate(root, LayoutAxis.Horizontal);
    }

    private void Calculate(LayoutRect root, LayoutAxis axis)
    {
        frames.Clear();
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
                if (components[i] is ILayoutElement element && IsOn(components[i]))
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

    private void Control(LayoutRect root, LayoutAxis axis)
    {
        pending.Clear();
        pending.Add(root);
        while (pending.Count > 0)
        {
            var rect = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (!ControlOne(rect, axis))
            {
                continue;
            }
            // Children in order: pushed last first.
            for (var i = rect.ChildCount - 1; i >= 0; i--)
            {
                if (rect.GetChild(i) is LayoutRect child && child.SceneObject.ActiveInHierarchy)
                {
                    pending.Add(child);
                }
            }
        }
    }

    private static bool ControlOne(LayoutRect rect, LayoutAxis axis)
    {
        var components = rect.SceneObject.Components;
        var hasController = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSelfController controller && IsOn(components[i]))
            {
                hasController = true;
                Set(controller, axis);
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller and not ILayoutSelfController && IsOn(components[i]))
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

    private static bool TakesPart(LayoutRect rect, out bool hasGroup)
    {
        var components = rect.SceneObject.Components;
        var hasElement = false;
        hasGroup = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement && IsOn(components[i]))
            {
                hasElement = true;
                hasGroup |= components[i] is ILayoutGroup;
            }
        }
        return hasElement;
    }

    private static bool IsOn(Component component) => component is not Behaviour behaviour || behaviour.IsActiveAndEnabled;
}
