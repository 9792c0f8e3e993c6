using System.Globalization;
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The list-side fill hook: names each cell "Cell " and its index and hands (cell, index) to the
/// one Lua function registered on it. A failing Lua function is logged and the list goes on.
/// </summary>
public sealed class ZVScrollCallback : Behaviour, IEventClear, IScriptLifetime
{
    private LuaFunction? forLuaEvent;

    public void ScrollCellIndex(LayoutRect transform, int idx)
    {
        if (transform is null || transform.IsDestroyed)
        {
            return;
        }
        transform.SceneObject.Name = ZVScrollCellNames.Of(idx);
        if (forLuaEvent is { IsAlive: true } f)
        {
            var r = f.Call(transform, idx);
            if (!r.Success)
            {
                LuaCallGuard.Report("ZVScrollCallback err : ", r);
            }
        }
    }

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

    protected override void OnDestroy() => RemoveEvent();
}

/// <summary>Cell names by index; the common ones are made once so scrolling does not build strings.</summary>
internal static class ZVScrollCellNames
{
    private static readonly string[] Cached = Make(1024);

    public static string Of(int idx) =>
        (uint)idx < (uint)Cached.Length ? Cached[idx] : "Cell " + idx.ToString(CultureInfo.InvariantCulture);

    private static string[] Make(int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = "Cell " + i.ToString(CultureInfo.InvariantCulture);
        }
        return names;
    }
}
