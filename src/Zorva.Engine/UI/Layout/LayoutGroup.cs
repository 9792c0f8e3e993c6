using System.Numerics;
using Zorva.Engine.Text;

namespace Zorva.Engine.UI;

/// <summary>
/// Places the active child rectangles of its object. It reports the sizes the children need
/// as its own layout sizes; it is marked for a rebuild when it is enabled, when a setting
/// changes, and when its number of active children or its own size changed since the last
/// layout (checked in the late update, before the layout stage).
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<LayoutRect> rectChildren = [];
    private RectOffset padding = new();
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private Vector2 totalMinSize;
    private Vector2 totalPreferredSize;
    private Vector2 totalFlexibleSize;
    private int lastChildCount = -1;
    private Vector2 lastSize;

    public RectOffset Padding
    {
        get => padding;
        set
        {
            padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => SetProperty(ref childAlignment, value);
    }

    /// <summary>The properties of the children this group sets.</summary>
    public DrivenRectTracker Tracker { get; } = new();

    public float MinWidth => totalMinSize.X;

    public float PreferredWidth => totalPreferredSize.X;

    public float FlexibleWidth => totalFlexibleSize.X;

    public float MinHeight => totalMinSize.Y;

    public float PreferredHeight => totalPreferredSize.Y;

    public float FlexibleHeight => totalFlexibleSize.Y;

    public int LayoutPriority => 0;

    protected LayoutRect RectTransform => (LayoutRect)Transform;

    /// <summary>The children laid out, as of the last horizontal input pass.</summary>
    protected IReadOnlyList<LayoutRect> RectChildren => rectChildren;

    /// <summary>Collects the children taking part; subclasses then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i) is LayoutRect child && child.SceneObject.ActiveInHierarchy && !LayoutUtility.IsIgnored(child))
            {
                rectChildren.Add(child);
            }
        }
        Tracker.Clear();
        lastChildCount = CountActiveChildren();
        lastSize = RectTransform.Size;
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Queues this group's layout for the coming layout stage.</summary>
    public void SetDirty()
    {
        if (IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        Tracker.Clear();
        if (Transform is LayoutRect rect && rect.SceneObject.ActiveInHierarchy)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnLateUpdate()
    {
        if (lastChildCount != CountActiveChildren() || lastSize != RectTransform.Size)
        {
            SetDirty();
        }
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        SetDirty();
    }

    protected float PaddingAlong(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;

    /// <summary>Where the alignment puts content along an axis: 0 at the left (top), 1 at the right (bottom).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        var anchor = (int)childAlignment;
        return axis == 0 ? anchor % 3 * 0.5f : anchor / 3 * 0.5f;
    }

    /// <summary>Where content of the given size starts along an axis, from the left (top) edge, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + PaddingAlong(axis);
        var available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMinSize.X : totalMinSize.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferredSize.X : totalPreferredSize.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexibleSize.X : totalFlexibleSize.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMinSize.X = min;
            totalPreferredSize.X = preferred;
            totalFlexibleSize.X = flexible;
        }
        else
        {
            totalMinSize.Y = min;
            totalPreferredSize.Y = preferred;
            totalFlexibleSize.Y = flexible;
        }
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the left (top) edge along an axis, keeping its size.</summary>
    protected void SetChildAlongAxis(LayoutRect child, int axis, float pos)
    {
        var size = axis == 0 ? child.Size.X : child.Size.Y;
        Place(child, axis, pos, size, setSize: false);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the left (top) edge along an axis, with that size.</summary>
    protected void SetChildAlongAxis(LayoutRect child, int axis, float pos, float size) => Place(child, axis, pos, size, setSize: true);

    private void Place(LayoutRect child, int axis, float pos, float size, bool setSize)
    {
        // Anchored at the parent's top-left corner on that axis, so positions run right and down.
        if (axis == 0)
        {
            Tracker.Add(this, child, DrivenProperties.AnchoredPositionX | DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | (setSize ? DrivenProperties.SizeDeltaX : 0));
            child.AnchorMin = child.AnchorMin with { X = 0f };
            child.AnchorMax = child.AnchorMax with { X = 0f };
            var sizeDelta = child.SizeDelta;
            if (setSize)
            {
                sizeDelta.X = size;
                child.SizeDelta = sizeDelta;
            }
            child.AnchoredPosition = child.AnchoredPosition with { X = pos + size * child.Pivot.X };
        }
        else
        {
            Tracker.Add(this, child, DrivenProperties.AnchoredPositionY | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | (setSize ? DrivenProperties.SizeDeltaY : 0));
            child.AnchorMin = child.AnchorMin with { Y = 1f };
            child.AnchorMax = child.AnchorMax with { Y = 1f };
            var sizeDelta = child.SizeDelta;
            if (setSize)
            {
                sizeDelta.Y = size;
                child.SizeDelta = sizeDelta;
            }
            child.AnchoredPosition = child.AnchoredPosition with { Y = -pos - size * (1f - child.Pivot.Y) };
        }
    }

    private int CountActiveChildren()
    {
        var transform = Transform;
        var count = 0;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).SceneObject.ActiveSelf)
            {
                count++;
            }
        }
        return count;
    }
}
