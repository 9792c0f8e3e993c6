/*
 * Keeps cell objects for the lines in view and a pool of released ones, both filled through
 * OnCellCreateAtIndex. Setup binds the scroll view once and init derives the line sizes; reload
 * then sizes the content, returns to the start and creates the first cells. From there the view's
 * value event drives OnScrollValueChanged, which recomputes the index window, releases cells
 * outside it and creates those missing. A list shorter than the view gets its cells at once and
 * ignores scrolling. The map m_cells, from index to object, is what refreshes and lookups work on.
 */
using System.Globalization;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A recycling list of equal cells in lines over the engine's scroll view: from the view's
/// normalised position it works out which cells overlap the view, places reused or new copies
/// of the template itself and has one Lua function fill each with (index, cell object).
/// </summary>
public sealed class UIScrollView : Behaviour, IEventClear, IScriptLifetime
{
    public ScrollView? scrollRect;
    public LayoutRect? originalItem;
    /// <summary>
    /// True gives new copies the template's scale, anchors and pivot; false gives them scale one
    /// and the top-left corner, the origin from which cell positions are counted.
    /// </summary>
    public bool extendOriginalItem;
    public bool autoExtend;
    public bool autoCenter;
    public Vector2 cellSize = Vector2.One;
    public Vector2 cellSpace = Vector2.One;
    /// <summary>
    /// Cells per line across the scroll direction; init raises anything below 1 to 1, because line
    /// numbers come from dividing by it.
    /// </summary>
    public int constraint = 1;
    public int initCount = 10;
    public float topPadding;
    public float leftPadding;

    /// <summary>Kept for authored lists; steering cross-axis drags to the widget behind is the pointer listeners' job.</summary>
    public bool limitScrollDir;

    public MovementType movementType = MovementType.Clamped;

    private LayoutRect? m_rectTransform;
    private LayoutRect? m_content;
    private bool m_horizontal;
    private readonly Dictionary<int, LayoutRect> m_cells = [];
    private readonly List<LayoutRect> m_reUseCellList = [];
    private readonly List<int> leaving = [];
    private Vector2 m_contentOffset;
    private float m_visibleViewLength;
    /// <summary>
    /// Distance from one line to the next along the scroll direction, gap included.
    /// </summary>
    private float m_cellLength;
    /// <summary>
    /// Distance from one cell to the next within a line, gap included.
    /// </summary>
    private float m_itemLength;
    private float m_totalDisToScroll;
    /// <summary>
    /// True when the list is shorter than the view, so its cells were created together and
    /// scrolling needs no recycling.
    /// </summary>
    private bool m_bVisibleViewLengthEnough;
    private int m_startIndex;
    private int m_endIndex;
    private int m_curCnt;
    private float m_padding;
    private float m_centerPadding;
    private LuaFunction? forLuaEvent;
    private bool _hasInit;
    /// <summary>
    /// Set by the first successful reload, so that OnStart does not replace a count the caller has
    /// already given with initCount.
    /// </summary>
    private bool loaded;
    private Action<Vector2>? valueListener;

    public MovementType MovementType
    {
        get => movementType;
        set
        {
            movementType = value;
            if (scrollRect is not null)
            {
                scrollRect.MovementType = value;
            }
        }
    }

    public int Count => m_curCnt;

    /// <summary>First and last index that should have a cell.</summary>
    public (int Start, int End) Window => (m_startIndex, m_endIndex);

    public float Padding => m_padding;

    public void ResetCount(int count, bool reload = false)
    {
        // An unchanged count refills the live cells and keeps the scroll position; a full reload
        // would go back to the start.
        if (count == m_curCnt && !reload && loaded)
        {
            RefreshCells();
            return;
        }
        this.reload(count);
    }

    public void RefreshCells()
    {
        foreach (var (index, cell) in m_cells)
        {
            CallLua(index, cell);
        }
    }

    public void RefreshItem(int index)
    {
        if (m_cells.TryGetValue(index, out var cell))
        {
            CallLua(index, cell);
        }
    }

    public int MaxCountInScreen() => m_cellLength > 0f ? (int)MathF.Floor(m_visibleViewLength / m_cellLength) * constraint : 0;

    public SceneObject? GetItem(int index) => m_cells.TryGetValue(index, out var cell) ? cell.SceneObject : null;

    public string? GetItemName(int index) => GetItem(index)?.Name;

