/*
 * Keeps a record for each list index and moves pooled objects between records as the view scrolls.
 * SetItems and AddItems create the records and place items from the top until their heights pass
 * the view's length. After that, the scroll view's value changes go through OnCellScrolling to
 * CalCellIndex, which shifts the window m_startIndex to m_endIndex and measures further records as
 * it reaches them. Measuring runs in index order, because an item's top is the bottom of the one
 * before it. The Lua function has to be registered before the first fill, which already calls it
 * for sizes.
 */
using System.Globalization;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A vertical list of items of different heights that only the script knows. Each item has a
/// record; it is measured by the Lua function the first time it comes near the window, the
/// content growing as it goes, and only items overlapping the window own an object.
/// </summary>
public sealed class ZVScrollView : Behaviour, IEventClear, IScriptLifetime
{
    /// <summary>One item: its index, object (while in the window), measured size, top as an anchored y and bottom distance from the content's top.</summary>
    public sealed class VirualDataItem
    {
        public int index;
        public LayoutRect? trans;
        /// <summary>
        /// Zero marks a record not measured yet; CalCellIndex measures such a record when the
        /// window reaches it.
        /// </summary>
        public Vector2 size;
        /// <summary>
        /// Counts downwards as a negative number while endPos is positive: an item lying 100 to 250
        /// below the content's top has pos -100 and endPos 250.
        /// </summary>
        public float pos;
        public float endPos;
    }

    public ScrollView? scrollRect;
    public LayoutRect? originalItem;
    public bool autoExtend = true;
    public int debugCount;
    /// <summary>
    /// Init overwrites this with the template's size when there is a template, so a value set here
    /// holds only without one.
    /// </summary>
    public Vector2 defaultSize = Vector2.One;

    /// <summary>Kept from the authoring; the list does not read them.</summary>
    public Color[] colors = [new(1f, 0.92f, 0.016f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f)];

    private LuaFunction? forLuaEvent;
    private LayoutRect? m_rectTransform;
    private LayoutRect? m_content;
    private Vector2 m_contentOffset;
    private float m_visibleViewLength;
    private int m_startIndex;
    private int m_endIndex;
    /// <summary>
    /// True while the placed items still fit in the view; scrolling is ignored until PlaceUntilFull
    /// clears it.
    /// </summary>
    private bool m_bVisibleViewLengthEnough = true;
    /// <summary>
    /// Height of the measured content beyond the view's length, so it grows while scrolling
    /// uncovers unmeasured records.
    /// </summary>
    private float m_totalDisToScroll;
    private readonly List<LayoutRect> freeTrans = [];
    private readonly Dictionary<int, VirualDataItem> items = [];
    private bool hasInited;
    private Action<Vector2>? valueListener;

    public float VisibleViewLength => m_visibleViewLength;

    public float TotalDisToScroll => m_totalDisToScroll;

    /// <summary>
    /// Both ends are inclusive, and (0, 0) is also the value before any fill, so check Count to
    /// tell an empty list from one item.
    /// </summary>
    public (int Start, int End) Window => (m_startIndex, m_endIndex);

    public int Count => items.Count;

    public VirualDataItem? GetRecord(int index) => items.GetValueOrDefault(index);

    public void SetItems(int cnt) => SetDataCount(cnt);

    public void AddItems(int cnt) => AddDataCount(cnt);

