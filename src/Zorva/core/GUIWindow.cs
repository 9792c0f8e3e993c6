using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A window scripts draw into with the immediate-mode GUI: the registered Lua function is called
/// on every GUI pass and from the window's drag hook. Drawing needs the host's immediate-mode GUI.
/// </summary>
public sealed class GUIWindow : Behaviour
{
    private LuaFunction? forLuaEvent;

    public void RegisterEvent(LuaFunction? callback) => forLuaEvent = callback;

    /// <summary>
    /// A window with that id, rectangle and title whose contents come from
    /// <paramref name="luaEvent"/> called with the id. Returns the rectangle after the user moved it;
    /// until the host draws immediate-mode windows, the contents are still produced and the
    /// rectangle comes back unchanged.
    /// </summary>
    public Rect CreateWindow(int id, Rect rect, LuaFunction? luaEvent, string title)
    {
        _ = title;
        if (luaEvent is { IsAlive: true })
        {
            Report(luaEvent.Call(id));
        }
        return rect;
    }

    /// <summary>One GUI pass.</summary>
    public void OnGUI() => CallLua();

    /// <summary>The window is being dragged.</summary>
    internal void OnDrag() => CallLua();

    protected override void OnDestroy()
    {
        forLuaEvent?.Dispose();
        forLuaEvent = null;
    }

    private void CallLua()
    {
        if (forLuaEvent is { IsAlive: true })
        {
            Report(forLuaEvent.Call());
        }
    }

    private static void Report(LuaResult result)
    {
        if (!result.Success)
        {
            Logger.LogError("GUIWindow err : " + result.Message + "\n" + result.Traceback);
        }
    }
}
