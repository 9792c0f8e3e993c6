/*
 * Changing a fit mode, enabling or disabling the component, or a change in child count marks the
 * rectangle for a layout rebuild; no size is set at that moment. The sizing happens in the two
 * SetLayout methods, which share Fit and one tracker. Horizontal has to run first, because it
 * clears the tracker that both axes record into.
 */
namespace Zorva.Engine.UI;

/// <summary>
/// Sizes its own rectangle to the minimum or preferred size of its object's layout elements
/// (a layout group on the same object, a text), per axis.
/// </summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    private FitMode horizontalFit;
    private FitMode verticalFit;
    /// <summary>
    /// No real child count equals -1, so the first late update requests a layout even with no
    /// children.
    /// </summary>
    private int lastChildCount = -1;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set
        {
            horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set
        {
            verticalFit = value;
            SetDirty();
        }
    }

    public DrivenRectTracker Tracker { get; } = new();

    public void SetLayoutHorizontal()
    {
        Tracker.Clear();
        Fit(LayoutAxis.Horizontal, horizontalFit);
    }

    public void SetLayoutVertical() => Fit(LayoutAxis.Vertical, verticalFit);

    public void SetDirty()
    {
        if (IsActiveAndEnabled && Transform is LayoutRect rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        Tracker.Clear();
        // Tests the object, not this component, so switching off the fitter alone still gets the
        // rectangle laid out again.
        if (Transform is LayoutRect rect && rect.SceneObject.ActiveInHierarchy)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnLateUpdate()
    {
        var count = Transform.ChildCount;
        if (count != lastChildCount)
        {
            lastChildCount = count;
            SetDirty();
        }
    }

    private void Fit(LayoutAxis axis, FitMode fit)
    {
        // An unconstrained axis is neither resized nor recorded as driven.
        if (fit == FitMode.Unconstrained || Transform is not LayoutRect rect)
        {
            return;
        }
        Tracker.Add(this, rect, axis == LayoutAxis.Horizontal ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY);
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
