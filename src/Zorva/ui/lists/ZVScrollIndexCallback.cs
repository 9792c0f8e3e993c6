using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The cell-side fill hook: on "ScrollCellIndex" it names its object "Cell " and the index and
/// hands the index to its Lua function.
/// </summary>
public sealed class ZVScrollIndexCallback : Behaviour, IEventClear, IScriptLifetime
{
    private LuaFunction? forLuaEvent;

    public void RegisterEvent(LuaFunction? callback)
    {
        LuaCallGuard.Release(ref forLuaEvent);
        forLuaEvent = callback;
        if (forLuaEvent is not null)
        {
            forLuaEvent.Owner = this;
        }
    }

    public void RemoveEvent() => LuaCallGuard.Release(ref forLuaEvent);

    public void Clear() => RemoveEvent();

    internal void ScrollCellIndex(int idx)
    {
        SceneObject.Name = ZVScrollCellNames.Of(idx);
        if (forLuaEvent is { IsAlive: true } f)
        {
            var r = f.Call(idx);
            if (!r.Success)
            {
                LuaCallGuard.Report("ZVScrollIndexCallback err : ", r);
            }
        }
    }

    protected override void OnDestroy() => RemoveEvent();
}
