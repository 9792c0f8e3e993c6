using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// What every pointer listener shares: one script callback, replaced by <see cref="RegisterEvent"/>
/// and dropped by <see cref="RemoveEvent"/>, <see cref="Clear"/> and destruction. Calls into Lua
/// are guarded and a failing one is logged in one line with its traceback, so a broken script
/// never stops the input; framework callbacks are guarded the same way.
/// </summary>
public abstract class UIListenerBase : Behaviour, IEventClear, IScriptLifetime
{
    internal LuaFunction? forLuaEvent;

    /// <summary>Stores the script callback, replacing (and releasing) any earlier one.</summary>
    public void RegisterEvent(LuaFunction? callback)
    {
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

    /// <summary>The left mouse button or the first touch; other buttons' events are not this listener's.</summary>
    internal static bool IsPrimary(PointerEventData eventData) =>
        eventData.Button == PointerButton.Left && eventData.PointerId == 0;

    protected void CallScript<T1>(T1 a1)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            Check(f.Call(a1));
        }
    }

    protected void CallScript<T1, T2>(T1 a1, T2 a2)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            Check(f.Call(a1, a2));
        }
    }

    protected void CallScript<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            Check(f.Call(a1, a2, a3));
        }
    }

    protected void CallNative<T1>(Callback<T1>? callback, T1 a1)
    {
        try
        {
            callback?.Invoke(a1);
        }
        catch (Exception e)
        {
            NativeFailed(e);
        }
    }

    protected void CallNative<T1, T2>(Callback<T1, T2>? callback, T1 a1, T2 a2)
    {
        try
        {
            callback?.Invoke(a1, a2);
        }
        catch (Exception e)
        {
            NativeFailed(e);
        }
    }

    protected void CallNative<T1, T2, T3>(Callback<T1, T2, T3>? callback, T1 a1, T2 a2, T3 a3)
    {
        try
        {
            callback?.Invoke(a1, a2, a3);
        }
        catch (Exception e)
        {
            NativeFailed(e);
        }
    }

    private void Check(in LuaResult result)
    {
        if (!result.Success)
        {
            LuaCallGuard.Report(GetType().Name + " err : ", result);
        }
    }

    private void NativeFailed(Exception e) =>
        Logger.LogError("{0} native callback on '{1}' failed: {2}: {3}", GetType().Name, Name, e.GetType().Name, e.Message);
}
