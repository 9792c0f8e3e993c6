using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>Forwards animation events authored in clips (by the name "onAnimationEvent") to one Lua function.</summary>
public sealed class ZVAnimationEvent : Behaviour, IEventClear, IScriptLifetime
{
    private LuaFunction? forLuaEvent;

    /// <summary>Sets the function events go to; the one it replaces is released.</summary>
    public void RegisterEvent(LuaFunction? callback)
    {
        if (!ReferenceEquals(forLuaEvent, callback))
        {
            forLuaEvent?.Dispose();
        }
        if (callback is not null)
        {
            callback.Owner = this;
        }
        forLuaEvent = callback;
    }

    /// <summary>Calls the registered function with the event's name and this object.</summary>
    public void onAnimationEvent(string eventName)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            var r = f.Call(eventName, SceneObject);
            if (!r.Success)
            {
                LuaCallGuard.Report("onAnimationEvent err : ", r);
            }
        }
    }

    public void Clear() => LuaCallGuard.Release(ref forLuaEvent);

    protected override void OnDestroy() => Clear();
}
