using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A radio group of buttons: the chosen one is made non-interactable (its disabled look shows it
/// is selected) and the script is told its object name.
/// </summary>
public sealed class ButtonGroup : Behaviour, IScriptLifetime
{
    public List<Button> buttons = [];

    private LuaFunction? forLuaEvent;
    private Button? curBton;

    /// <summary>Each call adds another set of click handlers, so a second registration reports every click twice.</summary>
    public void RegisterEvent(LuaFunction? callback)
    {
        LuaCallGuard.Release(ref forLuaEvent);
        if (callback is not null)
        {
            callback.Owner = this;
        }
        forLuaEvent = callback;
        foreach (var b in buttons)
        {
            if (b is { IsDestroyed: false })
            {
                var button = b;
                b.OnClick.AddListener(() => SetChooseBton(button));
            }
        }
    }

    /// <summary>Drops the callback and every click handler of every button of the group, also those others added.</summary>
    public void RemoveEvent()
    {
        LuaCallGuard.Release(ref forLuaEvent);
        foreach (var b in buttons)
        {
            if (b is { IsDestroyed: false })
            {
                b.OnClick.RemoveAllListeners();
            }
        }
    }

    public void SetChooseBton(string btonName)
    {
        foreach (var b in buttons)
        {
            if (b is { IsDestroyed: false } && string.Equals(b.SceneObject.Name, btonName, StringComparison.Ordinal))
            {
                SetChooseBton(b);
                return;
            }
        }
    }

    public string? GetChooseBton() => curBton is { IsDestroyed: false } b ? b.SceneObject.Name : null;

    private void SetChooseBton(Button button)
    {
        if (curBton is { IsDestroyed: false } previous)
        {
            previous.Interactable = true;
        }
        curBton = button;
        button.Interactable = false;
        if (forLuaEvent is { IsAlive: true } f)
        {
            var r = f.Call(button.SceneObject.Name);
            if (!r.Success)
            {
                LuaCallGuard.Report("ButtonGroup err : ", r);
            }
        }
    }

    protected override void OnDestroy() => LuaCallGuard.Release(ref forLuaEvent);
}
