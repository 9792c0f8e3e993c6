using System.Numerics;
using System.Runtime.CompilerServices;
using Zorva.Engine.Input;

namespace Zorva.Engine.UI;

/// <summary>
/// Turns the frame's pointer, wheel and key input into UI events, once per frame in the
/// per-frame updates. Per pointer, in this order: enter and exit as the object under it
/// changes; on a press: down (to the nearest handler up the hierarchy), the click count, and
/// initialise-potential-drag for the object that would drag; on movement while pressed: begin
/// drag once past the drag threshold (the press object, if another, gets its pointer up and
/// loses the click), then drag; on release: up, click (when press and release found the same
/// handler and no drag took it), then end drag. The wheel scrolls the object under the mouse;
/// the submit and cancel keys go to the selected object. Pointer 0 is the mouse's left button
/// or the first touch; negative ids are the other mouse buttons, which follow the mouse.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public const int RightButtonPointerId = -2;
    public const int MiddleButtonPointerId = -3;

    private static readonly ConditionalWeakTable<World, List<GraphicRaycaster>> Raycasters = new();
    private static readonly ConditionalWeakTable<World, List<EventSystem>> Systems = new();
    private static readonly Comparison<RaycastResult> FrontToBack = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder)
        : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
        : a.Index.CompareTo(b.Index);

    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<RaycastResult> hits = [];
    private readonly List<int> seen = [];
    private readonly List<int> gone = [];
    private BaseEventData? baseEvent;
    private Vector2 lastMouse = new(float.NaN);

    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a press on the same object counts as the next click in a row.</summary>
    public float ClickInterval { get; set; } = 0.3f;

    public SceneObject? CurrentSelected { get; private set; }

    public bool AlreadySelecting { get; private set; }

    /// <summary>The first enabled event system of the world; null when it has none.</summary>
    public static EventSystem? For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Systems.TryGetValue(world, out var list) && list.Count > 0 ? list[0] : null;
    }

    internal static List<GraphicRaycaster> RaycastersOf(World world) => Raycasters.GetValue(world, static _ => []);

    /// <summary>Every hit under the event's position through every enabled raycaster, front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var raycasters = RaycastersOf(World);
        for (var i = 0; i < raycasters.Count; i++)
        {
            raycasters[i].Raycast(eventData.Position, results);
        }
        results.Sort(FrontToBack);
    }

    /// <summary>True when the pointer (the mouse by default) is over a UI object.</summary>
    public bool IsPointerOverObject(int pointerId = 0) => pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is not null;

    /// <summary>The record of a pointer as of the last event; null when it is unknown.</summary>
    public PointerEventData? GetPointerData(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one is deselected, the new one selected.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (AlreadySelecting)
        {
            Logger.LogError("Selecting '{0}' while a selection is being made is ignored.", selected?.Name ?? "nothing");
            return;
        }
        if (ReferenceEquals(selected, CurrentSelected))
        {
            return;
        }
        eventData ??= BaseEvent();
        AlreadySelecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelected, eventData, ExecuteEvents.DeselectHandler);
            CurrentSelected = selected;
            ExecuteEvents.Execute(CurrentSelected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    protected override void OnEnable()
    {
        var list = Systems.GetValue(World, static _ => []);
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisable()
    {
        if (Systems.TryGetValue(World, out var list))
        {
            list.Remove(this);
        }
        foreach (var data in pointers.Values)
        {
            Cancel(data);
        }
        pointers.Clear();
    }

    protected override void OnUpdate()
    {
        if (For(World) != this)
        {
            return; // only the first event system of a world runs
        }
        if (CurrentSelected is { IsDestroyed: true })
        {
            CurrentSelected = null;
        }
        var input = World.Input;
        ProcessSelectedKeys(input);
        ProcessPointers(input);
        ProcessScroll(input);
    }

    private void ProcessPointers(InputState input)
    {
        seen.Clear();
        for (var i = 0; i < input.PointerCount; i++)
        {
            var pointer = input.GetPointer(i);
            seen.Add(pointer.Id);
            var position = pointer.Id < 0 ? input.MousePosition : pointer.Position;
            var data = Track(pointer.Id, position);
            if (pointer.WentDown)
            {
                Press(data);
            }
            if (data.IsPointerMoving || pointer.IsDown || pointer.WentUp)
            {
                HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
            }
            Drag(data);
            if (pointer.WentUp)
            {
                Release(data);
                if (pointer.Id > 0)
                {
                    // A lifted touch is gone: it leaves what it was over.
                    HandleEnterExit(data, null);
                    pointers.Remove(pointer.Id);
                }
            }
        }
        // The mouse hovers while no button is held.
        if (!seen.Contains(0) && (input.MousePosition != lastMouse || pointers.ContainsKey(0)))
        {
            var data = Track(0, input.MousePosition);
            HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
        }
        lastMouse = input.MousePosition;
        // A pressed pointer that vanished without a release (its device went away) is cancelled.
        gone.Clear();
        foreach (var (id, data) in pointers)
        {
            if (id != 0 && !seen.Contains(id) && (data.PointerPress is not null || data.Dragging))
            {
                gone.Add(id);
            }
        }
        foreach (var id in gone)
        {
            Cancel(pointers[id]);
            pointers.Remove(id);
        }
    }

    private PointerEventData Track(int id, Vector2 position)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this)
            {
                PointerId = id,
                Position = position,
                Button = id == RightButtonPointerId ? PointerButton.Right : id == MiddleButtonPointerId ? PointerButton.Middle : PointerButton.Left,
            };
            pointers.Add(id, data);
        }
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = Vector2.Zero;
        RaycastAll(data, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        return data;
    }

    private void Press(PointerEventData data)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing elsewhere than on the selected object's own handler clears the selection.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) != CurrentSelected)
        {
            SetSelected(null, data);
        }
        HandleEnterExit(data, current);

        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = World.Time.RealtimeSinceStartup;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < ClickInterval)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving)
        {
            return;
        }
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
            data.EligibleForClick = false; // a drag is never also a click
        }
        if (!data.Dragging)
        {
            return;
        }
        // The drag takes the pointer: a press held by another object ends without a click.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private void Release(PointerEventData data)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            data.LastPress = data.PointerPress;
        }
        else if (data.PointerPress is not null)
        {
            data.LastPress = null;
        }
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }
        data.Dragging = false;
        data.PointerDrag = null;
        if (!ReferenceEquals(current, data.PointerEnter))
        {
            HandleEnterExit(data, current);
        }
    }

    private void Cancel(PointerEventData data)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        HandleEnterExit(data, null);
    }

    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    /// <summary>Exits the objects the pointer left and enters the new ones, up to the ancestor both share.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? entered)
    {
        if (entered is null || data.PointerEnter is null)
        {
            // Deepest first, as they were entered the other way round.
            for (var t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
            {
                if (data.Hovered.Remove(t.SceneObject))
                {
                    ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                }
            }
            for (var i = 0; i < data.Hovered.Count; i++)
            {
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            }
            data.Hovered.Clear();
            if (entered is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, entered))
        {
            return;
        }
        var common = CommonRoot(data.PointerEnter, entered);
        for (var t = data.PointerEnter?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.SceneObject);
        }
        data.PointerEnter = entered;
        for (var t = entered.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform == t || b.Transform.IsChildOf(t))
            {
                return t;
            }
        }
        return null;
    }

    private void ProcessScroll(InputState input)
    {
        if (input.ScrollDelta == Vector2.Zero)
        {
            return;
        }
        var data = pointers.GetValueOrDefault(0) ?? Track(0, input.MousePosition);
        data.ScrollDelta = input.ScrollDelta;
        ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.SceneObject, data, ExecuteEvents.ScrollHandler);
    }

    private void ProcessSelectedKeys(InputState input)
    {
        if (CurrentSelected is null)
        {
            return;
        }
        var data = BaseEvent();
        ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.UpdateSelectedHandler);
        if (data.Used)
        {
            return; // the selected object took the keys itself (a text field)
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            ExecuteEvents.Execute(CurrentSelected, BaseEvent(), ExecuteEvents.SubmitHandler);
        }
        if (input.GetKeyDown(Key.Escape))
        {
            ExecuteEvents.Execute(CurrentSelected, BaseEvent(), ExecuteEvents.CancelHandler);
        }
    }

    private BaseEventData BaseEvent()
    {
        baseEvent ??= new BaseEventData(this);
        baseEvent.Reset();
        return baseEvent;
    }
}
