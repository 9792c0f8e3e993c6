/*
 * Sits over the whole screen during a guide step and decides what happens to each tap. A script
 * arms it with bounds, a widget name and a callback; OnPointerClick then tests the position with
 * IsInBounds, finds the widget with GetTheWidget, forwards the event through PassEvent and sends a
 * result code through Report. Presses and releases are forwarded the same way but report nothing.
 * A successful tap clears the armed state through ResetState, so each step has to be armed anew.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The full-screen catcher of a guide step: only the widget named <see cref="WidgetName"/>, inside
/// <see cref="passBounds"/>, can be operated; taps there are handed on to it. The script gets one
/// result code per tap (0 and 1 disarm the step; negative codes leave it armed).
/// </summary>
public sealed class UIBlockEvent : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IEventClear, IScriptLifetime
{
    public const int Done = 0;
    public const int AutoClicked = 1;
    public const int Outside = -1;
    public const int WidgetMissing = -2;
    public const int WidgetUnhandled = -3;
    public const int AutoClickUnhandled = -4;

    [NotAuthored]
    public LuaFunction? forLuaEvent;

    /// <summary>The allowed area, in <see cref="rect"/>'s local coordinates.</summary>
    [NotAuthored]
    public Bounds passBounds;

    /// <summary>The reference frame of <see cref="passBounds"/>: the guide screen's root.</summary>
    public LayoutRect? rect;

    [NotAuthored]
    public Camera? uiCamera;

    [NotAuthored]
    public float boundsCenterZ;

    [NotAuthored]
    public Bounds zeroBounds = new(Vector3.Zero, Vector3.Zero);

    [NotAuthored]
    public string? widgetName;

    /// <summary>
    /// Makes a tap on the found widget count as done without forwarding the click. It lasts for one
    /// step, because ResetState clears it.
    /// </summary>
    [NotAuthored]
    public bool ignoreClick;

    /// <summary>
    /// Target of autoClick for taps outside the bounds. Inside them the widget is found by name
    /// instead, and this field is not consulted.
    /// </summary>
    [NotAuthored]
    public SceneObject? widget;

    [NotAuthored]
    public bool autoClick;

    private bool cameraLooked;
    private readonly List<RaycastResult> hits = [];

    public string? WidgetName
    {
        get => widgetName;
        set => widgetName = value;
    }

    public SceneObject? Widget
    {
        get => widget;
        set => widget = value;
    }

    public bool AutoClick
    {
        get => autoClick;
        set => autoClick = value;
    }

    public void RegisterEvent(LuaFunction? callback)
    {
        // Registering the same function again must not release it, since it would then be dead
        // while still in use.
        if (ReferenceEquals(callback, forLuaEvent))
        {
            return;
        }
        LuaCallGuard.Release(ref forLuaEvent);
        forLuaEvent = callback;
        if (callback is not null)
        {
            callback.Owner = this;
        }
    }

    public void RemoveEvent() => LuaCallGuard.Release(ref forLuaEvent);

    public void Clear() => RemoveEvent();

    protected override void OnDestroy() => RemoveEvent();

    public void SetBounds(Bounds bounds)
    {
        passBounds = bounds;
        // Kept so that IsInBounds can test a flat screen point at the box's own depth, leaving x
        // and y to decide.
        boundsCenterZ = bounds.Center.Z;
    }

    /// <summary>
    /// Zero extents make IsInBounds answer false everywhere, so taps then end as Outside or go to
    /// the autoClick widget.
    /// </summary>
    public void ResetBounds() => passBounds = zeroBounds;

    public void SetIgnoreClick() => ignoreClick = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInBounds(eventData.Position))
        {
            var target = GetTheWidget(eventData);
            if (target is null)
            {
                Report(WidgetMissing);
                return;
            }
            // A submit handler is preferred, and the click handler is tried only when the widget
            // has none. With ignoreClick set neither runs, yet the widget must still have been
            // found above.
            var handled = ignoreClick
                || (ExecuteEvents.CanHandleEvent<ISubmitHandler>(target)
                    ? PassEvent(target, eventData, ExecuteEvents.SubmitHandler)
                    : PassEvent(target, eventData, ExecuteEvents.PointerClickHandler));
            if (!handled)
            {
                Report(WidgetUnhandled);
                return;
            }
            // Cleared before the report because the callback may arm the next step at once;
            // clearing afterwards would wipe those new settings.
            ResetState();
            Report(Done);
            return;
        }
        // Reached only for taps outside the bounds: with autoClick on, a tap there operates the
        // widget. Only its click handler is tried here, not submit.
        if (widget is { IsDestroyed: false } auto && autoClick)
        {
            if (PassEvent(auto, eventData, ExecuteEvents.PointerClickHandler))
            {
                ResetState();
                Report(AutoClicked);
            }
            else
            {
                Report(AutoClickUnhandled);
            }
            return;
        }
        Report(Outside);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInBounds(eventData.Position) && GetTheWidget(eventData) is { } target)
        {
            PassEvent(target, eventData, ExecuteEvents.PointerDownHandler);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsInBounds(eventData.Position) && GetTheWidget(eventData) is { } target)
        {
            PassEvent(target, eventData, ExecuteEvents.PointerUpHandler);
        }
    }

    /// <summary>True when the screen point, in <see cref="rect"/>'s local frame at the box's depth, is inside the allowed area.</summary>
    public bool IsInBounds(Vector2 screenPoint)
    {
        // Zero extents mean that no area is set. A box that is flat on just one axis still goes
        // through the test below.
        if (passBounds.Extents == Vector3.Zero)
        {
            return false;
        }
        // Without a living reference frame the blocker's own rectangle serves, and the bounds are
        // then read in its coordinates.
        var frame = rect is { IsDestroyed: false } r ? r : SceneObject.LayoutRect;
        if (frame is null || !frame.ScreenPointToLocal(screenPoint, UICamera, out var local))
        {
            return false;
        }
        // With centre x 100 and half width 40, a local x of 130 passes and 150 does not.
        return passBounds.Contains(new Vector3(local.X, local.Y, boundsCenterZ));
    }

    private Camera? UICamera
    {
        get
        {
            // The search by tag runs once, even when it finds nothing, and a camera assigned
            // beforehand is kept.
            if (!cameraLooked)
            {
                cameraLooked = true;
                uiCamera ??= Camera.FindWithTag(World, Camera.UICameraTag);
            }
            return uiCamera is { IsDestroyed: false } camera ? camera : null;
        }
    }

    /// <summary>The first element under the pointer, other than the blocker's own hit, named <see cref="widgetName"/>.</summary>
    private SceneObject? GetTheWidget(PointerEventData eventData)
    {
        hits.Clear();
        EventSystem.For(World)?.RaycastAll(eventData, hits);
        // The blocker lies over the widget and is hit as well, so its own hit has to be skipped to
        // reach what is underneath.
        var self = eventData.PointerCurrentRaycast.SceneObject;
        foreach (var hit in hits)
        {
            var obj = hit.SceneObject;
            if (obj is null || ReferenceEquals(obj, self) || ReferenceEquals(obj, SceneObject))
            {
                continue;
            }
            // The name must match exactly, including case. Hits with other names are passed over,
            // so the widget is found even when something else lies above it.
            if (string.Equals(obj.Name, widgetName, StringComparison.Ordinal))
            {
                hits.Clear();
                Logger.Log("GetTheWidget: {0}", obj.Name);
                return obj;
            }
        }
        hits.Clear();
        Logger.LogWarning("！！！Cannot Get The Widget: {0}", widgetName ?? string.Empty);
        return null;
    }

    private static bool PassEvent<T>(SceneObject target, BaseEventData eventData, EventFunction<T> functor) where T : IEventSystemHandler
    {
        Logger.Log("PassEvent --> {0}", target.Name);
        // False means that the target has no handler of this kind, which the callers turn into a
        // negative code or, for press and release, ignore.
        if (ExecuteEvents.Execute(target, eventData, functor))
        {
            return true;
        }
        Logger.LogWarning("PassEvent No Handler??? {0}", target.Name);
        return false;
    }

    /// <summary>
    /// Leaves widget and the registered callback in place; only the bounds, the flags and the name
    /// are cleared.
    /// </summary>
    private void ResetState()
    {
        passBounds = zeroBounds;
        ignoreClick = false;
        autoClick = false;
        widgetName = string.Empty;
    }

    /// <summary>
    /// Without a living callback the code is dropped. A script error is logged here and does not
    /// reach the pointer handlers.
    /// </summary>
    private void Report(int code)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            var result = f.Call(code);
            if (!result.Success)
            {
                LuaCallGuard.Report(nameof(UIBlockEvent) + " err : ", result);
            }
        }
    }
}
