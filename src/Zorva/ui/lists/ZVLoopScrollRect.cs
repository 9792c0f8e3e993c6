/*
 * Keeps a window of cells, from item itemTypeStart up to but not including itemTypeEnd, as
 * children of the content in index order. RefillCells, RefillCellsFromEnd and UpdateBounds(true)
 * change that window a line at a time; new lines take parked cells first, then cells from
 * CellPool, and dataSource fills each one. Removed lines are only counted as parked until
 * ClearTempPool hands them back. BeginFill and EndFill bracket this work, because filling runs
 * outside code that may set the count or ask for another fill. The boxes measured at the end drive
 * dragging, edges and scrollbars.
 */
using System.Collections;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// A scrolling list of items of one kind where only the cells covering the view (plus a margin)
/// exist. Cells leaving one edge are parked and reused at the other with another index; a Lua
/// function fills each cell. Carries its own dragging, wheel, edges, inertia, scrollbars and
/// layout part, because every move has to run the recycling and the positions are over the
/// whole list rather than the cells that exist.
/// </summary>
public abstract partial class ZVLoopScrollRect : Behaviour,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup, IRectSizeChangedHandler
{
    /// <summary>
    /// Handed to the pool together with poolSize when it is first initialised; Init returns early
    /// after that, so later changes do not reach a pool already set up.
    /// </summary>
    public SceneObject? prefabItem;

    public int poolSize = 5;

    public ZVScrollCallback? callback;

    public ZVLoopScrollDataSource dataSource = ZVLoopScrollSendIndexSource.Instance;

    /// <summary>Extra distance beyond the view before cells are removed; only grows.</summary>
    public float threshold;

    /// <summary>
    /// Decides which end of the list stays put. Lines added or removed at the start are balanced by
    /// a shift of the content when this is false, and those at the end when it is true. The fill
    /// methods also choose their first direction by it.
    /// </summary>
    public bool reverseDirection;

    public float rubberScale = 1f;

    /// <summary>
    /// Index of the first live item. It has to move together with the cells: the child at position
    /// deletedItemTypeStart shows this item.
    /// </summary>
    public int itemTypeStart;

    /// <summary>
    /// One past the last live item, so the window is empty when both indices are equal.
    /// </summary>
    public int itemTypeEnd;

    public LoopScrollRectDirection direction = LoopScrollRectDirection.Horizontal;

    public LayoutRect? m_Content;

    public bool m_Horizontal = true;

    public bool m_Vertical = true;

    public MovementType m_MovementType = MovementType.Elastic;

    public float m_Elasticity = 0.1f;

    public bool m_Inertia = true;

    public float m_DecelerationRate = 0.135f;

    public float m_ScrollSensitivity = 1f;

    public LayoutRect? m_Viewport;

    public Scrollbar? m_HorizontalScrollbar;

    public Scrollbar? m_VerticalScrollbar;

    public ScrollbarVisibility m_HorizontalScrollbarVisibility;

    public ScrollbarVisibility m_VerticalScrollbarVisibility;

    public float m_HorizontalScrollbarSpacing;

    public float m_VerticalScrollbarSpacing;

    /// <summary>Cells parked at the front of the content during an update.</summary>
    public int deletedItemTypeStart;

    /// <summary>Cells parked at the back of the content during an update.</summary>
    public int deletedItemTypeEnd;

    /// <summary>
    /// The two Init flags mark the spacing and the items per line as read; while they are set, a
    /// change to the content's layout group goes unnoticed.
    /// </summary>
    protected bool m_ContentSpaceInit;
    protected float m_ContentSpacing;
    protected GridLayoutGroup? m_GridLayout;
    protected bool m_ContentConstraintCountInit;
    protected int m_ContentConstraintCount;

    private int m_TotalCount;
    private ScrollRectEvent m_OnValueChanged = new();
    private Vector2 m_PointerStartLocalCursor;
    /// <summary>
    /// The content position a drag is measured from. Code that places the content by other means
    /// has to update it too, or a drag in progress would jump back.
    /// </summary>
    protected Vector2 m_ContentStartPosition;
    private LayoutRect? m_ViewRect;
    protected Bounds m_ContentBounds;
    protected Bounds m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    protected Vector2 m_PrevPosition;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private LayoutRect? m_Rect;
    private ZVLoopScrollCellPool? m_CellPoll;
    private LayoutRect? m_HorizontalScrollbarRect;
    private LayoutRect? m_VerticalScrollbarRect;
    private readonly DrivenRectTracker m_Tracker = new();
    /// <summary>
    /// One buffer for all measuring; BoxInView overwrites it on each call.
    /// </summary>
    private readonly Vector3[] m_Corners = new Vector3[4];
    /// <summary>
    /// Kept in fields so that adding and removing a listener pass the same delegate.
    /// </summary>
    private readonly Action<float> horizontalListener;
    private readonly Action<float> verticalListener;