    public void ScrollTo(int index) => SetCurIndexToView(index, 1, 0f);

    /// <summary>Brings line of <paramref name="index"/> to the <paramref name="putIndex"/>-th line of the view, over <paramref name="time"/> seconds or at once.</summary>
    public void SetCurIndexToView(int index, int putIndex = 1, float time = 0.15f)
    {
        if (m_content is not { IsDestroyed: false } content || m_rectTransform is null)
        {
            return;
        }
        var line = (float)Math.Floor(index / (double)constraint);
        var view = m_rectTransform.Rect.Size;
        Vector2 target;
        if (m_horizontal)
        {
            var p = cellSize.X + cellSpace.X;
            var pos = p * line - p * (putIndex - 1);
            pos = Math.Min(Math.Max(pos, 0f), content.Rect.Width - view.X);
            target = new Vector2(-pos, 0f);
        }
        else
        {
            var p = cellSize.Y + cellSpace.Y;
            var pos = p * line - p * (putIndex - 1);
            // Kept between 0 and the height hidden by the view, with 0 winning when the content is
            // shorter than the view.
            pos = Math.Max(Math.Min(pos, content.Rect.Height - view.Y), 0f);
            target = new Vector2(0f, pos);
        }
        // An earlier glide still running on the content would keep writing its position against
        // this one.
        Tweens.Kill(World, content);
        if (time > 0f)
        {
            var tween = m_horizontal
                ? Tweens.To(World, () => content.AnchoredPosition.X, x => content.AnchoredPosition = content.AnchoredPosition with { X = x }, target.X, time)
                : Tweens.To(World, () => content.AnchoredPosition.Y, y => content.AnchoredPosition = content.AnchoredPosition with { Y = y }, target.Y, time);
            tween.SetTarget(content).OnComplete(() => content.AnchoredPosition = target);
        }
        else
        {
            content.AnchoredPosition = target;
        }
    }

    /// <summary>Moves the live cell of <paramref name="from"/> to index <paramref name="to"/>, the cells between shifting one towards <paramref name="from"/>.</summary>
    public void ChangeCellIdx(int from, int to)
    {
        if (from == to || !m_cells.TryGetValue(from, out var taken) || !m_cells.ContainsKey(to))
        {
            return;
        }
        // Moving 2 to 5 puts cell 3 at 2, 4 at 3 and 5 at 4, then the taken cell at 5. A missing
        // neighbour passes its gap along in the same way. The map alone changes: no object is
        // repositioned and the script is not called.
        var step = to > from ? 1 : -1;
        for (var i = from; i != to; i += step)
        {
            if (m_cells.TryGetValue(i + step, out var next))
            {
                m_cells[i] = next;
            }
            else
            {
                m_cells.Remove(i);
            }
        }
        m_cells[to] = taken;
    }

    public void ResetSize(Vector2 vec2)
    {
        if (m_rectTransform is null)
        {
            Setup();
        }
        if (m_rectTransform is null)
        {
            return;
        }
        m_rectTransform.SizeDelta = vec2;
        var s = m_rectTransform.Rect.Size;
        m_visibleViewLength = m_horizontal ? s.X : s.Y;
    }

    public void RegisterEvent(LuaFunction? callback)
    {
        if (!ReferenceEquals(forLuaEvent, callback))
        {
            forLuaEvent?.Dispose();
        }
        forLuaEvent = callback;
        if (forLuaEvent is not null)
        {
            forLuaEvent.Owner = this;
        }
    }

    public void RemoveEvent()
    {
        forLuaEvent?.Dispose();
        forLuaEvent = null;
    }

    public void Clear() => RemoveEvent();

    protected override void OnCreate() => Setup();

    protected override void OnStart()
    {
        if (!loaded && initCount > 0)
        {
            reload(initCount);
        }
    }

    protected override void OnDestroy()
    {
        if (scrollRect is not null && valueListener is not null)
        {
            scrollRect.OnValueChanged.RemoveListener(valueListener);
        }
        RemoveEvent();
    }

