/*
 * Keeps a row of items as angles on a drum and turns them together through UpdateCellAngle. A
 * drag, the glide in OnUpdate after release, the snap tween and an immediate SetFocus each feed
 * that method, which passes the turn through LimitDrag, places the cells and focuses the one
 * nearest the front. The reload method builds the items and needs the slot angles that OnCreate
 * sets up. The cells list stays sorted by angle, because its two ends stand for the ends of the
 * row. The script hears (index, command, cell object), the commands being refresh, focus and
 * unfocus.
 */
using System.Globalization;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The older carousel: the same drum geometry, glide and snap as <see cref="ZVCircleScroll"/>,
/// but every item keeps an object for as long as it exists, and the focus can jump at once.
/// </summary>
public sealed class CircleScroll : Behaviour, IDragHandler, IEndDragHandler, IEventClear, IScriptLifetime
{
    /// <summary>One item: its angle, object and index.</summary>
    public sealed class CellItem
    {
        /// <summary>
        /// Degrees on the drum; it may lie outside beginAngle to endAngle, where the item waits on
        /// the straight run beyond the arc.
        /// </summary>
        public float angle;
        /// <summary>
        /// Null when there was no template or parent to copy; the item still takes part in turning
        /// and focus.
        /// </summary>
        public LayoutRect? cell;
        public int id;
    }

    public bool editorMode;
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
    /// <summary>
    /// Share of the speed lost per glide frame. At 0.25 a speed of 500 runs 500, 375, 281, 211,
    /// 158, 119 and then drops to 89, below the default threshold, so the snap takes over.
    /// </summary>
    public float deceleration = 0.25f;
    public float del2delAngle = 3f;
    /// <summary>
    /// OnDrag leaves the magnitude here and the direction in sign, so OnUpdate can compare it with
    /// threshold directly.
    /// </summary>
    public float velocity;
    public int sign = 1;
    public List<float> posAngles = [];
    public float m_posY;
    public List<CellItem> cells = [];
    public List<LayoutRect> m_reUseCellList = [];
    public float beginAngle;
    public float endAngle;
    /// <summary>
    /// Starts true so that OnUpdate stays idle until a first drag has ended.
    /// </summary>
    public bool isDraging = true;
    public bool isCheckFocus;
    public bool isFocusing;
    public CellItem? focusingItem;
    public int m_curCnt;
    public int focusId = -1;
    public CellItem? focuseItem;
    public float circleScrollWidth = 720f;
    public float focusItemCurAngle;

    private LuaFunction? forLuaEvent;
    private float _beginStepDis;
    private Tween? tweener;

    public float BeginStepDis
    {
        get
        {
            // Worked out on first use and then kept, so radius, stepAngle and the arc must be
            // final by then. With the arc ending 90 degrees from the front and a step of 30, it is
            // radius × (1 − 0.866), about 0.134 × radius.
            if (_beginStepDis <= 0f)
            {
                _beginStepDis = MathF.Abs(radius * Cos(beginAngle) - radius * Cos(beginAngle + stepAngle));
            }
            return _beginStepDis;
        }
    }

    public void ResetCount(int count, int startFocus) => reload(count, startFocus);

    /// <summary>Brings item <paramref name="id"/> to the front: at once with a duration of 0 or less, else by the snap tween.</summary>
    public void SetFocus(int id, float duration = 0.15f)
    {
        if (id == focusId || cells.Find(c => c.id == id) is not { } item)
        {
            return;
        }
        if (duration <= 0f)
        {
            KillSnap();
            // The turn already focuses the cell that ends nearest the front; the explicit
            // refreshFocus after it covers a turn that LimitDrag refused.
            UpdateCellAngle(ZVCircleScroll.FrontAngle - item.angle);
            refreshFocus(item);
            return;
        }
        focusingItem = item;
        startFocusing();
    }

    public int GetFocus() => focusId;

    public string? GetFoucsName() => focuseItem?.cell is { IsDestroyed: false } obj ? obj.SceneObject.Name : null;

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

    public void OnDrag(PointerEventData eventData)
    {
        isDraging = true;
        isCheckFocus = false;
        KillSnap();
        var dt = World.Time.DeltaTime;
        var dx = eventData.Delta.X;
        velocity = dt > 0f ? dx / dt : 0f;
        // Ten units in a 0.02 s frame turn the drum 10 × 3 × 0.02 = 0.6 degrees. The glide at the
        // matching speed of 500 gives 0.02 × 3 × 500 × 0.02, the same 0.6, so the motion carries
        // on evenly after release.
        UpdateCellAngle(dx * del2delAngle * dt);
        sign = velocity < 0f ? -1 : 1;
        velocity = MathF.Abs(velocity);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        isCheckFocus = true;
    }