    private Routine? scrollRoutine;

    private readonly ZVContentLayoutPass layoutPass = new();

    // Fill guard: a count set by a fill function is applied when the outermost fill ends.
    private int fillDepth;
    /// <summary>
    /// Null while no change is waiting. A later set within the same fill replaces an earlier one.
    /// </summary>
    private int? pendingCount;

    // A template that cannot make cells is reported once and not asked again.
    private bool templateFailed;

    protected ZVLoopScrollRect()
    {
        horizontalListener = SetHorizontalNormalizedPosition;
        verticalListener = SetVerticalNormalizedPosition;
    }

    /// <summary>Number of items; negative for an endless list. Set from inside a fill, it takes effect once that fill is done.</summary>
    public int totalCount
    {
        get => m_TotalCount;
        set
        {
            if (fillDepth > 0)
            {
                // With a count of 50, a cell that sets 30 during a fill causes one error, and
                // setting 30 again stays silent. The getter goes on returning 50 until EndFill
                // applies the 30, because the fill loops compare their indices with it.
                if (value != (pendingCount ?? m_TotalCount))
                {
                    Logger.LogError("[LoopScrollRect] totalCount set to {0} while a cell was being filled; applied after the fill", value);
                }
                pendingCount = value;
                return;
            }
            m_TotalCount = value;
        }
    }

    public float flexibleWidth { get; protected set; } = -1f;

    public float minWidth => -1f;

    public float preferredWidth => -1f;

    public float minHeight => -1f;

    public float preferredHeight => -1f;

    public float flexibleHeight => -1f;

    public int layoutPriority => -1;

    float ILayoutElement.MinWidth => minWidth;

    float ILayoutElement.PreferredWidth => preferredWidth;

    float ILayoutElement.FlexibleWidth => flexibleWidth;

    float ILayoutElement.MinHeight => minHeight;

    float ILayoutElement.PreferredHeight => preferredHeight;

    float ILayoutElement.FlexibleHeight => flexibleHeight;

    int ILayoutElement.LayoutPriority => layoutPriority;

    public LayoutRect? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    public LayoutRect? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            // viewRect caches its answer, so the cache is cleared here to make the new viewport
            // count.
            m_ViewRect = null;
            SetDirtyCaching();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar is released first, or it would go on scrolling this list. A disabled
            // list adds no listener here, because OnEnable does so and the bar would then be
            // hooked twice.
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(horizontalListener);
            m_HorizontalScrollbar = value;
            if (IsActiveAndEnabled)
            {
                m_HorizontalScrollbar?.OnValueChanged.AddListener(horizontalListener);
            }
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(verticalListener);
            m_VerticalScrollbar = value;
            if (IsActiveAndEnabled)
            {
                m_VerticalScrollbar?.OnValueChanged.AddListener(verticalListener);
            }
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null becomes an empty event, because OnLateUpdate invokes it without a check.
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>True while a primary-button drag is in progress.</summary>
    public bool isDragging => m_Dragging;

    public DrivenRectTracker tracker => m_Tracker;

    /// <summary>
    /// Found once and then kept, with the list's own rectangle standing in when there is no
    /// viewport. A new viewport therefore has to come through the viewport property, which clears
    /// the cache.
    /// </summary>
    public LayoutRect viewRect => m_ViewRect ??= m_Viewport ?? rectTransform;

    public LayoutRect rectTransform => m_Rect ??= (LayoutRect)Transform;

    /// <summary>The cell pool on the list's own object, made when first asked for and initialised once.</summary>
    public ZVLoopScrollCellPool CellPool
    {
        get
        {
            if (m_CellPoll is not { IsDestroyed: false })
            {
                m_CellPoll = SceneObject.GetComponent<ZVLoopScrollCellPool>() ?? SceneObject.AddComponent<ZVLoopScrollCellPool>();
            }
            // Runs on each access but does its work only once, so it also sets up a pool component
            // that was already on the object.
            m_CellPoll.Init(prefabItem, poolSize);
            return m_CellPoll;
        }
    }

    /// <summary>Spacing between lines, read once from the content's linear or grid layout.</summary>
    public float contentSpacing
    {
        get
        {
            if (m_ContentSpaceInit)
            {
                return m_ContentSpacing;
            }
            // The flag is set whether or not content is found, so the content and its layout group
            // have to be in place before the first read.
            m_ContentSpaceInit = true;
            m_ContentSpacing = 0f;
            if (m_Content is { IsDestroyed: false } c)
            {
                if (c.SceneObject.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } linear)
                {
                    m_ContentSpacing = linear.Spacing;
                }
                if (c.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
                {
                    m_GridLayout = grid;
                    // GetDimension can be negative on an axis that runs against the index order,
                    // hence the absolute value. When both kinds of layout are found, the grid's
                    // spacing replaces the linear one.
                    m_ContentSpacing = MathF.Abs(GetDimension(grid.Spacing));
                }
            }
            return m_ContentSpacing;
        }
    }

