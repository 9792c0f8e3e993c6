/*
 * Turns one angle per item into a place, a scale and a pooled object. OnCreate works out the arc
 * and reload, reached through ResetCount, fills cells from it, so OnCreate has to run first.
 * Dragging, gliding and snapping then all go through UpdateCellAngle, which adds one delta to
 * every cell, binds or recycles objects through CheckAllCells and moves the focus. Because all
 * cells turn together, cells stays sorted by angle, and the end checks rely on this when they read
 * its first and last entries.
 */
using System.Globalization;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A carousel: items stand on the front half of a turning drum, the front one (at −90°) centred
/// and full size, neighbours spreading out and shrinking, items past the arc going on in a
/// straight line. Dragging turns it; a release glides with a speed losing a share per frame,
/// then the nearest item snaps to the front. Only items inside the viewport have objects.
/// The Lua function hears (index, "refresh" | "focus" | "unfocus", object).
/// </summary>
public sealed class ZVCircleScroll : Behaviour, IDragHandler, IEndDragHandler, IEventClear, IScriptLifetime
{
    public const float FrontAngle = -90f;

    /// <summary>One item of the carousel: its angle, index, place and scale, and its object while it is in view.</summary>
    public sealed class CellItem
    {
        public float angle;
        public int id;
        public float posX;
        public float scale = 1f;
        public LayoutRect? bindObj;
        public string bindObjName = string.Empty;

        /// <summary>
        /// An item that only touches an edge counts as outside, and half is not scaled: with a half
        /// of 80 and a viewport 720 wide, posX must lie strictly between −80 and 800.
        /// </summary>
        public bool IsInView(LayoutRect viewport, float half) =>
            posX + half > 0f && viewport.Rect.Width > posX - half;

        public void UpdateBindObj()
        {
            if (bindObj is { IsDestroyed: false } obj)
            {
                // Only X follows the angle; Y stays as Bind set it.
                obj.AnchoredPosition = obj.AnchoredPosition with { X = posX };
                obj.LocalScale = new Vector3(scale, scale, scale);
            }
        }
    }

    public bool editorMode;
    public LayoutRect? viewport;
    public LayoutRect? originalItem;
    public LayoutRect? m_content;
    public float radius = 1f;
    public float stepAngle = 30f;
    public int circleSteps = 3;
    public int scaleSteps = 1;
    public Vector2 centerPos;
    public float m_scale = 0.85f;
    public float threshold = 100f;
    public float backSpeed = 0.15f;
    public float deceleration = 0.25f;
    public float del2delAngle = 3f;
    /// <summary>
    /// Drag distance per second. OnDrag leaves it as a magnitude with the direction in sign, so one
    /// comparison with threshold serves both directions.
    /// </summary>
    public float velocity;
    public int sign = 1;
    public List<float> posAngles = [];
    public float m_posY;
    public List<CellItem> cells = [];
    /// <summary>
    /// Hidden objects waiting for Bind, which drops those destroyed in the meantime.
    /// </summary>
    public List<LayoutRect> m_reUseCellList = [];
    public float beginAngle;
    public float endAngle;
    /// <summary>
    /// Starts true, so OnUpdate neither glides nor snaps before the first OnEndDrag.
    /// </summary>
    public bool isDraging = true;
    /// <summary>
    /// Set by a release and kept through the glide, so that the snap starts once, when the speed is
    /// no longer above threshold.
    /// </summary>
    public bool isCheckFocus;
    public bool isFocusing;
    public CellItem? focusingItem;
    public int m_curCnt;
    public int focusId = -1;
    public CellItem? focuseItem;
    public float circleScrollWidth = 720f;
    public float circleItemWidthHalf = 80f;
    public float focusItemCurAngle;

    private LuaFunction? forLuaEvent;
    private float _beginStepDis;
    private Tween? tweener;
    private readonly Comparison<CellItem> byFrontDistanceFarFirst = (a, b) => FrontDistance(b.angle).CompareTo(FrontDistance(a.angle));
    private readonly Comparison<CellItem> byAngle = (a, b) => a.angle.CompareTo(b.angle);

    /// <summary>The straight-line spacing of items past the arc: the first arc step's width.</summary>
    public float BeginStepDis
    {
        get
        {
            if (_beginStepDis <= 0f)
            {
                // A positive result is kept, so radius, beginAngle and stepAngle must be set
                // before the first read. With −180 and 30 it is radius × (1 − 0.866), about 0.134
                // of the radius.
                _beginStepDis = MathF.Abs(radius * Cos(beginAngle) - radius * Cos(beginAngle + stepAngle));
            }
            return _beginStepDis;
        }
    }

    public void ResetCount(int count, int startFocus) => reload(count, startFocus);