    public void RegisterEvent(LuaFunction? callback)
    {
        // Registering the function already held must not dispose it, since it stays in use.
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

    public void ScrollToFirst()
    {
        // A y of 1 is the top and 0 the bottom, as in the scroll view's own value.
        OnCellScrolling(new Vector2(1f, 1f));
        if (m_content is { IsDestroyed: false } c)
        {
            c.AnchoredPosition = c.AnchoredPosition with { Y = 0f };
        }
    }

    public void ScrollToEnd()
    {
        if (m_content is not { IsDestroyed: false } c)
        {
            return;
        }
        // The full height is unknown until the last record is measured, so each pass goes to the
        // bottom of the measured part, which brings in the next record and lengthens the content,
        // then moves the content to the new bottom.
        while (m_endIndex < items.Count - 1)
        {
            var before = m_endIndex;
            OnCellScrolling(new Vector2(1f, 0f));
            c.AnchoredPosition = c.AnchoredPosition with { Y = m_totalDisToScroll };
            if (m_endIndex == before)
            {
                break; // the window could not move on (everything fits): nothing more to measure this way
            }
        }
    }

    public void ScrollToIdx(int idx)
    {
        if (m_content is not { IsDestroyed: false } c)
        {
            return;
        }
        idx = Math.Clamp(idx, 0, items.Count);
        // Unmeasured records have no position to jump to, so the list advances by repeated moves
        // to the measured bottom. An idx of 3 makes two passes; 0 and 1 make none.
        for (var i = 0; i < idx - 1; i++)
        {
            OnCellScrolling(new Vector2(1f, 0f));
            c.AnchoredPosition = c.AnchoredPosition with { Y = m_totalDisToScroll + 20f };
        }
    }

    protected override void OnCreate() => Init();

    protected override void OnStart()
    {
        if (debugCount > 0)
        {
            SetDataCount(debugCount);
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

    private void Init()
    {
        // Both fill methods call this too, so a script may fill the list before OnCreate has run.
        // The flag prevents a second listener, and it stays unset when no scroll view is found, so
        // a later call tries again.
        if (hasInited)
        {
            return;
        }
        scrollRect ??= SceneObject.GetComponent<ScrollView>();
        if (scrollRect is null)
        {
            Logger.LogError("ZVScrollView '{0}' has no scroll view", Name);
            return;
        }
        hasInited = true;
        m_content = scrollRect.Content;
        m_rectTransform = (LayoutRect)scrollRect.Transform;
        // Has to come before the view's height is read below, as it may change it: on a 1080 by
        // 2400 screen a view 800 high becomes 1000.
        AutoExtendScreen();
        originalItem?.SceneObject.SetActive(false);
        valueListener = OnScrollValueChanged;
        scrollRect.OnValueChanged.AddListener(valueListener);
        freeTrans.Clear();
        m_contentOffset = Vector2.Zero;
        m_visibleViewLength = m_rectTransform.Rect.Height;
        if (originalItem is { IsDestroyed: false } template)
        {
            defaultSize = template.Rect.Size;
        }
    }

    /// <summary>On screens narrower than 9:16 the list grows taller by the same ratio, keeping its top.</summary>
    private void AutoExtendScreen()
    {
        if (!autoExtend || m_rectTransform is null)
        {
            return;
        }
        ZVTallScreenExtension.Apply(World.Screen, m_rectTransform);
    }

    private LayoutRect? GetOneTrans(int index)
    {
        LayoutRect? trans = null;
        // Pooled objects may have been destroyed in the meantime; those are dropped until a live
        // one turns up.
        while (freeTrans.Count > 0 && trans is null)
        {
            var first = freeTrans[0];
            freeTrans.RemoveAt(0);
            if (!first.IsDestroyed)
            {
                trans = first;
            }
        }
        if (trans is null)
        {
            if (originalItem is not { IsDestroyed: false } template || World.Instantiate(template.SceneObject, m_content) is not { LayoutRect: { } made })
            {
                return null;
            }
            // The name keeps the index of the first use; a reused object is not renamed.
            made.SceneObject.Name = "item-" + index.ToString(CultureInfo.InvariantCulture);
            made.AnchorMin = template.AnchorMin;
            made.AnchorMax = template.AnchorMax;
            made.Pivot = template.Pivot;
            trans = made;
        }
        // Needed for both sources: pooled objects were switched off when freed, and the template
        // being copied was hidden in Init.
        trans.SceneObject.SetActive(true);
        trans.SetAsLastSibling();
        return trans;
    }

    private void FreeOneTrans(VirualDataItem item)
    {
        if (item.trans is { } trans)
        {
            freeTrans.Add(trans);
            trans.SceneObject.SetActive(false);
            // The size and position stay in the record, so the item can return to the same place;
            // the null tells CalCellIndex that it needs an object again.
            item.trans = null;
        }
    }

    /// <summary>The item's size as the script measures it while filling it; the default size without a script.</summary>
    private Vector2 RefreshItem(int index, LayoutRect trans)
    {
        if (forLuaEvent is not { IsAlive: true } f)
        {
            return defaultSize;
        }
        // Called whenever the item gains an object, not just for measuring, because a reused
        // object still shows another item's content.
        var r = f.Call(index, trans, out Vector2 size);
        if (!r.Success)
        {
            LuaCallGuard.Report("ZVScrollView err : ", r);
            return defaultSize;
        }
        return size;
    }

    private static void Apply(LayoutRect trans, float y, Vector2 size)
    {
        trans.AnchoredPosition = trans.AnchoredPosition with { Y = y };
        trans.SetSizeWithCurrentAnchors(LayoutAxis.Horizontal, size.X);
        trans.SetSizeWithCurrentAnchors(LayoutAxis.Vertical, size.Y);
    }

    /// <summary>Gives the record an object, measures it and places it at the running top; false when no object could be made.</summary>
    private bool Place(VirualDataItem item, ref float runningTop)
    {
        if (GetOneTrans(item.index) is not { } trans)
        {
            return false;
        }
        item.trans = trans;
        var size = RefreshItem(item.index, trans);
        item.size = size;
        // With a running top of -100 and a height of 150, pos is -100, the running top becomes
        // -250 and endPos 250.
        item.pos = runningTop;
        Apply(trans, runningTop, size);
        runningTop -= size.Y;
        item.endPos = -runningTop;
        return true;
    }

    private void SetDataCount(int count)
    {
        Init();
        if (m_content is not { IsDestroyed: false } content)
        {
            return;
        }
        foreach (var item in items.Values)
        {
            // Objects go back to the pool before the records are dropped, otherwise nothing would
            // refer to them and they would stay visible.
            FreeOneTrans(item);
        }
        items.Clear();
        if (count <= 0)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            AddRecord(i);
        }
        m_startIndex = m_endIndex = 0;
        m_bVisibleViewLengthEnough = true;
        var runningTop = 0f;
        var sum = 0f;
        PlaceUntilFull(0, ref runningTop, ref sum);
        // Covers the placed items alone; CalCellIndex adds the height of later ones as it measures
        // them.
        content.SetSizeWithCurrentAnchors(LayoutAxis.Vertical, sum);
        content.AnchoredPosition = Vector2.Zero;
    }

    private void AddDataCount(int count)
    {
        Init();
        if (m_content is not { IsDestroyed: false } content || count <= 0)
        {
            return;
        }
        var first = items.Count;
        for (var i = first; i < first + count; i++)
        {
            AddRecord(i);
        }
        // The view is already full, so the new records wait unmeasured until scrolling reaches
        // them.
        if (!m_bVisibleViewLengthEnough)
        {
            return;
        }
        // Continues below the last placed item; while everything fits, the content's height is the
        // sum of the heights placed so far.
        var from = first == 0 ? 0 : m_endIndex + 1;
        var runningTop = first == 0 ? 0f : -items[m_endIndex].endPos;
        var sum = first == 0 ? 0f : content.Rect.Height;
        PlaceUntilFull(from, ref runningTop, ref sum);
        content.SetSizeWithCurrentAnchors(LayoutAxis.Vertical, sum);
        content.AnchoredPosition = Vector2.Zero;
    }

    private void PlaceUntilFull(int from, ref float runningTop, ref float sum)
    {
        for (var i = from; i < items.Count; i++)
        {
            var item = items[i];
            if (!Place(item, ref runningTop))
            {
                return;
            }
            m_endIndex = i;
            sum += item.size.Y;
            // The item crossing the edge is still placed. In a view of 300, heights 100, 150 and
            // 120 stop at 370 with 70 to scroll; a sum of exactly 300 would not count as full.
            if (sum > m_visibleViewLength)
            {
                m_bVisibleViewLengthEnough = false;
                m_totalDisToScroll = sum - m_visibleViewLength;
                return;
            }
        }
    }

    private void AddRecord(int index)
    {
        if (!items.TryAdd(index, new VirualDataItem { index = index }))
        {
            Logger.WriteConsole(LogSeverity.Warning, "items Has Contains Key" + index.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void OnScrollValueChanged(Vector2 v)
    {
        if (items.Count > 0)
        {
            OnCellScrolling(v);
        }
    }

    private void OnCellScrolling(Vector2 v)
    {
        if (m_bVisibleViewLengthEnough)
        {
            return;
        }
        // Turns the normalised value into a distance from the top: with 70 to scroll, a y of 0.5
        // gives 35.
        m_contentOffset = new Vector2(v.X * m_totalDisToScroll, (1f - v.Y) * m_totalDisToScroll);
        CalCellIndex();
    }

    private void CalCellIndex()
    {
        var content = m_content!;
        var top = m_contentOffset.Y;
        var bottom = Math.Min(content.Rect.Height, top + m_visibleViewLength);

        // Frees items that end above the view, keeping at least one record in the window so the
        // later loops have a starting point.
        while (items.TryGetValue(m_startIndex, out var first) && first.endPos < top && m_startIndex < m_endIndex)
        {
            Note("Remove First item.index {0}, item.endPos{1}, startOffset{2}, endOffset{3}", first.index, first.endPos, top, bottom);
            FreeOneTrans(first);
            m_startIndex++;
        }

        // Frees items whose top lies below the view, again stopping at one record.
        while (m_endIndex > 0 && m_endIndex > m_startIndex && items.TryGetValue(m_endIndex, out var last) && bottom < last.endPos - last.size.Y)
        {
            Note("Remove Last item.index {0}, item.endPos{1}, startOffset{2}, endOffset{3}", last.index, last.endPos, top, bottom);
            FreeOneTrans(last);
            m_endIndex--;
        }

        // Walks back up to the first item reaching into the view. After a long jump upwards,
        // records still below the view are stepped over without an object.
        while (m_startIndex > 0 && items.TryGetValue(m_startIndex - 1, out var before) && before.endPos > top && before.trans is null)
        {
            Note("Add First item.index {0}, item.endPos{1}, startOffset{2}, endOffset{3}", before.index, before.endPos, top, bottom);
            if (bottom >= before.endPos - before.size.Y && GetOneTrans(before.index) is { } trans)
            {
                before.trans = trans;
                // The returned size is ignored: using a new height here would break the positions
                // of all items measured after this one.
                RefreshItem(before.index, trans);
                Apply(trans, before.pos, before.size);
            }
            m_startIndex--;
        }

        // Equality counts, because bottom is capped at the measured height. With 370 measured and
        // a view of 300 scrolled by 70, bottom is 370 and the next record is measured; if it is 80
        // high, the content becomes 450 and the loop stops.
        while (items.TryGetValue(m_endIndex, out var current) && items.TryGetValue(m_endIndex + 1, out var next)
            && bottom >= current.endPos && next.trans is null)
        {
            Note("Add Last item.index {0}, item.endPos{1}, startOffset{2}, endOffset{3}", current.index, current.endPos, top, bottom);
            if (GetOneTrans(next.index) is not { } trans)
            {
                return;
            }
            next.trans = trans;
            var size = RefreshItem(next.index, trans);
            var y = -current.endPos;
            if (next.size == Vector2.Zero)
            {
                Logger.Log("===================== " + next.index.ToString(CultureInfo.InvariantCulture));
                next.size = size;
                next.pos = y;
                next.endPos = current.endPos + size.Y;
                content.SetSizeWithCurrentAnchors(LayoutAxis.Vertical, content.Rect.Height + size.Y);
                m_totalDisToScroll = content.Rect.Height - m_visibleViewLength;
                // The cap has moved with the content, so the next round must test against the new
                // bottom.
                bottom = Math.Min(content.Rect.Height, top + m_visibleViewLength);
            }
            Apply(trans, y, next.size);
            // A jump can pass an item completely; it was needed for its height alone and gives its
            // object back at once.
            if (top > next.endPos)
            {
                FreeOneTrans(next);
            }
            m_endIndex++;
        }
    }

    private static void Note(string format, int index, float endPos, float top, float bottom) =>
        Logger.Log(format, index, endPos, top, bottom);
}
