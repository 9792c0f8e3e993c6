/*
 * Scrolls a content rectangle inside a view rectangle by comparing two boxes in the view's space,
 * contentBounds and viewBounds, which RecomputeBounds refreshes. Drag, wheel and glide work out an
 * anchored position, correct it with CalculateOffset where the movement type asks for it, and hand
 * it to SetContentAnchoredPosition; scrollbars and the normalised properties go through
 * SetNormalizedPosition. OnLateUpdate runs the elastic pull and inertia, then updates the bars and
 * raises OnValueChanged if something differs from the last snapshot. In a layout pass, Rebuild
 * reads the bar sizes at Prelayout, the SetLayout methods share out the room, and Rebuild takes a
 * new snapshot at PostLayout.
 */
using System.Numerics;

namespace Zorva.Engine.UI;

/// <summary>
/// A view onto content larger than itself, moved by dragging and the wheel. At the edges the
/// content stops, springs back (a critically damped pull taking about <see cref="Elasticity"/>
/// seconds, with over-drags shortened by a rubber band), or moves freely; after a release it
/// glides on with its velocity decaying by <see cref="DecelerationRate"/> per second until
/// below 1 unit per second. Optional scrollbars show and set the normalised position, and may
/// hide (and give their room to the view) while the content fits.
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    private LayoutRect? content;
    private LayoutRect? viewport;
    private Scrollbar? horizontalScrollbar;
    private Scrollbar? verticalScrollbar;
    private ScrollbarVisibility horizontalScrollbarVisibility;
    private ScrollbarVisibility verticalScrollbarVisibility;
    private float horizontalScrollbarSpacing;
    private float verticalScrollbarSpacing;
    /// <summary>
    /// Kept in fields so that RemoveListener is given the same delegate AddListener received.
    /// </summary>
    private readonly Action<float> horizontalListener;
    private readonly Action<float> verticalListener;

    /// <summary>
    /// Pointer and content positions at the start of a drag. OnDrag works from these fixed points,
    /// so rounding does not add up from one event to the next.
    /// </summary>
    private Vector2 pointerStartLocalCursor;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Both boxes are in the view's local space and hold the result of the last RecomputeBounds, so
    /// a method that needs current values refreshes them first.
    /// </summary>
    private Bounds viewBounds;
    private Bounds contentBounds;
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// The snapshot OnLateUpdate compares against to decide whether anything moved; prevPosition
    /// also gives the drag speed.
    /// </summary>
    private Vector2 prevPosition;
    private Bounds prevContentBounds;
    private Bounds prevViewBounds;
    /// <summary>
    /// False from OnDisable until the next PostLayout rebuild; while false, EnsureLayoutHasRebuilt
    /// forces a canvas update.
    /// </summary>
    private bool hasRebuiltLayout;
    /// <summary>
    /// The expand flags and bar sizes are read in UpdateCachedData at Prelayout and used by the
    /// SetLayout methods later in the same pass, so a change to a bar needs SetDirtyCaching, not
    /// just SetDirty.
    /// </summary>
    private bool hSliderExpand;
    private bool vSliderExpand;
    private float hSliderHeight;
    private float vSliderWidth;

    public ScrollView()
    {
        horizontalListener = SetHorizontalNormalizedPosition;
        verticalListener = SetVerticalNormalizedPosition;
    }

    public LayoutRect? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The visible area; the view's own rectangle when unset.</summary>
    public LayoutRect? Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            SetDirtyCaching();
        }
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic pull takes to bring the content back, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps per second after a release.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>
    /// Moves the listener from the old bar to the new one. While the view is disabled nothing is
    /// added here, because OnEnable adds the listener itself and a second registration would
    /// otherwise follow.
    /// </summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            horizontalScrollbar?.OnValueChanged.RemoveListener(horizontalListener);
            horizontalScrollbar = value;
            if (IsActiveAndEnabled)
            {
                horizontalScrollbar?.OnValueChanged.AddListener(horizontalListener);
            }
            SetDirtyCaching();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(verticalListener);
            verticalScrollbar = value;
            if (IsActiveAndEnabled)
            {
                verticalScrollbar?.OnValueChanged.AddListener(verticalListener);
            }
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility
    {
        get => horizontalScrollbarVisibility;
        set
        {
            horizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility VerticalScrollbarVisibility
    {
        get => verticalScrollbarVisibility;
        set
        {
            verticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public float HorizontalScrollbarSpacing
    {
        get => horizontalScrollbarSpacing;
        set
        {
            horizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float VerticalScrollbarSpacing
    {
        get => verticalScrollbarSpacing;
        set
        {
            verticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Raised with the normalised position whenever the content or view moved or changed size.</summary>
    [AuthoredField]
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Units per second the content moves by itself (inertia or the elastic pull).</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>The properties of the view and the scrollbars the scroll view drives.</summary>
    public DrivenRectTracker Tracker { get; } = new();

    public bool IsDragging => dragging;

    // Computed from the laid-out content: a copy reads it from its own layout, never from the original.
    [NotAuthored]
    public Vector2 NormalizedPosition
    {
        // Both getters refresh the bounds, so the result reflects the content's present place even
        // between frames.
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are set one after the other, and each call refreshes the bounds and zeroes
            // the speed of its own axis if it moves the content.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's left, 1 with its right edge at the view's right.</summary>
    [NotAuthored]
    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // With nothing hidden the division below would be by zero or close to it, so the
            // answer is only 0 or 1, depending on which side the content lies.
            if (contentBounds.Size.X <= viewBounds.Size.X || MathF.Abs(contentBounds.Size.X - viewBounds.Size.X) < 1e-4f)
            {
                return viewBounds.Min.X > contentBounds.Min.X ? 1f : 0f;
            }
            // The part hidden on the left over the whole hidden length: a view from 0 to 100 with
            // content from -50 to 250 gives 50 / 200 = 0.25.
            return (viewBounds.Min.X - contentBounds.Min.X) / (contentBounds.Size.X - viewBounds.Size.X);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom edge at the view's bottom, 1 with its top edge at the view's top.</summary>
    [NotAuthored]
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (contentBounds.Size.Y <= viewBounds.Size.Y || MathF.Abs(contentBounds.Size.Y - viewBounds.Size.Y) < 1e-4f)
            {
                return viewBounds.Min.Y > contentBounds.Min.Y ? 1f : 0f;
            }
            return (viewBounds.Min.Y - contentBounds.Min.Y) / (contentBounds.Size.Y - viewBounds.Size.Y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Compares the boxes as last computed and does not refresh them. Content smaller than the view
    /// was already padded to view size by RecomputeBounds, and the 0.01 margin keeps rounding from
    /// switching a bar on: 100.005 units in a view of 100 need no scrolling.
    /// </summary>
    public bool HScrollingNeeded => contentBounds.Size.X > viewBounds.Size.X + 0.01f;

    public bool VScrollingNeeded => contentBounds.Size.Y > viewBounds.Size.Y + 0.01f;

    /// <summary>
    /// These layout figures are constants, so the size of the content is not reported through them.
    /// </summary>
    public float MinWidth => -1f;

    public float PreferredWidth => -1f;

    public float FlexibleWidth => -1f;

    public float MinHeight => -1f;

    public float PreferredHeight => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => -1;

    /// <summary>
    /// Without a viewport the view's own Transform is used, and the cast requires it to be a
    /// LayoutRect.
    /// </summary>
    protected LayoutRect ViewRect => viewport ?? (LayoutRect)Transform;

    /// <summary>Stops any gliding or elastic motion.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>True when the view is active and enabled and has content.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled && content is { IsDestroyed: false };

    /// <summary>
    /// Stops a glide as soon as the left button goes down on the view. An elastic pull starts again
    /// in OnLateUpdate if the content is still past an edge and no drag has begun.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // IsActive also checks that content exists and is not destroyed, which is what allows
        // content! further down; the other handlers rely on it in the same way.
        if (eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }
        UpdateBounds();
        pointerStartLocalCursor = ViewRect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local) ? local : Vector2.Zero;
        contentStartPosition = content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }
        // When the pointer cannot be mapped into the view's plane, the content keeps its last
        // place and the drag goes on with the next event.
        if (!ViewRect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        UpdateBounds();
        // The wanted place is the start position plus the whole pointer travel since the drag
        // began, not the travel since the last event.
        var position = contentStartPosition + (local - pointerStartLocalCursor);
        // CalculateOffset expects a move relative to where the content is now, because
        // contentBounds describes the current position.
        var offset = CalculateOffset(position - content!.AnchoredPosition);
        // This puts the content exactly at the edge, which is the final result for Clamped;
        // Unrestricted gets a zero offset and is left as it was.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Gives back a shortened part of the over-drag. Pulled 20 units past the left edge of
            // a view 100 wide, the offset is -20 and RubberDelta about -9.9, so the content ends
            // about 9.9 units past the edge.
            if (offset.X != 0f)
            {
                position.X -= ScrollMath.RubberDelta(offset.X, viewBounds.Size.X);
            }
            if (offset.Y != 0f)
            {
                position.Y -= ScrollMath.RubberDelta(offset.Y, viewBounds.Size.Y);
            }
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// IsActive is not asked here, so the drag also ends when the content has gone in the meantime.
    /// The velocity is left alone, since OnLateUpdate glides on with it.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive())
        {
            return;
        }
        // A wheel event can arrive before the first layout pass, when the rectangles do not yet
        // have their sizes.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel input is positive downwards; up is positive in the view.
        delta.Y *= -1f;
        // A view that scrolls one way uses whichever wheel axis moved more: for a vertical view, a
        // delta of (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        var position = content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected at once. With Elastic the wheel may push the content past an
        // edge, and OnLateUpdate then springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // Bar sizes and expand flags have to be known before the SetLayout methods run, hence
        // Prelayout.
        if (executing == CanvasUpdate.Prelayout)
        {
            UpdateCachedData();
        }
        if (executing == CanvasUpdate.PostLayout)
        {
            // By PostLayout the rectangles have their sizes. Taking the snapshot here means that
            // changes made by this layout pass do not count as movement in the next OnLateUpdate.
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            hasRebuiltLayout = true;
        }
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    /// <summary>
    /// Nothing to gather, because the layout figures above are constants.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Stretches the view over the scroll view and makes room for the scrollbars that expand.</summary>
    public virtual void SetLayoutHorizontal()
    {
        // Releases what the previous pass drove, so a bar that no longer expands the view leaves
        // no properties marked as driven.
        Tracker.Clear();
        var view = ViewRect;
        // Starts from the full area, as if no bar were shown; otherwise the room taken in the last
        // pass would influence whether the bars are needed now.
        if (hSliderExpand || vSliderExpand)
        {
            Tracker.Add(this, view, DrivenProperties.Anchors | DrivenProperties.SizeDelta | DrivenProperties.AnchoredPosition);
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            // The content's size may depend on the view's size, so it is laid out again before the
            // bounds are measured.
            RebuildContent();
            RecomputeBounds();
        }
        // The vertical bar goes first because narrowing the view can change the content's layout,
        // and so its width and height, before the horizontal bar is judged.
        if (vSliderExpand && VScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(vSliderWidth + verticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContent();
            RecomputeBounds();
        }
        if (hSliderExpand && HScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(hSliderHeight + horizontalScrollbarSpacing));
            RecomputeBounds();
        }
        // Making room for the horizontal bar may have made vertical scrolling needed.
        if (vSliderExpand && VScrollingNeeded && view.SizeDelta.X == 0f && view.SizeDelta.Y < 0f)
        {
            view.SizeDelta = new Vector2(-(vSliderWidth + verticalScrollbarSpacing), view.SizeDelta.Y);
        }
    }

    public virtual void SetLayoutVertical()
    {
        // Runs after SetLayoutHorizontal, whose bounds decide here how long the bars may be.
        UpdateScrollbarLayout();
        RecomputeBounds();
    }

    /// <summary>Marks the view's rectangle for a layout rebuild.</summary>
    public void SetDirty()
    {
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild((LayoutRect)Transform);
        }
    }

    /// <summary>Also queues the view's own rebuild, so its cached data is read again.</summary>
    public void SetDirtyCaching()
    {
        if (!IsActive())
        {
            return;
        }
        // The registration makes the registry call Rebuild on this view, and its Prelayout step is
        // what calls UpdateCachedData.
        CanvasUpdateRegistry.Of(World).RegisterForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild((LayoutRect)Transform);
    }

    protected override void OnEnable()
    {
        horizontalScrollbar?.OnValueChanged.AddListener(horizontalListener);
        verticalScrollbar?.OnValueChanged.AddListener(verticalListener);
        // Registered directly, so that the view is rebuilt even while it has no content; SetDirty
        // does nothing in that case.
        CanvasUpdateRegistry.Of(World).RegisterForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.Of(World).UnregisterForRebuild(this);
        horizontalScrollbar?.OnValueChanged.RemoveListener(horizontalListener);
        verticalScrollbar?.OnValueChanged.RemoveListener(verticalListener);
        dragging = false;
        // Layout may change while the view is disabled, so after enabling it must be built again
        // before positions are trusted.
        hasRebuiltLayout = false;
        Tracker.Clear();
        velocity = Vector2.Zero;
        // Marks the layout only if the object itself is still active, that is, when just this
        // component was switched off.
        if (Transform is LayoutRect rect && rect.SceneObject.ActiveInHierarchy)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnLateUpdate()
    {
        if (content is not { IsDestroyed: false })
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        var dt = World.Time.UnscaledDeltaTime;
        // A zero move asks how far the content is past an edge right now.
        var offset = CalculateOffset(Vector2.Zero);
        // A drag sets the position itself, so the pull and the glide wait until it ends. The dt
        // check skips frames in which no time has passed.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var axisOffset = axis == 0 ? offset.X : offset.Y;
                var axisVelocity = axis == 0 ? velocity.X : velocity.Y;
                var axisPosition = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && axisOffset != 0f)
                {
                    // The spring aims at the place where the edges meet and takes over the current
                    // speed, so a glide that runs past an edge slows down and turns back without a
                    // jump.
                    axisPosition = ScrollMath.SmoothDamp(axisPosition, axisPosition + axisOffset, ref axisVelocity, Elasticity, dt);
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135, a speed of 1000 drops to 135 after one second, whether in 30 steps or
                    // 60.
                    axisVelocity *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(axisVelocity) < 1f)
                    {
                        axisVelocity = 0f;
                    }
                    axisPosition += axisVelocity * dt;
                }
                else
                {
                    // Without inertia the speed is dropped, so turning Inertia off also ends a
                    // glide in progress.
                    axisVelocity = 0f;
                }
                if (axis == 0)
                {
                    position.X = axisPosition;
                    velocity.X = axisVelocity;
                }
                else
                {
                    position.Y = axisPosition;
                    velocity.Y = axisVelocity;
                }
            }
            if (velocity != Vector2.Zero || offset != Vector2.Zero)
            {
                if (MovementType == MovementType.Clamped)
                {
                    // The glide may have carried the content over an edge in this step, so the new
                    // position is corrected before it is applied.
                    offset = CalculateOffset(position - content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }
        if (dragging && Inertia && dt > 0f)
        {
            // prevPosition is the last snapshot, so a pointer held still gives a speed of 0 and
            // the velocity fades before the release.
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the measured speed to even out jerky input: a frame of 0.02 s moves
            // the velocity 20 % of the way, and from 0.1 s on it takes the new speed whole.
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        // Compares with the snapshot instead of a flag, so moves made by other code, such as
        // setting the content's position directly, are noticed as well.
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            // The bars are brought up to date before listeners run, and the snapshot is renewed
            // last so that the same change is not reported twice.
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
    }

    /// <summary>Moves the content; axes the view does not scroll keep their place, and changes under √0.001 are dropped.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // Drag, wheel and glide end up here, so an override sees those moves;
        // SetNormalizedPosition writes LocalPosition itself and does not pass through.
        var current = content!.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        if ((position - current).LengthSquared() > 0.001f)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>The correction that would bring the content back inside the view after moving it by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        // The delta is applied to a copy of the box, so a move can be tested before it is made.
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            // A gap at the left edge gives a negative correction: view from 0 to 100, content from
            // 0 to 300, delta 20 gives -20. Content is at least as wide as the view after padding,
            // so a gap can open on one side only.
            if (min.X > viewBounds.Min.X + 0.001f)
            {
                offset.X = viewBounds.Min.X - min.X;
            }
            else if (max.X < viewBounds.Max.X - 0.001f)
            {
                offset.X = viewBounds.Max.X - max.X;
            }
        }
        if (Vertical)
        {
            // The 0.001 tolerance keeps rounding from being taken for a gap, which would keep the
            // elastic pull running.
            if (max.Y < viewBounds.Max.Y - 0.001f)
            {
                offset.Y = viewBounds.Max.Y - max.Y;
            }
            else if (min.Y > viewBounds.Min.Y + 0.001f)
            {
                offset.Y = viewBounds.Min.Y - min.Y;
            }
        }
        return offset;
    }

    /// <summary>Brings the layout up to date first when it has not been built since the view was enabled.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        var registry = CanvasUpdateRegistry.Of(World);
        // Forcing an update from inside a rebuild would start a second one within the first, so a
        // call made during layout goes on with the present rectangles.
        if (!hasRebuiltLayout && !registry.IsRebuildingLayout)
        {
            registry.ForceUpdateCanvases();
        }
    }

    protected void UpdateBounds()
    {
        RecomputeBounds();
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is not { IsDestroyed: false })
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // The hidden length is 0 when the content fits, so any value then lines the padded content
        // box up with the view.
        var hidden = axis == 0 ? contentBounds.Size.X - viewBounds.Size.X : contentBounds.Size.Y - viewBounds.Size.Y;
        var viewMin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        var contentMin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        // The inverse of the getter: value 0.25 with 200 units hidden and the view starting at 0
        // puts the content's low edge at -50. The value is not clamped, so one outside 0 to 1 goes
        // past an edge.
        var wantedMin = viewMin - value * hidden;
        var local = content.LocalPosition;
        var current = axis == 0 ? local.X : local.Y;
        var target = current + wantedMin - contentMin;
        if (MathF.Abs(current - target) > 0.01f)
        {
            if (axis == 0)
            {
                local.X = target;
                // Stops the glide on this axis, which would otherwise carry the content away from
                // the position just set.
                velocity.X = 0f;
            }
            else
            {
                local.Y = target;
                velocity.Y = 0f;
            }
            content.LocalPosition = local;
            UpdateBounds();
        }
    }

    private void UpdatePrevData()
    {
        prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is not null)
        {
            // An over-pull shortens the handle: with a view of 100 and content of 300 the size is
            // 0.33, and 20 units past an edge make it 80 / 300 = 0.27.
            horizontalScrollbar.Size = contentBounds.Size.X > 0f
                ? Math.Clamp((viewBounds.Size.X - MathF.Abs(offset.X)) / contentBounds.Size.X, 0f, 1f)
                : 1f;
            // Set silently, because a notification would come back through the listener into
            // SetNormalizedPosition, which may move the content and stop its glide.
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.Size = contentBounds.Size.Y > 0f
                ? Math.Clamp((viewBounds.Size.Y - MathF.Abs(offset.Y)) / contentBounds.Size.Y, 0f, 1f)
                : 1f;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(horizontalScrollbar, horizontalScrollbarVisibility, HScrollingNeeded);
        Show(verticalScrollbar, verticalScrollbarVisibility, VScrollingNeeded);
    }

    private static void Show(Scrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        // A permanent bar is left as it is, so it can still be switched on or off by other code.
        if (bar is null || visibility == ScrollbarVisibility.Permanent)
        {
            return;
        }
        if (bar.SceneObject.ActiveSelf != needed)
        {
            bar.SceneObject.SetActive(needed);
        }
    }

    private void UpdateScrollbarLayout()
    {
        // The horizontal bar gives way to the vertical one, hence the crossed flag. A vertical bar
        // 20 wide with a spacing of 3 shortens it by 23 while vertical scrolling is needed, and by
        // nothing otherwise.
        if (vSliderExpand && horizontalScrollbar?.Transform is LayoutRect h)
        {
            Tracker.Add(this, h, DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | DrivenProperties.SizeDeltaX | DrivenProperties.AnchoredPositionX);
            // Only the X parts are driven; the bar's height and vertical place stay as authored.
            h.AnchorMin = h.AnchorMin with { X = 0f };
            h.AnchorMax = h.AnchorMax with { X = 1f };
            h.AnchoredPosition = h.AnchoredPosition with { X = 0f };
            h.SizeDelta = h.SizeDelta with { X = VScrollingNeeded ? -(vSliderWidth + verticalScrollbarSpacing) : 0f };
        }
        if (hSliderExpand && verticalScrollbar?.Transform is LayoutRect v)
        {
            Tracker.Add(this, v, DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | DrivenProperties.SizeDeltaY | DrivenProperties.AnchoredPositionY);
            v.AnchorMin = v.AnchorMin with { Y = 0f };
            v.AnchorMax = v.AnchorMax with { Y = 1f };
            v.AnchoredPosition = v.AnchoredPosition with { Y = 0f };
            v.SizeDelta = v.SizeDelta with { Y = HScrollingNeeded ? -(hSliderHeight + horizontalScrollbarSpacing) : 0f };
        }
    }

    private void UpdateCachedData()
    {
        var own = Transform;
        // The layout steps stretch anchors over the parent, which fits only when the view and the
        // bars are direct children. With no viewport the view is this very rectangle, so the test
        // fails and the view does not resize itself.
        var viewIsChild = ReferenceEquals(ViewRect.Parent, own);
        var hIsChild = horizontalScrollbar is null || ReferenceEquals(horizontalScrollbar.Transform.Parent, own);
        var vIsChild = verticalScrollbar is null || ReferenceEquals(verticalScrollbar.Transform.Parent, own);
        var allowed = viewIsChild && hIsChild && vIsChild;
        hSliderExpand = allowed && horizontalScrollbar is not null && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        vSliderExpand = allowed && verticalScrollbar is not null && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        hSliderHeight = horizontalScrollbar?.Transform is LayoutRect h ? h.Rect.Height : 0f;
        vSliderWidth = verticalScrollbar?.Transform is LayoutRect v ? v.Rect.Width : 0f;
    }

    private void RebuildContent()
    {
        if (content is { IsDestroyed: false })
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }
    }

    /// <summary>
    /// The view's box in its own space, and the content's box in the view's space; content
    /// smaller than the view counts as view-sized, placed by its pivot.
    /// </summary>
    private void RecomputeBounds()
    {
        var view = ViewRect;
        var viewRect = view.Rect;
        viewBounds = new Bounds(viewRect.Min, viewRect.Max);
        if (content is not { IsDestroyed: false })
        {
            // Empty bounds make both ScrollingNeeded properties false, and UpdateScrollbars then
            // gives the bars their full size.
            contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        // Taking the corners through world space allows for scale, rotation and objects in
        // between; the result is the upright box around the four corners.
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        // Pads short content to the view's size, keeping the edge its pivot is on. In a view from
        // 0 to 100, content from 0 to 40 with pivot 0 has its centre moved from 20 to 50, giving 0
        // to 100: no gap, so no correction.
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Size.X;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Size.Y;
        }
        contentBounds = new Bounds(center - size * 0.5f, center + size * 0.5f);
    }

    /// <summary>
    /// A record struct compares by value, which the change test in OnLateUpdate relies on.
    /// </summary>
    private readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