    /// <summary>
    /// Called from OnCreate, reload and ResetSize, so a list can be filled or resized before its
    /// own OnCreate. The flag is set after the scroll view is found, which lets a failed attempt be
    /// repeated later.
    /// </summary>
    private void Setup()
    {
        if (_hasInit)
        {
            return;
        }
        scrollRect ??= SceneObject.GetComponent<ScrollView>();
        if (scrollRect is null)
        {
            Logger.LogError("UIScrollView '{0}' has no scroll view", Name);
            return;
        }
        _hasInit = true;
        m_content = scrollRect.Content;
        m_rectTransform = (LayoutRect)scrollRect.Transform;
        // Comes before init, which reads the view's size and would otherwise measure it without
        // the extension.
        AutoExtendScreen();
        originalItem?.SceneObject.SetActive(false);
        // Held in a field so that OnDestroy can detach the same listener; null there means none
        // was attached.
        valueListener = OnScrollValueChanged;
        scrollRect.OnValueChanged.AddListener(valueListener);
        scrollRect.MovementType = movementType;
        init();
    }

    private void init()
    {
        m_cells.Clear();
        m_reUseCellList.Clear();
        m_contentOffset = Vector2.Zero;
        m_horizontal = scrollRect!.Horizontal;
        constraint = Math.Max(1, constraint);
        var s = m_rectTransform!.Rect.Size;
        if (m_horizontal)
        {
            m_cellLength = cellSize.X + cellSpace.X;
            m_visibleViewLength = s.X;
            m_itemLength = cellSize.Y + cellSpace.Y;
        }
        else
        {
            m_cellLength = cellSize.Y + cellSpace.Y;
            m_visibleViewLength = s.Y;
            m_itemLength = cellSize.X + cellSpace.X;
        }
    }

    /// <summary>On screens narrower than 9:16 a vertical list grows taller by the same ratio, keeping its top.</summary>
    private void AutoExtendScreen()
    {
        if (!autoExtend || scrollRect!.Horizontal || m_rectTransform is null)
        {
            return;
        }
        ZVTallScreenExtension.Apply(World.Screen, m_rectTransform);
    }

    private void reload(int cnt)
    {
        Setup();
        if (!_hasInit || m_content is not { IsDestroyed: false } content)
        {
            return;
        }
        loaded = true;
        // Hides the live cells and moves them to the pool for the creation below. It also zeroes
        // m_curCnt, so the new count is stored after it.
        reset();
        m_curCnt = cnt;
        // Rounded up, so a part-filled last line gets its full length: 10 cells at 4 per line make
        // 3 lines.
        var lines = (int)Math.Ceiling(cnt / (double)constraint);
        var length = m_cellLength * lines;
        var crossSize = m_horizontal ? content.Rect.Height : content.Rect.Width;
        var crossSpace = m_horizontal ? cellSpace.Y : cellSpace.X;
        // Centres the line across the content. A width of 720 with 6 cells of 100 and gaps of 10
        // gives (720 − (10 + 660)) / 2 = 25; with the leading gap added at placement, both margins
        // come to 35.
        m_padding = (crossSize - (crossSpace + m_itemLength * constraint)) * 0.5f;
        content.SetSizeWithCurrentAnchors(m_horizontal ? LayoutAxis.Horizontal : LayoutAxis.Vertical, length);
        content.AnchoredPosition = Vector2.Zero;
        m_centerPadding = 0f;
        if (length < m_visibleViewLength)
        {
            m_bVisibleViewLengthEnough = true;
            if (autoCenter)
            {
                m_centerPadding = (m_visibleViewLength - length) * 0.5f;
            }
            m_startIndex = 0;
            m_endIndex = cnt - 1;
            for (var i = 0; i < cnt; i++)
            {
                OnCellCreateAtIndex(i);
            }
        }
        else
        {
            m_bVisibleViewLengthEnough = false;
            m_totalDisToScroll = length - m_visibleViewLength;
            var first = Math.Min(cnt, constraint * ((int)Math.Ceiling(m_visibleViewLength / m_cellLength) + 1));
            m_startIndex = 0;
            m_endIndex = first - 1;
            for (var i = 0; i < first; i++)
            {
                OnCellCreateAtIndex(i);
            }
        }
    }

    private void reset()
    {
        foreach (var cell in m_cells.Values)
        {
            cell.SceneObject.SetActive(false);
            m_reUseCellList.Add(cell);
        }
        m_cells.Clear();
        m_curCnt = 0;
    }

