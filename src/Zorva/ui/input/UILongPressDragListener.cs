using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// A widget that keeps only the drags that start after a long press and hands every other drag
/// to the widget behind it (usually the enclosing scroll list). Holding the primary pointer for
/// <see cref="LongPressTime"/> seconds of game time sends "LongPress"; a drag before that cancels
/// it. Sends (id, name, vector) to the script, then the framework callback: "LongPress" and
/// "Click" with the zero vector, "BeginDrag" and "EndDrag" with the position, "Draging" with the
/// movement. The release sends "Click" unless a drag is in progress, also after a long press;
/// <see cref="isLongPress"/> tells the two apart until the next press. Other buttons are ignored.
/// A listener disabled or given another id while the pointer is down (a list cell recycled for
/// another item) reports nothing more for that press.
/// </summary>
public sealed class UILongPressDragListener : UIIdListenerBase,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float LongPressTime = 0.618f;

    public bool isLongPress;

    internal bool isPointerDown;
    internal float pointerDownTime;
    internal SceneObject? passDragWidget;
    internal bool m_Dragging;
    internal Callback<int, string, Vector2>? nativeEvent;

    // The record of the drag being passed on, so a listener that goes away mid-drag can end it.
    private PointerEventData? passedDrag;

    // From pointer down to pointer up.
    private bool held;

    // The press went on while the listener was away or stood for another item: its release,
    // drag and long press belong to nobody.
    private bool voided;

    public void RegisterNativeEvent(Callback<int, string, Vector2>? callback) => nativeEvent = callback;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsPrimary(eventData))
        {
            return;
        }
        isLongPress = false;
        isPointerDown = true;
        pointerDownTime = 0f;
        held = true;
        voided = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPrimary(eventData))
        {
            return;
        }
        isPointerDown = false;
        pointerDownTime = 0f;
        held = false;
        if (!m_Dragging && !voided)
        {
            Send(UIPointerEvents.Click, Vector2.Zero);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || voided)
        {
            return;
        }
        isPointerDown = false;
        pointerDownTime = 0f;
        if (isLongPress)
        {
            Send(UIPointerEvents.BeginDrag, eventData.Position);
        }
        else
        {
            passDragWidget = UIDragPassOn.Find(this, eventData);
            if (passDragWidget is not null)
            {
                passedDrag = eventData;
                ExecuteEvents.Execute(passDragWidget, eventData, ExecuteEvents.BeginDragHandler);
            }
        }
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || !m_Dragging)
        {
            return;
        }
        isPointerDown = false;
        pointerDownTime = 0f;
        if (isLongPress)
        {
            Send(UIPointerEvents.Draging, eventData.Delta);
        }
        else if (passDragWidget is not null)
        {
            ExecuteEvents.Execute(passDragWidget, eventData, ExecuteEvents.DragHandler);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!IsPrimary(eventData))
        {
            return;
        }
        isPointerDown = false;
        pointerDownTime = 0f;
        if (voided)
        {
            // Its pass-on was ended when the listener went away.
        }
        else if (isLongPress)
        {
            Send(UIPointerEvents.EndDrag, eventData.Position);
        }
        else if (passDragWidget is not null)
        {
            ExecuteEvents.Execute(passDragWidget, eventData, ExecuteEvents.EndDragHandler);
        }
        passedDrag = null;
        isLongPress = false;
        m_Dragging = false;
    }

    protected override void OnUpdate()
    {
        if (!isPointerDown || isLongPress)
        {
            return;
        }
        pointerDownTime += World.Time.DeltaTime;
        if (pointerDownTime >= LongPressTime)
        {
            pointerDownTime = 0f;
            isLongPress = true;
            isPointerDown = false;
            Send(UIPointerEvents.LongPress, Vector2.Zero);
        }
    }

    protected override void OnDisable()
    {
        // Gone mid-gesture: no long press fires later, and the list behind is not left dragging.
        if (m_Dragging && !isLongPress && passDragWidget is not null && passedDrag is not null)
        {
            ExecuteEvents.Execute(passDragWidget, passedDrag, ExecuteEvents.EndDragHandler);
        }
        VoidPress();
    }

    protected override void IdChanged()
    {
        // A drag handed to the list behind goes on: it moves the list, not the item.
        if (!(m_Dragging && !isLongPress))
        {
            VoidPress();
        }
    }

    private void VoidPress()
    {
        if (held)
        {
            voided = true;
        }
        passedDrag = null;
        passDragWidget = null;
        isPointerDown = false;
        pointerDownTime = 0f;
        m_Dragging = false;
    }

    private void Send(string name, Vector2 vector)
    {
        CallScript(id, name, vector);
        CallNative(nativeEvent, id, name, vector);
    }
}
