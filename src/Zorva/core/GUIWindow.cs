using Zorva.Engine;
using Zorva.Engine.Imgui;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A window scripts draw into with the immediate-mode GUI: the registered Lua function is called
/// on every GUI pass of the world's immediate-mode GUI and from the window's drag hook.
/// </summary>
public sealed class GUIWindow : Behaviour, IGuiHandler
{
    private LuaFunction? forLuaEvent;

    /// <summary>Sets the function the GUI passes call; the one it replaces is released.</summary>
    public void RegisterEvent(LuaFunction? callback)
    {
        if (!ReferenceEquals(forLuaEvent, callback))
        {
            forLuaEvent?.Dispose();
        }
        forLuaEvent = callback;
    }

    /// <summary>
    /// A window with that id, rectangle and title whose contents come from
    /// <paramref name="luaEvent"/> called with the id. Returns the rectangle after the user moved
    /// it (outside a GUI pass, unchanged).
    /// </summary>
    public Rect CreateWindow(int id, Rect rect, LuaFunction? luaEvent, string title)
    {
        var gui = ImmediateGui.Of(World);
        var moved = gui.Window(id, rect, luaEvent is { IsAlive: true } ? windowId => Report(luaEvent.Call(windowId)) : null, title);
        if (gui.DraggedWindow == id)
        {
            OnDrag();
        }
        return moved;
    }

    protected override void OnEnable() => ImmediateGui.Of(World).Register(this);

    protected override void OnDisable() => ImmediateGui.Of(World).Unregister(this);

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