    private void OnCellCreateAtIndex(int i)
    {
        LayoutRect? cell = null;
        // Pooled objects may have been destroyed since their release; those are dropped until a
        // usable one turns up or the pool is empty.
        while (m_reUseCellList.Count > 0 && cell is null)
        {
            var first = m_reUseCellList[0];
            m_reUseCellList.RemoveAt(0);
            if (!first.IsDestroyed)
            {
                cell = first;
            }
        }
        if (cell is null)
        {
            // Without a template or a usable copy the index stays out of m_cells, and a later
            // scroll event with it in the window tries again.
            if (originalItem is not { IsDestroyed: false } template || World.Instantiate(template.SceneObject, m_content) is not { LayoutRect: { } made })
            {
                return;
            }
            made.SceneObject.Name = "cell-" + i.ToString(CultureInfo.InvariantCulture);
            made.LocalPosition = Vector3.Zero;
            if (extendOriginalItem)
            {
                made.LocalScale = template.LocalScale;
                made.AnchorMin = template.AnchorMin;
                made.AnchorMax = template.AnchorMax;
                made.Pivot = template.Pivot;
            }
            else
            {
                made.LocalScale = Vector3.One;
                made.AnchorMin = new Vector2(0f, 1f);
                made.AnchorMax = new Vector2(0f, 1f);
                made.Pivot = new Vector2(0f, 1f);
            }
            cell = made;
        }
        var line = i / constraint;
        var place = i % constraint;
        float x;
        float y;
        if (m_horizontal)
        {
            y = topPadding + m_padding + cellSpace.Y + (cellSpace.Y + cellSize.Y) * place;
            x = leftPadding + m_centerPadding + cellSpace.X + (cellSpace.X + cellSize.X) * line;
        }
        else
        {
            y = topPadding + m_centerPadding + cellSpace.Y + (cellSpace.Y + cellSize.Y) * line;
            x = leftPadding + m_padding + cellSpace.X + (cellSpace.X + cellSize.X) * place;
        }
        // Positions are added up as distances down from the top, while the layout's y grows
        // upwards, so a positive distance is negated.
        cell.AnchoredPosition = new Vector2(x, y > 0f ? -y : y);
        cell.SceneObject.SetActive(true);
        cell.SetAsLastSibling();
        // Stored before the script is called, so GetItem for this index already finds the cell
        // inside the callback.
        m_cells[i] = cell;
        CallLua(i, cell);
    }

    private void OnScrollValueChanged(Vector2 v)
    {
        if (m_bVisibleViewLengthEnough || m_content is not { IsDestroyed: false } content)
        {
            return;
        }
        // Normalised y is 1 at the top, so it is inverted to give the distance scrolled: with 2000
        // to scroll, 0.75 means 500.
        m_contentOffset = new Vector2(v.X * m_totalDisToScroll, (1f - v.Y) * m_totalDisToScroll);
        var off = m_horizontal ? m_contentOffset.X : m_contentOffset.Y;
        var len = m_horizontal ? content.Rect.Width : content.Rect.Height;
        m_startIndex = Math.Max(0, (int)MathF.Floor(off / m_cellLength) * constraint);
        // Rounded up to take in the line cut by the far edge. Continuing with a view of 1000 and
        // content of 3000, 1550 gives 16 lines and index 63. The count limits it when the last
        // line is part-filled.
        m_endIndex = Math.Min((int)MathF.Ceiling(Math.Min(off + m_visibleViewLength, len) / m_cellLength) * constraint - 1, m_curCnt - 1);
        // Indices are gathered first so that m_cells is not changed while its keys are being
        // enumerated.
        leaving.Clear();
        foreach (var index in m_cells.Keys)
        {
            if (index < m_startIndex || index > m_endIndex)
            {
                leaving.Add(index);
            }
        }
        foreach (var index in leaving)
        {
            // Released before the loop that creates cells, so objects leaving at one end can serve
            // the indices entering at the other in the same pass.
            m_reUseCellList.Add(m_cells[index]);
            m_cells.Remove(index);
        }
        for (var i = m_startIndex; i <= m_endIndex; i++)
        {
            if (!m_cells.ContainsKey(i))
            {
                OnCellCreateAtIndex(i);
            }
        }
    }

    private void CallLua(int index, LayoutRect cell)
    {
        // A cell with no live script function is still placed and shown; it just is not filled,
        // and a later RefreshCells can do that.
        if (forLuaEvent is { IsAlive: true } f)
        {
            var r = f.Call(index, cell.SceneObject);
            if (!r.Success)
            {
                LuaCallGuard.Report("UIScrollView err : ", r);
            }
        }
    }
}
