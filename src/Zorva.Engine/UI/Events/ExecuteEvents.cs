namespace Zorva.Engine.UI;

/// <summary>
/// Sends events to handlers: to the handlers of exactly one object, or to the nearest object
/// up the hierarchy that has a handler of the kind. Only enabled handlers on active objects
/// count. A handler that throws is logged; the others still run.
/// </summary>
public static class ExecuteEvents
{
    // Handler lists are reused to keep event delivery allocation-free. Each world runs on its own
    // thread, so the pool is per thread: a shared one would hand one list to two worlds at once.
    [ThreadStatic]
    private static Stack<List<IEventSystemHandler>>? pool;

    private static Stack<List<IEventSystemHandler>> Pool => pool ??= new Stack<List<IEventSystemHandler>>();

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(Pointer(e));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, e) => h.OnPointerExit(Pointer(e));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, e) => h.OnPointerDown(Pointer(e));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, e) => h.OnPointerUp(Pointer(e));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, e) => h.OnPointerClick(Pointer(e));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } = static (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, e) => h.OnBeginDrag(Pointer(e));
    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, e) => h.OnDrag(Pointer(e));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, e) => h.OnEndDrag(Pointer(e));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, e) => h.OnScroll(Pointer(e));
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, e) => h.OnCancel(e);
    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, e) => h.OnDeselect(e);
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Runs the handlers of kind <typeparamref name="T"/> of exactly this object; true when it had any.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }
        var handlers = Pool.Count > 0 ? Pool.Pop() : [];
        try
        {
            Collect<T>(target, handlers);
            for (var i = 0; i < handlers.Count; i++)
            {
                try
                {
                    functor((T)handlers[i], eventData);
                }
                catch (Exception exception)
                {
                    Logger.LogError("Event {0} on '{1}' failed: {2}: {3}", typeof(T).Name, target.Name, exception.GetType().Name, exception.Message);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            Pool.Push(handlers);
        }
    }

    /// <summary>Runs the event on the nearest object from <paramref name="root"/> upwards that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, eventData, functor);
        }
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with a handler of kind <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>True when the object itself has an enabled handler of kind <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(SceneObject? target) where T : IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsOn(components[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static void Collect<T>(SceneObject target, List<IEventSystemHandler> handlers) where T : IEventSystemHandler
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && IsOn(components[i]))
            {
                handlers.Add(handler);
            }
        }
    }

    private static bool IsOn(Component component) => component is not Behaviour behaviour || behaviour.IsActiveAndEnabled;

    private static PointerEventData Pointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException("A pointer event needs a pointer event record.", nameof(data));
}
