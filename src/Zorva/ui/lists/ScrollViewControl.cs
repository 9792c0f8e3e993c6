/*
 * Judges a drag by its movement per event rather than its total distance: OnBeginDrag fixes the
 * direction, Measure keeps the largest step along the scroll axis, and OnEndDrag turns the page if
 * that step was large enough. TurnPage moves CurPage by one within 0 to MaxPage, and MoveToPage
 * tweens the content there, counting from the position stored in OnCreate. While a glide runs,
 * canMove and the view's axis flag are off; its completion sets both again and tells the script
 * the page.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Turns a scroll view of equal pages into a pager: a gesture whose quickest single movement
/// beat <see cref="DragMinValue"/> glides the content to the neighbouring page in 0.15 s, and
/// the Lua function hears the new page number.
/// </summary>
public sealed class ScrollViewControl : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScriptLifetime
{
    private const float PageSeconds = 0.15f;

    public enum MoveDirection
    {
        None = 0,
        Left = 1,
        Right = 2,
        Top = 3,
        Down = 4,
    }

    public float SingleItemWidth;

    public int viewCount;

    public LayoutRect? content;

    public float DragMinValue = 5f;

    public MoveDirection direction = MoveDirection.None;

    public int CurPage;

    /// <summary>
    /// Highest page index, not the number of pages: SetMaxPage(5) stores 4.
    /// </summary>
    public int MaxPage = 1;

    public bool canMove = true;

    public Vector3 originalPos;

    /// <summary>
    /// Largest single step of the present gesture, cleared when it ends. Steps of 2, 7 and 3 leave
    /// 7, which beats a DragMinValue of 5.
    /// </summary>
    public float maxDelta;

    public ScrollView? scrollRect;

    private LuaFunction? luaEvent;

    public LuaFunction? forLuaEvent
    {
        get => luaEvent;
        // Assignment takes the same path as RegisterEvent, so a different function held before is
        // disposed and the new one gets its owner.
        set => RegisterEvent(value);
    }

    public void SetMaxPage(int max) => MaxPage = max - 1;

    public int GetMaxPage() => MaxPage;

    /// <summary>
    /// The index is stored as given, so callers keep it within 0 to MaxPage.
    /// </summary>
    public void SetCurPage(int index)
    {
        CurPage = index;
        MoveToPage();
    }

    public int GetCurPage() => CurPage;

    public void ResetPosition()
    {
        if (content is { IsDestroyed: false } c)
        {
            c.LocalPosition = originalPos;
        }
    }

    public void RegisterEvent(LuaFunction? callback)
    {
        if (!ReferenceEquals(luaEvent, callback))
        {
            luaEvent?.Dispose();
        }
        luaEvent = callback;
        if (luaEvent is not null)
        {
            luaEvent.Owner = this;
        }
    }

    public void RemoveEvent()
    {
        luaEvent?.Dispose();
        luaEvent = null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var d = eventData.Delta;
        // Set from the first movement and not revised as the drag goes on.
        direction = d.X > 0f ? MoveDirection.Right
            : d.X < 0f ? MoveDirection.Left
            : d.Y > 0f ? MoveDirection.Top
            : d.Y < 0f ? MoveDirection.Down
            : MoveDirection.None;
        Measure(eventData);
    }

    public void OnDrag(PointerEventData eventData) => Measure(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        Measure(eventData);
        if (maxDelta > DragMinValue && canMove)
        {
            TurnPage();
        }
        maxDelta = 0f;
    }

    protected override void OnCreate()
    {
        CurPage = 0;
        if (content is { IsDestroyed: false } c)
        {
            originalPos = c.LocalPosition;
        }
        scrollRect ??= SceneObject.GetComponent<ScrollView>();
        if (scrollRect is not null)
        {
            // Inertia would keep moving the content after release and pull against the page tween.
            scrollRect.Inertia = false;
        }
    }

    protected override void OnDestroy() => RemoveEvent();

    private void Measure(PointerEventData eventData)
    {
        if (scrollRect is null)
        {
            return;
        }
        // With both axis flags off, as during a glide in a one-axis view, the step counts as 0 and
        // cannot add up to a page turn.
        var along = scrollRect.Horizontal ? MathF.Abs(eventData.Delta.X) : scrollRect.Vertical ? MathF.Abs(eventData.Delta.Y) : 0f;
        maxDelta = Math.Max(maxDelta, along);
    }

    private void TurnPage()
    {
        switch (direction)
        {
            case MoveDirection.Right or MoveDirection.Down:
                // At the first page the gesture ends here, with no glide and no script call; the
                // other case does the same at MaxPage.
                if (CurPage <= 0)
                {
                    return;
                }
                CurPage--;
                break;
            case MoveDirection.Left or MoveDirection.Top:
                if (CurPage >= MaxPage)
                {
                    return;
                }
                CurPage++;
                break;
            default:
                return;
        }
        MoveToPage();
    }

    private void MoveToPage()
    {
        if (!canMove || scrollRect is null || content is not { IsDestroyed: false } c)
        {
            return;
        }
        var view = scrollRect;
        // Copied so that the completion reports the page this glide went to, even if CurPage has
        // changed meanwhile.
        var page = CurPage;
        if (view.Horizontal)
        {
            // Each page lies one width further left: from x = 0 with a width of 720, page 2 rests
            // at −1440.
            var target = originalPos.X - SingleItemWidth * page;
            view.Horizontal = false;
            canMove = false;
            Tweens.To(World, () => c.LocalPosition.X, x => c.LocalPosition = c.LocalPosition with { X = x }, target, PageSeconds)
                .SetTarget(c)
                .OnComplete(() =>
                {
                    c.LocalPosition = new Vector3(target, originalPos.Y, originalPos.Z);
                    CallLua(page);
                    view.Horizontal = true;
                    canMove = true;
                });
        }
        else if (view.Vertical)
        {
            var target = originalPos.Y - SingleItemWidth * page;
            view.Vertical = false;
            canMove = false;
            Tweens.To(World, () => c.LocalPosition.Y, y => c.LocalPosition = c.LocalPosition with { Y = y }, target, PageSeconds)
                .SetTarget(c)
                .OnComplete(() =>
                {
                    c.LocalPosition = new Vector3(originalPos.X, target, originalPos.Z);
                    // The flags are set before the script is called, so a SetCurPage made from
                    // that callback can start the next glide.
                    view.Vertical = true;
                    canMove = true;
                    CallLua(page);
                });
        }
    }

    private void CallLua(int page)
    {
        if (luaEvent is { IsAlive: true } f)
        {
            var r = f.Call(page);
            if (!r.Success)
            {
                LuaCallGuard.Report("ScrollViewControl err : ", r);
            }
        }
    }
}
