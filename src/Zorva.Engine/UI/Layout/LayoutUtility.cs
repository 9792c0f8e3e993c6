/*
 * Answers size queries by walking an object's components on each call, with no cached results.
 * Single sizes go through GetProperty, while GetSizes collects three sizes for one axis through
 * Take. Both apply the same selection rule, so a change to one must be made in the other or the
 * two paths will disagree. Elements report what their last input pass calculated, so those passes
 * must run first for current results.
 */
namespace Zorva.Engine.UI;

/// <summary>
/// Reads the layout sizes of an object from its enabled layout elements: the highest priority
/// with an opinion (a value of 0 or more) wins, the largest value among equal priorities.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(LayoutRect rect, LayoutAxis axis) => axis == LayoutAxis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(LayoutRect rect, LayoutAxis axis) => axis == LayoutAxis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(LayoutRect rect, LayoutAxis axis) => axis == LayoutAxis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// Yields 0 when no enabled element has an opinion, as do the other size queries.
    /// </summary>
    public static float GetMinWidth(LayoutRect rect) => GetProperty(rect, Property.MinWidth, 0f);

    public static float GetMinHeight(LayoutRect rect) => GetProperty(rect, Property.MinHeight, 0f);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(LayoutRect rect) =>
        Math.Max(GetProperty(rect, Property.MinWidth, 0f), GetProperty(rect, Property.PreferredWidth, 0f));

    /// <summary>
    /// Minimum and preferred height may come from different elements, so the larger is taken: a
    /// minimum of 30 with a preferred 20 gives 30.
    /// </summary>
    public static float GetPreferredHeight(LayoutRect rect) =>
        Math.Max(GetProperty(rect, Property.MinHeight, 0f), GetProperty(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleWidth(LayoutRect rect) => GetProperty(rect, Property.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(LayoutRect rect) => GetProperty(rect, Property.FlexibleHeight, 0f);

    /// <summary>Minimum, preferred (never below the minimum) and flexible size along an axis, in one walk of the components.</summary>
    public static void GetSizes(LayoutRect rect, LayoutAxis axis, out float min, out float preferred, out float flexible)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var horizontal = axis == LayoutAxis.Horizontal;
        float bestMin = 0f, bestPreferred = 0f, bestFlexible = 0f;
        // Each size tracks its own winning priority, so one element can decide the preferred size
        // and another the minimum. With priority 1 giving minimum -1 and preferred 80, and
        // priority 0 giving 30 and 50, the result is 30 and 80.
        int minPriority = int.MinValue, preferredPriority = int.MinValue, flexiblePriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsOn(components[i]))
            {
                continue;
            }
            var priority = element.LayoutPriority;
            Take(horizontal ? element.MinWidth : element.MinHeight, priority, ref bestMin, ref minPriority);
            Take(horizontal ? element.PreferredWidth : element.PreferredHeight, priority, ref bestPreferred, ref preferredPriority);
            Take(horizontal ? element.FlexibleWidth : element.FlexibleHeight, priority, ref bestFlexible, ref flexiblePriority);
        }
        min = bestMin;
        preferred = Math.Max(bestMin, bestPreferred);
        flexible = bestFlexible;
    }

    /// <summary>True when the object has an enabled element asking to be left out of its parent's layout.</summary>
    public static bool IsIgnored(LayoutRect rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // One enabled component asking to be ignored is enough, whatever the others say;
            // priority plays no part.
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && IsOn(components[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Components that are not a Behaviour have no enabled state to test, so they count as on.
    /// LayoutRebuilder uses the same test, so its passes and these queries agree on which
    /// components take part.
    /// </summary>
    internal static bool IsOn(Component component) => component is not Behaviour behaviour || behaviour.IsActiveAndEnabled;

    private static float GetProperty(LayoutRect rect, Property property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var best = defaultValue;
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsOn(components[i]))
            {
                continue;
            }
            var priority = element.LayoutPriority;
            // A lower priority cannot win any more, so its value is not even read.
            if (priority < bestPriority)
            {
                continue;
            }
            var value = Read(element, property);
            // Skipped before the priority is recorded; otherwise an element without an opinion
            // would shut out lower priorities that have one.
            if (value < 0f)
            {
                continue;
            }
            if (priority > bestPriority)
            {
                // A higher priority replaces the value even when its own is smaller: 10 at
                // priority 1 beats 90 at priority 0, in either component order.
                best = value;
                bestPriority = priority;
            }
            else if (value > best)
            {
                best = value;
            }
        }
        return best;
    }

    /// <summary>
    /// Applies one element's value to a running best and its priority. It leaves both untouched for
    /// a negative value or a lower priority, and on a tie only a larger value replaces the best.
    /// </summary>
    private static void Take(float value, int priority, ref float best, ref int bestPriority)
    {
        if (value < 0f || priority < bestPriority)
        {
            return;
        }
        if (priority > bestPriority)
        {
            best = value;
            bestPriority = priority;
        }
        else if (value > best)
        {
            best = value;
        }
    }

    /// <summary>
    /// The last arm catches everything not listed, so a new Property member needs its own arm or it
    /// would read the flexible height.
    /// </summary>
    private static float Read(ILayoutElement element, Property property) => property switch
    {
        Property.MinWidth => element.MinWidth,
        Property.PreferredWidth => element.PreferredWidth,
        Property.FlexibleWidth => element.FlexibleWidth,
        Property.MinHeight => element.MinHeight,
        Property.PreferredHeight => element.PreferredHeight,
        _ => element.FlexibleHeight,
    };

    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }
}
