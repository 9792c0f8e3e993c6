/*
 * Moves a list whose live cells cover only part of its items, and keeps its scrollbars, viewport
 * and change event in step. Dragging, the wheel and inertia each work out a content position and
 * pass it to SetContentAnchoredPosition, while normalised positions and scrollbars go through
 * SetNormalizedPosition; both end in UpdateBounds(true), which lets the cells follow. OnLateUpdate
 * runs springing and inertia, then reports changes. During layout, Rebuild reads the bars first
 * and SetLayoutHorizontal and SetLayoutVertical make room for them. The view and content boxes are
 * shared state and are measured again before a decision depends on them.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

// Dragging, the wheel, the edges, inertia, normalised positions, scrollbars and the layout part.
public abstract partial class ZVLoopScrollRect
{
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // The axes are set one after the other, and each call measures the boxes afresh, so
            // the second starts from where the first left the content.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 at the list's first item, 1 at its end, over the whole list; 0.5 for an empty list.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (totalCount <= 0 || itemTypeEnd <= itemTypeStart)
            {
                return 0.5f;
            }
            var (total, lead) = WholeList(0);
            var viewSize = m_ViewBounds.Size.X;
            // When the whole list fits there is no distance to scroll, and the division below
            // would have a zero or negative divisor, so only the two ends are reported.
            if (total <= viewSize)
            {
                return m_ViewBounds.Min.X > lead ? 1f : 0f;
            }
            // With a whole length of 1090, a view of 300 and the leading edge 220 before the
            // view's, this gives 220 / 790, about 0.28. The result is not clamped, so it leaves
            // the range 0 to 1 while the content is pulled past an edge.
            return (m_ViewBounds.Min.X - lead) / (total - viewSize);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the top of the list, 1 at its end, over the whole list; 0.5 for an empty list.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (totalCount <= 0 || itemTypeEnd <= itemTypeStart)
            {
                return 0.5f;
            }
            var (total, lead) = WholeList(1);
            var viewSize = m_ViewBounds.Size.Y;
            if (total <= viewSize)
            {
                return lead > m_ViewBounds.Max.Y ? 1f : 0f;
            }
            // Y grows upwards, so the leading edge is the top and lies above the view's top by the
            // distance scrolled; the subtraction is therefore the other way round from the
            // horizontal one.
            return (lead - m_ViewBounds.Max.Y) / (total - viewSize);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Compares the box of the live cells, not the whole list, with the view. The margin of 0.01
    /// keeps rounding from counting as overflow.
    /// </summary>
    public bool hScrollingNeeded => m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f;

    public bool vScrollingNeeded => m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f;

    /// <summary>
    /// The whole list's length on an axis, estimated from the live lines, and where its leading
    /// edge would be in the view's space.
    /// </summary>
    private (float Total, float Lead) WholeList(int axis)
    {
        // A line's length without spacing is averaged over the live lines and then assumed for
        // lines that have no cells. A box of 320 with spacing 10 and 3 lines gives (320 − 20) / 3
        // = 100; 10 lines then make 1000 + 90 = 1090, and with 2 lines before the first live one
        // the leading edge lies 220 before the box. With lines of uneven size the estimate changes
        // as cells come and go.
        var s = contentSpacing;
        var lines = Math.Max(1, CurrentLines);
        var boxSize = axis == 0 ? m_ContentBounds.Size.X : m_ContentBounds.Size.Y;
        var elem = (boxSize - s * (lines - 1)) / lines;
        var totalLines = TotalLines;
        var total = elem * totalLines + s * (totalLines - 1);
        var start = StartLine;
        var lead = axis == 0
            ? m_ContentBounds.Min.X - elem * start - s * start
            : m_ContentBounds.Max.Y + elem * start + s * start;
        return (total, lead);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected void SetNormalizedPosition(float value, int axis)
    {
        // An empty or endless list has no length to take a share of, and without live cells no
        // line can be measured, so the call does nothing.
        if (totalCount <= 0 || itemTypeEnd <= itemTypeStart || m_Content is not { IsDestroyed: false } c)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var (total, lead) = WholeList(axis);
        var local = c.LocalPosition;
        var before = local;
        if (axis == 0)
        {
            // The inverse of the getter: the content moves until the estimated leading edge lies
            // value × (total − view) before the view's. For 0.5, a total of 1090 and a view of 300
            // that is 395.
            local.X += m_ViewBounds.Min.X - value * (total - m_ViewBounds.Size.X) - lead;
        }
        else
        {
            local.Y -= lead - value * (total - m_ViewBounds.Size.Y) - m_ViewBounds.Max.Y;
        }
        var change = axis == 0 ? local.X - before.X : local.Y - before.Y;
        // Changes of 0.01 or less are dropped. A real move also ends the motion on this axis, or
        // inertia would carry the content on from the place just set.
        if (MathF.Abs(change) > 0.01f)
        {
            c.LocalPosition = local;
            if (axis == 0)
            {
                m_Velocity.X = 0f;
            }
            else
            {
                m_Velocity.Y = 0f;
            }
            UpdateBounds(true);
        }
    }

    // ---- Pointer input ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // Pressing stops a gliding list at once, before it is known whether a drag will
            // follow.
            m_Velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }
        UpdateBounds();
        // The drag is measured from these two starting points rather than from one event to the
        // next, so moves that were dropped or held at an edge do not add up to a drift.
        // ShiftPositions moves the content's start along when lines are added or removed.
        m_PointerStartLocalCursor = viewRect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local) ? local : Vector2.Zero;
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }
        if (!viewRect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        UpdateBounds();
        // Where the content would be if it followed the pointer freely. The offset then takes it
        // back to the edge, and elastic movement lets a part of the pull through again.
        var position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                // The offset points back to the edge, so subtracting the damped amount goes past
                // the edge in the direction of the pull. An offset of −100 in a view of 400 gives
                // 400 × (1 − 1 / 1.1375), about 48, so the content shows 48 beyond the edge when
                // rubberScale is 1.
                position.X -= RubberDelta(offset.X, m_ViewBounds.Size.X) * rubberScale;
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, m_ViewBounds.Size.Y) * rubberScale;
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // The velocity gathered by OnLateUpdate during the drag is kept and drives the inertia
            // from here on.
            m_Dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive())
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel down is positive; the UI's up is positive.
        delta.Y *= -1f;
        // A list with one axis takes the stronger wheel component, so a sideways wheel also
        // scrolls a vertical list: after the sign change, (5, 2) becomes (0, 5).
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        var position = m_Content!.AnchoredPosition + delta * m_ScrollSensitivity;
        // Only clamped movement is stopped at the edge here; an elastic list may overshoot and is
        // brought back by OnLateUpdate.
        if (m_MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>How far content pulled <paramref name="overStretching"/> past an edge really goes.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Moves the content; axes the list does not scroll keep their place, changes under √0.001 are dropped, and the cells follow.</summary>
    protected internal virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = m_Content!;
        var current = c.AnchoredPosition;
        if (!m_Horizontal)
        {
            position.X = current.X;
        }
        if (!m_Vertical)
        {
            position.Y = current.Y;
        }
        if ((position - current).LengthSquared() > 0.001f)
        {
            c.AnchoredPosition = position;
            // Adding or removing lines here may shift the content again, so its final position can
            // differ from the one asked for.
            UpdateBounds(true);
        }
    }

    /// <summary>The correction that would bring the content back inside the view after moving it by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        if (m_MovementType == MovementType.Clamped)
        {
            // The edge only holds where the real first or last item is live.
            var along = GetDimension(delta);
            // A move towards higher indices can meet an edge only once the last item is live, and
            // one towards lower indices only once the first is. Before that the box ends where
            // more cells can still be made, and holding it there would block scrolling. An endless
            // list has no edge at all.
            if (totalCount < 0 || (along < 0f && itemTypeStart > 0) || (along > 0f && itemTypeEnd < totalCount))
            {
                return offset;
            }
        }
        var min = new Vector2(m_ContentBounds.Min.X, m_ContentBounds.Min.Y) + delta;
        var max = new Vector2(m_ContentBounds.Max.X, m_ContentBounds.Max.Y) + delta;
        var viewMin = m_ViewBounds.Min;
        var viewMax = m_ViewBounds.Max;
        if (m_Horizontal)
        {
            // A left edge that would lie 30 inside the view gives −30. The left edge is tested
            // before the right one, and below the top before the bottom, so the leading edge wins
            // when both would fall short.
            if (min.X > viewMin.X)
            {
                offset.X = viewMin.X - min.X;
            }
            else if (max.X < viewMax.X)
            {
                offset.X = viewMax.X - max.X;
            }
        }
        if (m_Vertical)
        {
            if (max.Y < viewMax.Y)
            {
                offset.Y = viewMax.Y - max.Y;
            }
            else if (min.Y > viewMin.Y)
            {
                offset.Y = viewMin.Y - min.Y;
            }
        }
        return offset;
    }

    protected override void OnLateUpdate()
    {
        if (m_Content is not { IsDestroyed: false } c)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        // Unscaled time lets the list glide and settle while the game's own time is slowed or
        // stopped. The checks for a positive dt below also keep the velocity from being divided by
        // zero.
        var dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && dt > 0f)
        {
            var position = c.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var axisOffset = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                var at = axis == 0 ? position.X : position.Y;
                if (m_MovementType == MovementType.Elastic && axisOffset != 0f)
                {
                    // Springs towards the edge and hands the speed on from frame to frame, so a
                    // fling that overshoots slows down before it returns.
                    at = ScrollMath.SmoothDamp(at, at + axisOffset, ref speed, m_Elasticity, dt);
                }
                else if (m_Inertia)
                {
                    // The rate is the share of speed left after one second, whatever the frame
                    // rate: at 0.135 a speed of 1000 falls to 135. Under 1 unit per second it is
                    // set to zero, because the decay alone would never quite get there.
                    speed *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                    at += speed * dt;
                }
                else
                {
                    speed = 0f;
                }
                if (axis == 0)
                {
                    position.X = at;
                    m_Velocity.X = speed;
                }
                else
                {
                    position.Y = at;
                    m_Velocity.Y = speed;
                }
            }
            if (m_Velocity != Vector2.Zero)
            {
                if (m_MovementType == MovementType.Clamped)
                {
                    // Inertia may have stepped over the edge in this frame, so the new place is
                    // corrected before it is applied. The corrected offset is also the one the
                    // scrollbars get below.
                    offset = CalculateOffset(position - c.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }
        if (m_Dragging && m_Inertia && dt > 0f)
        {
            // The velocity follows the pointer with some smoothing: at 0.02 seconds it goes a
            // fifth of the way to the newest speed. ShiftPositions moves m_PrevPosition with the
            // content, so shifts for added or removed lines do not count as speed.
            var newVelocity = (c.AnchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        // Listeners hear only of changes since the last stored state. That state is stored after
        // the call, so a move made by a listener already counts as seen.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || c.AnchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content is { IsDestroyed: false } c ? c.AnchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    // ---- Scrollbars ----

    protected void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is { IsDestroyed: false } h)
        {
            // The handle shows the visible share of the whole list: 300 of 1090 gives about 0.28,
            // and less while the content is pulled past an edge. Empty and endless lists get a
            // full handle.
            h.Size = m_ContentBounds.Size.X > 0f && totalCount > 0
                ? Math.Clamp((m_ViewBounds.Size.X - MathF.Abs(offset.X)) / WholeList(0).Total, 0f, 1f)
                : 1f;
            // A notifying write would call the bar's listener, which would scroll the list again
            // from the value just read.
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is { IsDestroyed: false } v)
        {
            v.Size = m_ContentBounds.Size.Y > 0f && totalCount > 0
                ? Math.Clamp((m_ViewBounds.Size.Y - MathF.Abs(offset.Y)) / WholeList(1).Total, 0f, 1f)
                : 1f;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, hScrollingNeeded);
        Show(m_VerticalScrollbar, m_VerticalScrollbarVisibility, vScrollingNeeded);
    }

    private static void Show(Scrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        // A permanent bar keeps whatever state it was given; in the other modes the bar's object
        // is switched by need.
        if (bar is not { IsDestroyed: false } || visibility == ScrollbarVisibility.Permanent)
        {
            return;
        }
        if (bar.SceneObject.ActiveSelf != needed)
        {
            bar.SceneObject.SetActive(needed);
        }
    }

    private void UpdateCachedData()
    {
        var own = Transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar?.Transform as LayoutRect;
        m_VerticalScrollbarRect = m_VerticalScrollbar?.Transform as LayoutRect;
        // Room is made for bars only when the view and the bars are direct children of the list,
        // since their sizes are set against the same parent. A missing bar is no obstacle, but a
        // list without a separate viewport is, because its view is then the list itself and not a
        // child of it.
        var viewIsChild = ReferenceEquals(viewRect.Parent, own);
        var hIsChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.Parent, own);
        var vIsChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.Parent, own);
        var allowed = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allowed && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allowed && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.Rect.Height ?? 0f;
        m_VSliderWidth = m_VerticalScrollbarRect?.Rect.Width ?? 0f;
    }

    private void UpdateScrollbarLayout()
    {
        // The horizontal bar is stretched across the list and gives up the corner the vertical bar
        // needs: a bar 20 wide with spacing 5 makes SizeDelta.X −25, and 0 when no vertical
        // scrolling is needed.
        if (m_VSliderExpand && m_HorizontalScrollbarRect is { } h)
        {
            m_Tracker.Add(this, h, DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | DrivenProperties.SizeDeltaX | DrivenProperties.AnchoredPositionX);
            h.AnchorMin = h.AnchorMin with { X = 0f };
            h.AnchorMax = h.AnchorMax with { X = 1f };
            h.AnchoredPosition = h.AnchoredPosition with { X = 0f };
            h.SizeDelta = h.SizeDelta with { X = vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f };
        }
        if (m_HSliderExpand && m_VerticalScrollbarRect is { } v)
        {
            m_Tracker.Add(this, v, DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | DrivenProperties.SizeDeltaY | DrivenProperties.AnchoredPositionY);
            v.AnchorMin = v.AnchorMin with { Y = 0f };
            v.AnchorMax = v.AnchorMax with { Y = 1f };
            v.AnchoredPosition = v.AnchoredPosition with { Y = 0f };
            v.SizeDelta = v.SizeDelta with { Y = hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f };
        }
    }

    // ---- Layout passes ----

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
        {
            // SetLayoutHorizontal and SetLayoutVertical rely on these cached sizes and flags, so
            // they are read before the layout pass.
            UpdateCachedData();
        }
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            // Storing the new state as already seen keeps the next OnLateUpdate from reporting the
            // effects of the layout as scrolling.
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        var view = viewRect;
        // The view starts at full size, because whether a bar is needed can only be judged without
        // the room that bars take. The boxes are measured again after each change of size, before
        // the next test reads them.
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenProperties.Anchors | DrivenProperties.SizeDelta | DrivenProperties.AnchoredPosition);
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            RebuildContent();
            RecomputeBoxes();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContent();
            RecomputeBoxes();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RecomputeBoxes();
        }
        // Making room for the horizontal bar may have made vertical scrolling needed.
        if (m_VSliderExpand && vScrollingNeeded && view.SizeDelta.X == 0f && view.SizeDelta.Y < 0f)
        {
            // SizeDelta.X of 0 with a negative Y means the first vertical test said no and the
            // horizontal bar then took some height, which can tip the content into overflowing.
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
        }
    }

    public virtual void SetLayoutVertical()
    {
        // Uses the boxes and the view size settled by SetLayoutHorizontal, so it has to come after
        // it.
        UpdateScrollbarLayout();
        RecomputeBoxes();
    }

    private void RecomputeBoxes()
    {
        m_ViewBounds = ViewBox();
        m_ContentBounds = GetBounds();
    }

    private void RebuildContent()
    {
        if (m_Content is { IsDestroyed: false } c)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(c);
        }
    }

    /// <summary>Brings every layout up to date first when none has been built since the list was enabled.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        var registry = CanvasUpdateRegistry.Of(World);
        // Skipped while a layout pass is running, since forcing the canvases from there would
        // start a pass inside the pass.
        if (!m_HasRebuiltLayout && !registry.IsRebuildingLayout)
        {
            registry.ForceUpdateCanvases();
        }
    }

    public void SetDirty()
    {
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    public void SetDirtyCaching()
    {
        if (!IsActive())
        {
            return;
        }
        // Registering the list itself makes Rebuild run, which reads the bars' parents and sizes
        // again; SetDirty only marks the layout.
        CanvasUpdateRegistry.Of(World).RegisterForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    void IRectSizeChangedHandler.OnRectSizeChanged() => SetDirty();

    protected override void OnEnable()
    {
        m_HorizontalScrollbar?.OnValueChanged.AddListener(horizontalListener);
        m_VerticalScrollbar?.OnValueChanged.AddListener(verticalListener);
        CanvasUpdateRegistry.Of(World).RegisterForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.Of(World).UnregisterForRebuild(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(horizontalListener);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(verticalListener);
        m_Dragging = false;
        // Makes EnsureLayoutHasRebuilt build the layout again after the next enable, before a
        // position is worked out from old sizes.
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        // Dropping the routine makes isScrollingToCell false at once.
        scrollRoutine = null;
        if (Transform is LayoutRect rect && rect.SceneObject.ActiveInHierarchy)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }
}