    /// <summary>Items per line, read once from the content's grid (1 without one).</summary>
    public int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCountInit)
            {
                return m_ContentConstraintCount;
            }
            m_ContentConstraintCountInit = true;
            m_ContentConstraintCount = 1;
            if (m_Content is { IsDestroyed: false } c && c.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
            {
                if (grid.Constraint == GridConstraint.Flexible)
                {
                    Logger.WriteConsole(LogSeverity.Warning, "[LoopScrollRect] Flexible not supported yet");
                }
                // At least 1, because line calculations divide by this number. A flexible grid
                // only causes the warning; its ConstraintCount is used all the same.
                m_ContentConstraintCount = Math.Max(1, grid.ConstraintCount);
            }
            return m_ContentConstraintCount;
        }
    }

    /// <summary>
    /// With 3 items per line, a window from 6 up to 10 has 2 lines before it and 2 current lines,
    /// the second partly filled; 20 items make 7 lines in total.
    /// </summary>
    public int StartLine => (int)MathF.Ceiling(itemTypeStart / (float)contentConstraintCount);

    public int CurrentLines => (int)MathF.Ceiling((itemTypeEnd - itemTypeStart) / (float)contentConstraintCount);

    public int TotalLines => (int)MathF.Ceiling(totalCount / (float)contentConstraintCount);

    /// <summary>The size a cell takes along the axis, one spacing included.</summary>
    protected abstract float GetSize(LayoutRect item);

    /// <summary>The component of a vector along the list's axis, positive towards higher indices.</summary>
    protected abstract float GetDimension(Vector2 vector);

    /// <summary>A movement of the content by <paramref name="value"/> towards higher indices.</summary>
    protected abstract Vector2 GetVector(float value);

    /// <summary>Adds and removes cells so they cover the view; true when anything changed.</summary>
    protected virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds) => false;

    /// <summary>
    /// Without content the list counts as inactive, so pointer input and layout requests return
    /// before they touch it.
    /// </summary>
    public virtual bool IsActive() => IsActiveAndEnabled && m_Content is { IsDestroyed: false };

    public void StopMovement() => m_Velocity = Vector2.Zero;

    bool ICanvasElement.IsDestroyed => IsDestroyed;

    Transform ICanvasElement.Transform => Transform;

    // ---- Cells: the temporary pool and one line at a time ----

    protected void ReturnToTempPool(bool fromStart, int count = 1)
    {
        if (fromStart)
        {
            // Only the counters change: the cells stay children of the content, and the window
            // indices are left for the caller to adjust.
            deletedItemTypeStart += count;
        }
        else
        {
            deletedItemTypeEnd += count;
        }
    }

    /// <summary>A cell for <paramref name="itemIdx"/>, parked ones first, filled; none when the template cannot make cells.</summary>
    protected LayoutRect? GetFromTempPool(int itemIdx)
    {
        var c = m_Content!;
        LayoutRect? cell = null;
        if (deletedItemTypeStart > 0)
        {
            // The counter goes down first, because the new position counts only the parked cells
            // still in front. With itemTypeStart 4, item 9 and two cells parked in front, the cell
            // goes to 9 − 4 + 1 = 6, right behind items 4 to 8.
            deletedItemTypeStart--;
            cell = (LayoutRect)c.GetChild(0);
            cell.SetSiblingIndex(itemIdx - itemTypeStart + deletedItemTypeStart);
        }
        else if (deletedItemTypeEnd > 0)
        {
            deletedItemTypeEnd--;
            // The last child is the parked cell furthest from the live ones, so taking it leaves
            // the order of the rest alone.
            cell = (LayoutRect)c.GetChild(c.ChildCount - 1);
            cell.SetSiblingIndex(itemIdx - itemTypeStart + deletedItemTypeStart);
        }
        else
        {
            cell = NewCell();
            if (cell is null)
            {
                return null;
            }
        }
        // A reused cell shows its old item until this call. Outside code can run here, which is
        // why the callers hold the fill guard.
        dataSource.ProvideData(callback, cell, itemIdx);
        return cell;
    }

    /// <summary>A fresh cell from the pool under the content, or none (reported once) when the template cannot serve.</summary>
    private LayoutRect? NewCell()
    {
        if (templateFailed)
        {
            return null;
        }
        if (prefabItem is not { IsDestroyed: false })
        {
            return FailTemplate("[LoopScrollRect] '{0}' has no cell template (prefabItem); no cells are made", Name);
        }
        var pool = CellPool;
        var obj = pool.GetObject();
        if (obj is null)
        {
            return FailTemplate("[LoopScrollRect] '{0}' got no cell from its pool; no cells are made", Name);
        }
        if (obj.Transform is not LayoutRect cell)
        {
            ReturnUnfit(pool, obj);
            return FailTemplate("[LoopScrollRect] cell template '{0}' is not a layout rectangle; no cells are made", prefabItem.Name);
        }
        cell.SetParent(m_Content, false);
        obj.SetActive(true);
        // GetSize includes one spacing, which has to come off to see whether the cell itself has
        // any length. With spacing 10, cells of no length would advance a fill by 10 each, and a
        // view of 400 would take 40 of them.
        if (GetSize(cell) - contentSpacing <= 0f)
        {
            // A nested layout reports its size only once it has been calculated.
            LayoutRebuilder.ForceRebuildLayoutImmediate(cell);
            if (GetSize(cell) - contentSpacing <= 0f)
            {
                pool.ReturnObject(cell);
                return FailTemplate("[LoopScrollRect] cell template '{0}' has no size along the list (no preferred size or grid cell size); no cells are made", prefabItem.Name);
            }
        }
        return cell;
    }

    /// <summary>
    /// Hands the object straight to the inner pool, because the cell pool's ReturnObject takes a
    /// layout rectangle and this object has none. The ScrollCellReturn message is not sent on this
    /// path.
    /// </summary>
    private static void ReturnUnfit(ZVLoopScrollCellPool pool, SceneObject obj)
    {
        if (obj.GetComponent<PoolObject>() is { } po && pool.mPool is not null)
        {
            pool.mPool.ReturnObjectToPool(po);
        }
    }

    private LayoutRect? FailTemplate(string format, string name)
    {
        // From here on NewCell returns null without asking the pool, while parked cells can still
        // be reused.
        templateFailed = true;
        Logger.LogError(format, name);
        return null;
    }

    /// <summary>
    /// Ends the parking by giving the cells to the pool for real. Each step takes the outermost
    /// child again, so it relies on the pool moving a returned cell out of the content.
    /// </summary>
    protected void ClearTempPool()
    {
        var c = m_Content!;
        while (deletedItemTypeStart > 0)
        {
            deletedItemTypeStart--;
            CellPool.ReturnObject(c.GetChild(0) as LayoutRect);
        }
        while (deletedItemTypeEnd > 0)
        {
            deletedItemTypeEnd--;
            CellPool.ReturnObject(c.GetChild(c.ChildCount - 1) as LayoutRect);
        }
    }

    /// <summary>
    /// Parked cells are still children of the content, so they are subtracted to leave those that
    /// show an item.
    /// </summary>
    private int LiveCount => m_Content!.ChildCount - deletedItemTypeStart - deletedItemTypeEnd;

    private float SizeOf(Transform child) => child is LayoutRect rect ? GetSize(rect) : 0f;

    /// <summary>Moves the content and the drag's reference points together, so a drag in progress goes on without a jump.</summary>
    private void ShiftPositions(Vector2 v)
    {
        m_Content!.AnchoredPosition += v;
        // Without this the shift would look like pointer speed to OnLateUpdate, and without the
        // next line like drag distance to OnDrag.
        m_PrevPosition += v;
        m_ContentStartPosition += v;
    }

    /// <summary>
    /// Adds cells up to the end of one line and returns the largest cell's extent, spacing
    /// included. It returns 0 when the list has ended or no cell could be made, and that ends the
    /// callers' loops.
    /// </summary>
    protected float NewItemAtEnd()
    {
        if (totalCount >= 0 && itemTypeEnd >= totalCount)
        {
            return 0f;
        }
        var ccc = contentConstraintCount;
        // Completes a partly filled line before a new one is begun: with 3 per line, 4 live cells
        // ask for 2 more, and 6 ask for a full line of 3.
        var n = ccc - LiveCount % ccc;
        var size = 0f;
        for (var i = 0; i < n; i++)
        {
            var cell = GetFromTempPool(itemTypeEnd);
            if (cell is null)
            {
                // itemTypeEnd has not moved for this cell yet, so the window still matches the
                // cells that exist.
                break;
            }
            // The last live place, in front of any cells parked at the back.
            cell.SetSiblingIndex(m_Content!.ChildCount - deletedItemTypeEnd - 1);
            size = Math.Max(size, GetSize(cell));
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount)
            {
                break;
            }
        }
        if (size > 0f)
        {
            // The margin has to be more than a line, or a line just added could be removed again
            // at once. A line of 110 raises it to 165.
            threshold = Math.Max(threshold, size * 1.5f);
            if (reverseDirection)
            {
                // In a reversed list a line added at the end pushes the others back towards the
                // start; moving the content the opposite way keeps them still on screen.
                ShiftPositions(-GetVector(size));
            }
        }
        return size;
    }

    protected float NewItemAtStart()
    {
        var ccc = contentConstraintCount;
        // The window starts on a line boundary, so with less than a full line of indices before it
        // a finite list has nothing left to add. An endless list goes on into negative indices.
        if (totalCount >= 0 && itemTypeStart - ccc < 0)
        {
            return 0f;
        }
        var size = 0f;
        for (var i = 0; i < ccc; i++)
        {
            // Moved before the cell is fetched, because GetFromTempPool counts the position from
            // itemTypeStart; it is put back when no cell comes.
            itemTypeStart--;
            var cell = GetFromTempPool(itemTypeStart);
            if (cell is null)
            {
                itemTypeStart++;
                break;
            }
            cell.SetSiblingIndex(deletedItemTypeStart);
            size = Math.Max(size, GetSize(cell));
        }
        if (size > 0f)
        {
            threshold = Math.Max(threshold, size * 1.5f);
            if (!reverseDirection)
            {
                // In a forward list a line added in front pushes the rest away from the leading
                // edge, and this shift cancels that push.
                ShiftPositions(GetVector(size));
            }
        }
        return size;
    }

    /// <summary>
    /// Parks the first line and returns its extent, or 0 when nothing was removed. The cells stay
    /// under the content until a new line reuses them or ClearTempPool gives them back.
    /// </summary>
    protected float DeleteItemAtStart()
    {
        var ccc = contentConstraintCount;
        // While moving near the end of a finite list the first line stays, or the end would bounce.
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeEnd >= totalCount - ccc)
        {
            return 0f;
        }
        if (LiveCount <= 0)
        {
            return 0f;
        }
        var size = 0f;
        for (var i = 0; i < ccc; i++)
        {
            // The number of cells parked in front is also the child position of the first live
            // cell, so raising it moves on to the next one.
            size = Math.Max(size, SizeOf(m_Content!.GetChild(deletedItemTypeStart)));
            deletedItemTypeStart++;
            itemTypeStart++;
            if (LiveCount <= 0)
            {
                break;
            }
        }
        if (!reverseDirection)
        {
            // The reverse of the shift in NewItemAtStart, so the remaining cells hold their place
            // once the removed line takes no room.
            ShiftPositions(-GetVector(size));
        }
        return size;
    }

    protected float DeleteItemAtEnd()
    {
        var ccc = contentConstraintCount;
        // The same rule as at the other end: while the list is moving with its first line live,
        // the last line stays.
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeStart < ccc)
        {
            return 0f;
        }
        if (LiveCount <= 0)
        {
            return 0f;
        }
        var size = 0f;
        for (var i = 0; i < ccc; i++)
        {
            size = Math.Max(size, SizeOf(m_Content!.GetChild(m_Content.ChildCount - deletedItemTypeEnd - 1)));
            deletedItemTypeEnd++;
            itemTypeEnd--;
            // The last line may be partly filled, so removal stops at a line boundary: with 3 per
            // line and itemTypeEnd 8, items 7 and 6 go and the end becomes 6.
            if (itemTypeEnd % ccc == 0 || LiveCount <= 0)
            {
                break;
            }
        }
        if (reverseDirection)
        {
            ShiftPositions(GetVector(size));
        }
        return size;
    }

    // ---- Fill operations ----

    /// <summary>Rebuilds the cells so item <paramref name="offset"/> sits at the leading edge (the far edge, counted from the end, when reversed).</summary>
    public void RefillCells(int offset = 0, bool fillViewRect = false)
    {
        if (!BeginFill(nameof(RefillCells)))
        {
            return;
        }
        try
        {
            Refill(offset, fillViewRect);
        }
        finally
        {
            // Has to run even when a data source throws, or the guard would stay up and refuse
            // later fills.
            EndFill();
        }
    }

    private void Refill(int offset, bool fillViewRect)
    {
        StopMovement();
        var ccc = contentConstraintCount;
        itemTypeStart = reverseDirection ? totalCount - offset : offset;
        if (totalCount >= 0 && itemTypeStart % ccc != 0)
        {
            // Integer division brings the start down to the first item of its line: with 3 per
            // line, 7 becomes 6. NewItemAtEnd counts on this when it completes lines.
            itemTypeStart = itemTypeStart / ccc * ccc;
        }
        itemTypeEnd = itemTypeStart;
        var c = m_Content!;
        // Every present cell is parked; the boxes still describe the old cells.
        if (reverseDirection)
        {
            // The window is empty now, so each child has to be counted as parked; LiveCount is
            // then 0 and the first new line begins as a full one.
            deletedItemTypeStart += c.ChildCount - deletedItemTypeStart - deletedItemTypeEnd;
        }
        else
        {
            deletedItemTypeEnd += c.ChildCount - deletedItemTypeStart - deletedItemTypeEnd;
        }
        var toFill = MathF.Abs(GetDimension(viewRect.Rect.Size));
        var filled = 0f;
        var last = 0f;
        // Fills in the list's main direction first. If the items run out before the view is
        // covered, the second loop adds lines on the other side.
        while (filled < toFill)
        {
            var size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
            if (size <= 0f)
            {
                break;
            }
            last = size;
            filled += size;
        }
        while (filled < toFill)
        {
            var size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
            if (size <= 0f)
            {
                if (last > 0f && fillViewRect)
                {
                    // Steps back by as many whole items as would fit in the gap: 400 to fill, 300
                    // filled and a last size of 50 turn offset 5 into 3.
                    var newOffset = Math.Max(0, offset - (int)((toFill - filled) / last));
                    if (newOffset != offset)
                    {
                        // Calls Refill directly because BeginFill would refuse a nested
                        // RefillCells. Passing false limits this to one retry.
                        Refill(newOffset, false);
                        return;
                    }
                }
                break;
            }
            filled += size;
        }
        // Lines added on the other side have shifted the content, so its place along the axis is
        // set afresh.
        SetAxisPosition(0f);
        // Cells still parked are children of the content and would take up room in the layout
        // built next.
        ClearTempPool();
        // The boxes must describe the new cells before anything moves the content again.
        BringLayoutUpToDate(c);
        UpdateScrollbars(Vector2.Zero);
    }

    /// <summary>Rebuilds the cells so item <c>totalCount − offset − 1</c> sits at the far edge (item <paramref name="offset"/> at the leading edge when reversed).</summary>
    public void RefillCellsFromEnd(int offset = 0, bool alignStart = false)
    {
        if (!BeginFill(nameof(RefillCellsFromEnd)))
        {
            return;
        }
        try
        {
            StopMovement();
            var ccc = contentConstraintCount;
            // The boundary the fill starts from: a forward list first adds lines before it, a
            // reversed one after it.
            var e = reverseDirection ? offset : totalCount - offset;
            itemTypeStart = itemTypeEnd = e;
            if (totalCount >= 0 && e % ccc != 0)
            {
                // The end stays; the start goes down to its line, and the cells of that line
                // up to the end are made first so cells exist for exactly start … end − 1.
                itemTypeStart = e / ccc * ccc;
                itemTypeEnd = itemTypeStart;
            }
            var c = m_Content!;
            if (reverseDirection)
            {
                deletedItemTypeEnd += c.ChildCount - deletedItemTypeStart - deletedItemTypeEnd;
            }
            else
            {
                deletedItemTypeStart += c.ChildCount - deletedItemTypeStart - deletedItemTypeEnd;
            }
            var toFill = MathF.Abs(GetDimension(viewRect.Rect.Size));
            var filled = 0f;
            if (itemTypeEnd < e)
            {
                // With 10 items, 3 per line and offset 0, the boundary is 10 and the line starts
                // at 9; this call makes item 9 alone, because the count ends there.
                filled += NewItemAtEnd();
            }
            while (filled < toFill)
            {
                var size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
                if (size <= 0f)
                {
                    break;
                }
                filled += size;
            }
            while (filled < toFill)
            {
                var size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
                if (size <= 0f)
                {
                    break;
                }
                filled += size;
            }
            // The amount by which the lines overrun the view: 3 lines of 150 in a view of 400 give
            // 50, and moving the content by that brings its far end to the view's far edge. With
            // alignStart the content stays at its start.
            var dist = alignStart ? 0f : Math.Max(0f, filled - toFill);
            if (reverseDirection)
            {
                dist = -dist;
            }
            var p = c.AnchoredPosition;
            // Y grows upwards and X to the right, so showing later items takes a positive Y but a
            // negative X.
            p = direction == LoopScrollRectDirection.Vertical ? p with { Y = dist } : p with { X = -dist };
            c.AnchoredPosition = p;
            m_ContentStartPosition = p;
            ClearTempPool();
            BringLayoutUpToDate(c);
            UpdateScrollbars(Vector2.Zero);
        }
        finally
        {
            EndFill();
        }
    }

    /// <summary>Asks the data source again for every cell; a shorter list gives its surplus cells back.</summary>
    public void RefreshCells()
    {
        if (!IsActiveAndEnabled || !BeginFill(nameof(RefreshCells)))
        {
            return;
        }
        try
        {
            var c = m_Content!;
            // Counted up again, one for each child that is kept. No cells are made here, even when
            // the count has grown.
            itemTypeEnd = itemTypeStart;
            var i = 0;
            while (i < c.ChildCount)
            {
                if (totalCount < 0 || itemTypeEnd < totalCount)
                {
                    if (c.GetChild(i) is LayoutRect cell)
                    {
                        dataSource.ProvideData(callback, cell, itemTypeEnd);
                    }
                    itemTypeEnd++;
                    i++;
                }
                else
                {
                    // The index stays where it is, because the next child slides into this
                    // position once the pool has taken the cell.
                    CellPool.ReturnObject(c.GetChild(i) as LayoutRect);
                    if (i < c.ChildCount && c.GetChild(i).Parent == c && c.GetChild(i).SceneObject.ActiveSelf == false)
                    {
                        // A cell the pool could not take stays; skip it rather than loop on it.
                        i++;
                    }
                }
            }
            MarkContentForRebuild();
        }
        finally
        {
            EndFill();
        }
    }

    /// <summary>Gives every cell back to the pool and sets the count to 0; position and velocity stay.</summary>
    public void ClearCells()
    {
        if (fillDepth > 0)
        {
            Logger.LogError("[LoopScrollRect] ClearCells called while a cell was being filled; ignored");
            return;
        }
        itemTypeStart = itemTypeEnd = 0;
        m_TotalCount = 0;
        if (m_Content is not { IsDestroyed: false } c)
        {
            return;
        }
        // Goes backwards so that a returned cell does not change the positions of those still to
        // come.
        for (var i = c.ChildCount - 1; i >= 0; i--)
        {
            if (i < c.ChildCount)
            {
                CellPool.ReturnObject(c.GetChild(i) as LayoutRect);
            }
        }
        MarkContentForRebuild();
    }

    /// <summary>Brings item <paramref name="index"/> to the leading edge: at once with a speed of 0 or less, else at that many units per second.</summary>
    public void SrollToCell(int index, float speed)
    {
        // An endless list takes any index, negative ones included.
        if (totalCount >= 0 && (index < 0 || index >= totalCount))
        {
            Logger.LogError("invalid index {0}", index);
            return;
        }
        // An earlier scroll is ended first, or two routines would pull the content towards
        // different items.
        StopAllRoutines();
        scrollRoutine = null;
        if (speed <= 0f)
        {
            RefillCells(index);
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        scrollRoutine = StartRoutine(ScrollToCellSteps(index, speed));
    }

    /// <summary>True while a scroll started by <see cref="SrollToCell"/> is under way.</summary>
    public bool isScrollingToCell => scrollRoutine is { IsRunning: true };

    private IEnumerator ScrollToCellSteps(int index, float speed)
    {
        var needMoving = true;
        while (needMoving)
        {
            // Waits one frame before each step. A drag pauses the scroll rather than ending it.
            yield return null;
            if (m_Dragging)
            {
                continue;
            }
            var step = World.Time.DeltaTime * speed;
            var move = 0f;
            // An item without a cell has no box to measure, so only the direction is known and a
            // full step is taken.
            if (index < itemTypeStart)
            {
                move = -step;
            }
            else if (index >= itemTypeEnd)
            {
                move = step;
            }
            else
            {
                m_ViewBounds = ViewBox();
                var v = m_ViewBounds;
                var item = GetBounds4Item(index);
                float offset;
                if (direction == LoopScrollRectDirection.Vertical)
                {
                    // The gap to the leading edge, positive when the content has to move towards
                    // higher indices. In a forward list with the view's top at 200 and the item's
                    // at 50 it is 150; steps of 20 then make seven full moves and a last one of
                    // 10.
                    offset = reverseDirection ? v.Min.Y - item.Min.Y : v.Max.Y - item.Max.Y;
                }
                else
                {
                    offset = reverseDirection ? item.Max.X - v.Max.X : item.Min.X - v.Min.X;
                }
                // An item close to the end of the list may never reach the leading edge, and
                // without this test the loop would go on waiting for it.
                if (totalCount >= 0 && AtFinalEdge(offset, v))
                {
                    break;
                }
                if (MathF.Abs(offset) < step)
                {
                    move = offset;
                    needMoving = false;
                }
                else
                {
                    move = MathF.Sign(offset) * step;
                }
            }
            if (move != 0f)
            {
                ShiftPositions(GetVector(move));
            }
        }
        StopMovement();
        UpdatePrevData();
    }

    /// <summary>True when the finite list cannot move any further in the direction of <paramref name="offset"/>.</summary>
    private bool AtFinalEdge(float offset, Bounds v)
    {
        var vertical = direction == LoopScrollRectDirection.Vertical;
        if (offset > 0f && itemTypeEnd == totalCount && !reverseDirection)
        {
            // Once the last cell ends inside the view's far edge, moving further would only open a
            // gap behind it.
            var last = GetBounds4Item(totalCount - 1);
            return vertical ? last.Min.Y > v.Min.Y : last.Max.X < v.Max.X;
        }
        if (offset < 0f && itemTypeStart == 0 && reverseDirection)
        {
            var first = GetBounds4Item(0);
            return vertical ? first.Max.Y < v.Max.Y : first.Min.X > v.Min.X;
        }
        return false;
    }

    private bool BeginFill(string operation)
    {
        if (m_Content is not { IsDestroyed: false })
        {
            return false;
        }
        if (fillDepth > 0)
        {
            Logger.LogError("[LoopScrollRect] {0} called while a cell was being filled; ignored", operation);
            return false;
        }
        // Each true result has to be matched by one EndFill call; a refused call leaves the depth
        // alone and needs none.
        fillDepth++;
        return true;
    }

    private void EndFill()
    {
        fillDepth--;
        // A waiting count is applied only when the outermost fill ends, since the loops rely on a
        // steady count while they run.
        if (fillDepth == 0 && pendingCount is { } count)
        {
            pendingCount = null;
            m_TotalCount = count;
            TrimToCount();
        }
    }

    /// <summary>After the count shrank, cells past the new end go back to the pool without being filled again.</summary>
    private void TrimToCount()
    {
        if (m_TotalCount < 0 || m_Content is not { IsDestroyed: false } c)
        {
            return;
        }
        var changed = false;
        // Works from the back because the children follow the index order: with itemTypeEnd 12 and
        // a new count of 10, the last two cells go. The last child has to be a live cell, so none
        // may still be parked at the back.
        while (itemTypeEnd > m_TotalCount && c.ChildCount > 0 && itemTypeEnd > itemTypeStart)
        {
            var before = c.ChildCount;
            CellPool.ReturnObject(c.GetChild(c.ChildCount - 1) as LayoutRect);
            itemTypeEnd--;
            changed = true;
            if (c.ChildCount == before)
            {
                // The pool did not take the cell out of the content, and going on would count the
                // same child again and again.
                break;
            }
        }
        if (itemTypeStart > itemTypeEnd)
        {
            itemTypeStart = itemTypeEnd;
        }
        if (changed)
        {
            MarkContentForRebuild();
        }
    }

    private void SetAxisPosition(float value)
    {
        var c = m_Content!;
        var p = c.AnchoredPosition;
        p = direction == LoopScrollRectDirection.Vertical ? p with { Y = value } : p with { X = value };
        c.AnchoredPosition = p;
        m_ContentStartPosition = p;
    }

    private void MarkContentForRebuild()
    {
        if (m_Content is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy)
        {
            LayoutRebuilder.MarkLayoutForRebuild(c);
        }
    }

    // ---- Boxes ----

    private Bounds ViewBox()
    {
        // Measured in the view's own space, the same one BoxInView converts to, so the two boxes
        // can be compared directly.
        var r = viewRect.Rect;
        return Bounds.FromCenterSize(new Vector3(r.Center, 0f), new Vector3(r.Size, 0f));
    }

    /// <summary>The content's box in the view's space; the empty box without content.</summary>
    protected Bounds GetBounds() => m_Content is { IsDestroyed: false } c ? BoxInView(c) : default;

    /// <summary>The box of the live cell of item <paramref name="index"/> in the view's space; the empty box when it has none.</summary>
    protected Bounds GetBounds4Item(int index)
    {
        if (m_Content is not { IsDestroyed: false } c)
        {
            return default;
        }
        // Children follow the index order, so with itemTypeStart 6 item 8 is child 2. This holds
        // only while no cells are parked in front.
        var at = index - itemTypeStart;
        if (at < 0 || at >= c.ChildCount || c.GetChild(at) is not LayoutRect cell)
        {
            return default;
        }
        return BoxInView(cell);
    }

    private Bounds BoxInView(LayoutRect rect)
    {
        // Each corner goes from world space into the view's space, and the smallest and largest
        // values form the box, so scaled or rotated rectangles are covered too.
        rect.GetWorldCorners(m_Corners);
        var toView = viewRect.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(m_Corners[i], toView);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Recomputes both boxes; with <paramref name="updateItems"/> first lets the list add and remove cells.</summary>
    protected void UpdateBounds(bool updateItems = false)
    {
        m_ViewBounds = ViewBox();
        m_ContentBounds = GetBounds();
        if (m_Content is not { IsDestroyed: false } c)
        {
            return;
        }
        if (updateItems && fillDepth == 0)
        {
            // With the guard up, a count set by a data source waits, a fill it calls is refused,
            // and a nested update only measures.
            fillDepth++;
            bool changed;
            try
            {
                changed = UpdateItems(m_ViewBounds, m_ContentBounds);
            }
            finally
            {
                EndFill();
            }
            if (changed)
            {
                BringLayoutUpToDate(c);
                // The box taken above describes the cells from before the change, so it is
                // measured again after the layout.
                m_ContentBounds = GetBounds();
            }
        }
        var excess = m_ViewBounds.Size - m_ContentBounds.Size;
        var center = m_ContentBounds.Center;
        var size = m_ContentBounds.Size;
        var pivot = c.Pivot;
        if (excess.X > 0f)
        {
            // Content shorter than the view is treated as if it filled it, growing away from its
            // pivot. With a view of 400, content of 100 and pivot.Y 1, the centre drops by 300 ×
            // 0.5 = 150 and the top edge stays where it was, so CalculateOffset holds short
            // content by its pivot edge.
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = m_ViewBounds.Size.X;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = m_ViewBounds.Size.Y;
        }
        m_ContentBounds = Bounds.FromCenterSize(center, size);
    }

    /// <summary>Lays out the content now so the boxes describe the cells just changed; the rest of the UI keeps its own pass.</summary>
    private void BringLayoutUpToDate(LayoutRect c)
    {
        if (!c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        layoutPass.Rebuild(c);
    }
}