    public void SetFocus(int id)
    {
        if (id == focusId)
        {
            return;
        }
        // An id that no cell has gives null here; startFocusing then stops a running snap and
        // starts none.
        focusingItem = cells.Find(c => c.id == id);
        startFocusing();
    }

    public int GetFocus() => focusId;

    public string? GetFoucsName() => focuseItem?.bindObj is { IsDestroyed: false } obj ? obj.SceneObject.Name : null;

    public void RegisterEvent(LuaFunction? callback)
    {
        // Registering the same function again must not dispose it, since it is about to be kept.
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

    public void OnDrag(PointerEventData eventData)
    {
        isDraging = true;
        isCheckFocus = false;
        // A running snap would go on pulling the cells to its own target during the drag.
        KillSnap();
        var dt = World.Time.DeltaTime;
        var dx = eventData.Delta.X;
        // With a delta of −12 in 0.02 s the velocity is −600 and the cells turn by −12 × 3 × 0.02
        // = −0.72°; the speed is then stored as 600 with sign −1. A frame time of zero gives speed
        // 0 rather than a division by zero.
        velocity = dt > 0f ? dx / dt : 0f;
        UpdateCellAngle(dx * del2delAngle * dt);
        if (velocity < 0f)
        {
            sign = -1;
            velocity = -velocity;
        }
        else
        {
            sign = 1;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        isCheckFocus = true;
    }

    /// <summary>Where an item at angle <paramref name="a"/> stands, from the content's left edge.</summary>
    public float PositionOf(float a)
    {
        if (a < beginAngle)
        {
            // Whole steps past the arc plus the remaining fraction, each step BeginStepDis wide.
            // With beginAngle −180 and stepAngle 30, −225 gives k = 1 and a fraction of 0.5, so
            // the item stands 1.5 spacings left of the arc's end.
            var k = MathF.Floor((beginAngle - a) / stepAngle);
            return centerPos.X + radius * Cos(beginAngle) - (k + Math.Clamp((beginAngle - k * stepAngle - a) / stepAngle, 0f, 1f)) * BeginStepDis;
        }
        if (a > endAngle)
        {
            var k = MathF.Floor((a - endAngle) / stepAngle);
            return centerPos.X + radius * Cos(endAngle) + (k + Math.Clamp((a - endAngle - k * stepAngle) / stepAngle, 0f, 1f)) * BeginStepDis;
        }
        return centerPos.X + radius * Cos(a);
    }

    /// <summary>How large an item at angle <paramref name="a"/> is drawn.</summary>
    public float ScaleOf(float a)
    {
        if (a < beginAngle || a > endAngle)
        {
            return m_scale;
        }
        // Falls evenly from 1 at the front to m_scale at scaleSteps steps away: with one step of
        // 30° and m_scale 0.85, an item 15° off has t = 0.5 and scale 0.925.
        var t = Math.Clamp(FrontDistance(a) / (stepAngle * scaleSteps), 0f, 1f);
        return 1f + (m_scale - 1f) * t;
    }

    protected override void OnCreate()
    {
        posAngles.Clear();
        posAngles.Add(FrontAngle);
        for (var k = 1; k <= circleSteps; k++)
        {
            posAngles.Add(FrontAngle - k * stepAngle);
            posAngles.Add(FrontAngle + k * stepAngle);
        }
        // StartAngle reads this list by item index, so it must ascend. Three steps of 30° give
        // seven angles, from −180 to 0.
        posAngles.Sort();
        beginAngle = FrontAngle - circleSteps * stepAngle;
        endAngle = FrontAngle + circleSteps * stepAngle;
        if (originalItem is { IsDestroyed: false } template)
        {
            m_posY = template.AnchoredPosition.Y;
            template.SceneObject.SetActive(false);
            circleItemWidthHalf = template.Rect.Width / 2f;
        }
        if (Transform is LayoutRect own)
        {
            circleScrollWidth = own.Rect.Width;
        }
    }

    protected override void OnStart()
    {
        if (editorMode)
        {
            reload(posAngles.Count, -1);
        }
    }

    protected override void OnUpdate()
    {
        if (isDraging)
        {
            return;
        }
        if (velocity > threshold)
        {
            var dt = World.Time.DeltaTime;
            // Same formula as a drag step, with velocity × dt as the distance: 600 at 0.02 s turns
            // 0.72°. With deceleration 0.25 the speed then goes 450, 337.5 and so on, reaching
            // about 80, below a threshold of 100, after seven frames.
            var applied = UpdateCellAngle(dt * del2delAngle * velocity * dt * sign);
            if (applied != 0f)
            {
                velocity -= velocity * deceleration;
            }
            else
            {
                // No turn was made, as when LimitDrag refuses it at an end; dropping the speed
                // lets the next update go on to the snap.
                velocity = 0f;
            }
        }
        else if (isCheckFocus)
        {
            isCheckFocus = false;
            focusingItem = getFocusItem();
            startFocusing();
        }
    }

    protected override void OnDestroy()
    {
        KillSnap();
        RemoveEvent();
    }

    private void reload(int cnt, int focus)
    {
        // The snap's callback holds an item of the old list and would go on turning the new cells
        // by it.
        KillSnap();
        foreach (var cell in cells)
        {
            Recycle(cell);
        }
        cells.Clear();
        focusId = -1;
        focuseItem = null;
        m_curCnt = cnt;
        // Turns the whole row so that the chosen item lands on the front: item 0 starts at −180
        // and gets an offset of 90. An index at or past the count falls back to 0, and a negative
        // one leaves the row unturned.
        var offset = getOffsetAngle(focus < cnt ? focus : 0);
        for (var i = 0; i < cnt; i++)
        {
            var start = StartAngle(i);
            var angle = start + offset;
            var item = new CellItem
            {
                bindObjName = "cell-" + start.ToString(CultureInfo.InvariantCulture),
                angle = angle,
                id = i,
                posX = PositionOf(angle),
                scale = ScaleOf(angle),
            };
            cells.Add(item);
            // The tolerance absorbs float rounding. The focus fields are set directly, without an
            // event, because the cell has no object yet.
            if (MathF.Abs(angle - FrontAngle) < 0.1f)
            {
                focusId = i;
                focuseItem = item;
            }
        }
        // Binding comes first, so Lua hears "refresh" before "focus" for the same item; a front
        // item left without an object sends no "focus" here.
        CheckAllCells();
        if (focuseItem?.bindObj is { } focused)
        {
            CallLua(focuseItem.id, "focus", focused);
        }
        sortAll();
    }

    /// <summary>
    /// Items beyond the arc's places go on at the same step: with seven places ending at 0°, item 7
    /// starts at 30°.
    /// </summary>
    private float StartAngle(int i) => i < posAngles.Count ? posAngles[i] : endAngle + stepAngle * (i - posAngles.Count + 1);

    private float getOffsetAngle(int focus)
    {
        if (focus < 0)
        {
            return 0f;
        }
        return FrontAngle - StartAngle(focus);
    }

    private void CheckAllCells()
    {
        var view = viewport ?? (LayoutRect)Transform;
        // Recycling is a pass of its own before binding, so objects that leave the view can be
        // reused at once by cells that enter it.
        foreach (var cell in cells)
        {
            if (cell.bindObj is not null && !cell.IsInView(view, circleItemWidthHalf))
            {
                Recycle(cell);
            }
        }
        foreach (var cell in cells)
        {
            if (cell.bindObj is null && cell.IsInView(view, circleItemWidthHalf))
            {
                Bind(cell);
            }
        }
    }

    private void Bind(CellItem cell)
    {
        LayoutRect? obj = null;
        while (m_reUseCellList.Count > 0 && obj is null)
        {
            var last = m_reUseCellList[^1];
            m_reUseCellList.RemoveAt(m_reUseCellList.Count - 1);
            if (!last.IsDestroyed)
            {
                obj = last;
            }
        }
        if (obj is null)
        {
            if (originalItem is not { IsDestroyed: false } template || m_content is not { IsDestroyed: false } parent)
            {
                // The cell stays unbound, and the next CheckAllCells tries it again while it is in
                // view.
                return;
            }
            if (World.Instantiate(template.SceneObject, parent) is not { LayoutRect: { } made })
            {
                return;
            }
            // Set only on creation: a reused object keeps the name of the cell it was first made
            // for, and GetFoucsName returns that name.
            made.SceneObject.Name = cell.bindObjName;
            made.LocalPosition = Vector3.Zero;
            made.LocalScale = Vector3.One;
            obj = made;
        }
        // The left anchor and centred pivot make posX the distance from the parent's left edge to
        // the item's middle, as IsInView assumes.
        obj.AnchorMin = new Vector2(0f, 1f);
        obj.AnchorMax = new Vector2(0f, 1f);
        obj.Pivot = new Vector2(0.5f, 0f);
        obj.AnchoredPosition = new Vector2(cell.posX, m_posY);
        obj.LocalScale = new Vector3(cell.scale, cell.scale, cell.scale);
        obj.SceneObject.SetActive(true);
        cell.bindObj = obj;
        CallLua(cell.id, "refresh", obj);
    }

    private void Recycle(CellItem cell)
    {
        if (cell.bindObj is { } obj)
        {
            cell.bindObj = null;
            if (!obj.IsDestroyed)
            {
                obj.SceneObject.SetActive(false);
                m_reUseCellList.Add(obj);
            }
        }
    }

    private void sortAll()
    {
        // Moving each object to the last sibling in this order leaves the one with the smallest
        // FrontDistance last, thus drawn over its neighbours. The second sort restores the angle
        // order that LimitDrag and getFocusItem need.
        cells.Sort(byFrontDistanceFarFirst);
        foreach (var cell in cells)
        {
            cell.bindObj?.SetAsLastSibling();
        }
        cells.Sort(byAngle);
    }

    /// <summary>
    /// Returns the turn really made, which is 0 when LimitDrag refuses it; OnUpdate ends the glide
    /// on that.
    /// </summary>
    private float UpdateCellAngle(float delta)
    {
        var d = LimitDrag(delta);
        CellItem? nearest = null;
        var nearestDistance = float.MaxValue;
        foreach (var cell in cells)
        {
            cell.angle += d;
            cell.posX = PositionOf(cell.angle);
            cell.scale = ScaleOf(cell.angle);
            cell.UpdateBindObj();
            if (cell.angle >= beginAngle && cell.angle <= endAngle)
            {
                var distance = FrontDistance(cell.angle);
                if (distance < nearestDistance)
                {
                    nearestDistance = distance;
                    nearest = cell;
                }
            }
        }
        // Runs after all cells have moved and before refreshFocus, so an item just come into view
        // can get its object before it takes the focus.
        CheckAllCells();
        if (nearest is not null)
        {
            nearest.bindObj?.SetAsLastSibling();
            refreshFocus(nearest);
        }
        return d;
    }

    private float LimitDrag(float delta)
    {
        if (cells.Count == 0)
        {
            return delta;
        }
        if (delta > 0f)
        {
            // The lowest item may not be turned out past the right edge, nor, below, the highest
            // past the left. A step that would do so is refused whole, not shortened.
            var a = cells[0].angle + delta;
            if (a > FrontAngle && PositionOf(a) >= circleScrollWidth)
            {
                return 0f;
            }
        }
        else if (delta < 0f)
        {
            var a = cells[^1].angle + delta;
            if (a < FrontAngle && PositionOf(a) <= 0f)
            {
                return 0f;
            }
        }
        return delta;
    }

    private void refreshFocus(CellItem? item)
    {
        if (item is null || ReferenceEquals(item, focuseItem))
        {
            return;
        }
        // The old item hears "unfocus" only while it still has an object; "focus" below is sent
        // even with a null one.
        if (focusId >= 0 && focuseItem?.bindObj is { } old)
        {
            CallLua(focusId, "unfocus", old);
        }
        focuseItem = item;
        focusId = item.id;
        CallLua(item.id, "focus", item.bindObj);
    }

    private CellItem? getFocusItem()
    {
        if (cells.Count == 0)
        {
            return null;
        }
        // When the whole row lies at or past one end of the arc, the item closest to the arc is
        // taken: the first on the right, the last on the left.
        if (cells[0].angle >= endAngle)
        {
            return cells[0];
        }
        if (cells[^1].angle <= beginAngle)
        {
            return cells[^1];
        }
        CellItem? nearest = null;
        var nearestDistance = float.MaxValue;
        foreach (var cell in cells)
        {
            if (cell.angle >= beginAngle && cell.angle <= endAngle && FrontDistance(cell.angle) < nearestDistance)
            {
                nearestDistance = FrontDistance(cell.angle);
                nearest = cell;
            }
        }
        return nearest ?? cells[0];
    }

    private void startFocusing()
    {
        KillSnap();
        if (focusingItem is not { } item)
        {
            return;
        }
        isFocusing = true;
        tweener = Tweens.Number(World, item.angle, FrontAngle, backSpeed, value =>
            {
                focusItemCurAngle = value;
                // Turns by what is still missing to the tween's value, so steps do not add up
                // errors: an item at −70 with value −75 turns all cells by −5.
                UpdateCellAngle(value - item.angle);
            })
            .SetTarget(this)
            .OnComplete(() =>
            {
                tweener = null;
                isFocusing = false;
                // Does nothing if the turning has already given this item the focus.
                refreshFocus(item);
            });
    }

    private void KillSnap()
    {
        if (tweener is not null)
        {
            tweener.Kill();
            tweener = null;
            isFocusing = false;
        }
    }

    private void CallLua(int index, string command, LayoutRect? obj)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            // A failed call is reported and the carousel carries on; without a live function the
            // event is dropped.
            var r = f.Call(index, command, obj);
            if (!r.Success)
            {
                LuaCallGuard.Report("ZVCircleScroll err : ", r);
            }
        }
    }

    /// <summary>
    /// On an arc from −180 to 0 this is the distance from the front on either side: −60 and −120
    /// both give 30.
    /// </summary>
    private static float FrontDistance(float a) => MathF.Abs(MathF.Abs(a) - 90f);

    private static float Cos(float degrees) => MathF.Cos(degrees * MathF.PI / 180f);
}