    /// <summary>
    /// Inside the arc x follows the cosine; outside it items continue in a straight line, one
    /// BeginStepDis per stepAngle. At 45 degrees before beginAngle with a step of 30, k is 1 and
    /// the remainder 0.5, so x lies 1.5 step distances beyond the arc's end.
    /// </summary>
    public float PositionOf(float a)
    {
        if (a < beginAngle)
        {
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

    /// <summary>
    /// Falls evenly from 1 at the front to m_scale at scaleSteps steps away. With the defaults, 15
    /// degrees off gives 1 − 0.15 × 0.5 = 0.925, and 30 or more gives 0.85.
    /// </summary>
    public float ScaleOf(float a)
    {
        if (a < beginAngle || a > endAngle)
        {
            return m_scale;
        }
        return 1f + (m_scale - 1f) * Math.Clamp(FrontDistance(a) / (stepAngle * scaleSteps), 0f, 1f);
    }

    protected override void OnCreate()
    {
        // The slots lie in equal steps on both sides of the front, 2 × circleSteps + 1 in number,
        // so 7 by default. StartAngle indexes them in ascending order, hence the sort.
        posAngles.Clear();
        posAngles.Add(ZVCircleScroll.FrontAngle);
        for (var k = 1; k <= circleSteps; k++)
        {
            posAngles.Add(ZVCircleScroll.FrontAngle - k * stepAngle);
            posAngles.Add(ZVCircleScroll.FrontAngle + k * stepAngle);
        }
        posAngles.Sort();
        beginAngle = ZVCircleScroll.FrontAngle - circleSteps * stepAngle;
        endAngle = ZVCircleScroll.FrontAngle + circleSteps * stepAngle;
        if (originalItem is { IsDestroyed: false } template)
        {
            m_posY = template.AnchoredPosition.Y;
            template.SceneObject.SetActive(false);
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
            var applied = UpdateCellAngle(dt * del2delAngle * velocity * dt * sign);
            // An applied turn of 0 means LimitDrag stopped the row at its end, so the glide is cut
            // and the next frame can snap.
            velocity = applied != 0f ? velocity - velocity * deceleration : 0f;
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
        KillSnap();
        foreach (var item in cells)
        {
            if (item.cell is { IsDestroyed: false } obj)
            {
                obj.SceneObject.SetActive(false);
                m_reUseCellList.Add(obj);
            }
        }
        cells.Clear();
        focusId = -1;
        focuseItem = null;
        m_curCnt = cnt;
        // A focus past the end falls back to item 0. A negative focus leaves the items on their
        // starting slots, so with enough items the one at index circleSteps sits at the front.
        var f = focus < cnt ? focus : 0;
        var offset = f < 0 ? 0f : ZVCircleScroll.FrontAngle - StartAngle(f);
        for (var i = 0; i < cnt; i++)
        {
            var start = StartAngle(i);
            var item = new CellItem { angle = start + offset, id = i, cell = MakeObject(start) };
            cells.Add(item);
            Place(item);
            // The angle is a float sum, so the front is matched within 0.1 degree rather than
            // exactly.
            var front = MathF.Abs(item.angle - ZVCircleScroll.FrontAngle) < 0.1f;
            CallLua(i, "refresh", item.cell);
            if (front)
            {
                focusId = i;
                focuseItem = item;
                CallLua(i, "focus", item.cell);
            }
        }
        sortAll();
    }

    /// <summary>
    /// Past the last slot the angles go on at the same spacing: with 7 slots, item 7 starts at
    /// endAngle + stepAngle.
    /// </summary>
    private float StartAngle(int i) => i < posAngles.Count ? posAngles[i] : endAngle + stepAngle * (i - posAngles.Count + 1);

    private LayoutRect? MakeObject(float start)
    {
        LayoutRect? obj = null;
        while (m_reUseCellList.Count > 0 && obj is null)
        {
            var last = m_reUseCellList[^1];
            m_reUseCellList.RemoveAt(m_reUseCellList.Count - 1);
            obj = last.IsDestroyed ? null : last;
        }
        if (obj is null)
        {
            if (originalItem is not { IsDestroyed: false } template || m_content is not { IsDestroyed: false } parent
                || World.Instantiate(template.SceneObject, parent) is not { LayoutRect: { } made })
            {
                return null;
            }
            made.SceneObject.Name = "cell-" + start.ToString(CultureInfo.InvariantCulture);
            made.LocalPosition = Vector3.Zero;
            made.LocalScale = Vector3.One;
            obj = made;
        }
        obj.AnchorMin = new Vector2(0f, 1f);
        obj.AnchorMax = new Vector2(0f, 1f);
        obj.Pivot = new Vector2(0.5f, 0f);
        obj.SceneObject.SetActive(true);
        return obj;
    }

    private void Place(CellItem item)
    {
        if (item.cell is { IsDestroyed: false } obj)
        {
            var scale = ScaleOf(item.angle);
            obj.AnchoredPosition = new Vector2(PositionOf(item.angle), m_posY);
            obj.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    private void sortAll()
    {
        // Farthest first, so that the cell nearest the front is moved last and ends up as the last
        // sibling.
        cells.Sort((a, b) => FrontDistance(b.angle).CompareTo(FrontDistance(a.angle)));
        foreach (var item in cells)
        {
            item.cell?.SetAsLastSibling();
        }
        // Back to ascending angle, which LimitDrag and getFocusItem need to find the row's ends.
        // Later turns add the same amount to each item, so the order holds until the next reload.
        cells.Sort((a, b) => a.angle.CompareTo(b.angle));
    }

    private float UpdateCellAngle(float delta)
    {
        var d = LimitDrag(delta);
        CellItem? nearest = null;
        var nearestDistance = float.MaxValue;
        foreach (var item in cells)
        {
            item.angle += d;
            Place(item);
            // FrontDistance is 0 at both 90 and −90 degrees, so the arc test is what keeps a cell
            // on the far side of the drum from counting as the front one.
            if (item.angle >= beginAngle && item.angle <= endAngle && FrontDistance(item.angle) < nearestDistance)
            {
                nearestDistance = FrontDistance(item.angle);
                nearest = item;
            }
        }
        if (nearest is not null)
        {
            nearest.cell?.SetAsLastSibling();
            refreshFocus(nearest);
        }
        return d;
    }

    private float LimitDrag(float delta)
    {
        if (cells.Count == 0)
        {
            return 0f;
        }
        if (delta > 0f)
        {
            var a = cells[0].angle + delta;
            if (a > ZVCircleScroll.FrontAngle && PositionOf(a) >= circleScrollWidth)
            {
                return 0f;
            }
        }
        else if (delta < 0f)
        {
            var a = cells[^1].angle + delta;
            if (a < ZVCircleScroll.FrontAngle && PositionOf(a) <= 0f)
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
        if (focusId >= 0 && focuseItem?.cell is { } old)
        {
            // Unfocus goes out while focusId still names the old item, and the fields change
            // before focus goes out, so GetFocus called from either callback agrees with the
            // command.
            CallLua(focusId, "unfocus", old);
        }
        focuseItem = item;
        focusId = item.id;
        CallLua(item.id, "focus", item.cell);
    }

    private CellItem? getFocusItem()
    {
        if (cells.Count == 0)
        {
            return null;
        }
        // The whole row has been turned past one end of the arc, so the item at its trailing end
        // is the one to bring back.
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
        foreach (var item in cells)
        {
            if (item.angle >= beginAngle && item.angle <= endAngle && FrontDistance(item.angle) < nearestDistance)
            {
                nearestDistance = FrontDistance(item.angle);
                nearest = item;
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
        tweener = Tweens.Number(World, item.angle, ZVCircleScroll.FrontAngle, backSpeed, value =>
            {
                focusItemCurAngle = value;
                // The tween gives an absolute angle; subtracting the item's present angle makes it
                // a turn the whole drum can share. Cells that pass the front on the way gain and
                // lose focus as in a drag.
                UpdateCellAngle(value - item.angle);
            })
            .SetTarget(this)
            .OnComplete(() =>
            {
                tweener = null;
                isFocusing = false;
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
            var r = f.Call(index, command, obj);
            if (!r.Success)
            {
                LuaCallGuard.Report("CircleScroll err : ", r);
            }
        }
    }

    private static float FrontDistance(float a) => MathF.Abs(MathF.Abs(a) - 90f);

    private static float Cos(float degrees) => MathF.Cos(degrees * MathF.PI / 180f);
}
