/*
 * Computes a row's or column's layout sizes and later places its children from them, one axis per
 * call. A subclass picks the direction with isVertical and calls CalcAlongAxis in the input
 * passes, which stores totals in the base class. SetChildrenAlongAxis then reads those totals, so
 * it must run after the calculation for the same axis. Both use the child list the base class
 * collects in the horizontal input pass and GetChildSizes with the same flags, which keeps totals
 * and placement in agreement.
 */
namespace Zorva.Engine.UI;

/// <summary>
/// Lines children up along one axis with spacing between them. With child size control the
/// group sizes the children from their layout sizes (minimum, then preferred, then sharing the
/// surplus by flexible size); force expand counts every child as flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight = true;
    private bool childControlWidth = true;
    private bool childControlHeight = true;

    public float Spacing
    {
        get => spacing;
        set => SetProperty(ref spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => SetProperty(ref childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => SetProperty(ref childForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => SetProperty(ref childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => SetProperty(ref childControlHeight, value);
    }

    /// <summary>Sums (along the group's axis) or maxima (across it) of the children's sizes, with padding.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = PaddingAlong(axis);
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when this axis runs across the line of children: a column (isVertical) on axis 0,
        // or a row on axis 1.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the line the children share the same space, so the largest one decides.
                // Padding is added per child because the running total already starts at the
                // padding.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // The loop added one spacing per child, but gaps lie only between children. Three
            // children of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and with size control, sizes) the children along an axis within the group's rectangle.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOtherAxis)
        {
            var innerSize = size - PaddingAlong(axis);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // The slot takes the inner size, held between the child's minimum and its
                // preferred size, or the group's size if it is flexible. With size 100, padding
                // 20, minimum 30 and preferred 50, a rigid child gets 50 and a flexible one 80.
                var required = Math.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var childSize = axis == 0 ? child.Size.X : child.Size.Y;
                    // The child keeps its size and is aligned inside its slot: a child of 40 in a
                    // slot of 100 at alignment 0.5 moves 30 further in.
                    SetChildAlongAxis(child, axis, start + (required - childSize) * alignment);
                }
            }
            return;
        }

        var pos = axis == 0 ? (float)Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                // Nobody absorbs the surplus, so the whole line shifts by the alignment. Padding
                // is subtracted because GetStartOffset adds it again.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - PaddingAlong(axis));
            }
            else
            {
                // Surplus per unit of flexible size: 60 left over for children with flexible 1 and
                // 2 gives 20 and 40.
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }
        var minToPreferred = 0f;
        // Equal totals would divide by zero. Each child's minimum then equals its preferred size,
        // so a factor of 0 still yields the right size.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // Between the totals, children grow from minimum to preferred by the same fraction.
            // Totals of 100 and 200 in a size of 150 give 0.5, so a child of 20 to 60 gets 40.
            // Below the total minimum the factor stays 0 and the children overflow.
            minToPreferred = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var ownSize = axis == 0 ? child.Size.X : child.Size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - ownSize) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // spread out under force expand.
            pos += childSize + spacing;
        }
    }

    private static void GetChildSizes(LayoutRect child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // Without size control the child's current size is both minimum and preferred, so its
        // layout elements are not consulted and only force expand can make it flexible.
        if (!controlSize)
        {
            min = axis == 0 ? child.Size.X : child.Size.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis == 0 ? LayoutAxis.Horizontal : LayoutAxis.Vertical, out min, out preferred, out flexible);
        }
        if (forceExpand)
        {
            // Raises to 1 rather than overwriting, so a child with flexible 3 still gets three
            // times the share of one with 0.
            flexible = Math.Max(flexible, 1f);
        }
    }
}
