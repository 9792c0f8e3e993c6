using System.Numerics;
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The smooth-move drag and glide with nothing to move: it tracks a virtual content position and
/// reports every change of it as the movement (new − old) in the view's units, to the framework
/// callback and then to the script, so something that is not a UI element (a scene camera) can
/// be panned with the same feel. The movements of one glide sum to the whole glide.
/// </summary>
public sealed class UISmoothMoveListener : UISmoothMoveBase, IEventClear, IScriptLifetime
{
    internal LuaFunction? forLuaEvent;
    internal Callback<Vector2>? nativeEvent;

    [AuthoredField]
    internal int id;

    internal readonly VirualContent m_Content = new();

    protected override Vector2 ContentPosition => m_Content.anchoredPosition;

    protected override bool HasContent => true;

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

    public void RegisterNativeEvent(Callback<Vector2>? callback) => nativeEvent = callback;

    public void RemoveEvent() => LuaCallGuard.Release(ref forLuaEvent);

    public void Clear() => RemoveEvent();

    public override void SetContentAnchoredPosition(Vector2 position)
    {
        var movement = position - m_Content.anchoredPosition;
        if (movement == Vector2.Zero)
        {
            return;
        }
        try
        {
            nativeEvent?.Invoke(movement);
        }
        catch (Exception e)
        {
            Logger.LogError("{0} native callback on '{1}' failed: {2}: {3}", nameof(UISmoothMoveListener), Name, e.GetType().Name, e.Message);
        }
        if (forLuaEvent is { IsAlive: true } f && f.Call(movement) is { Success: false } r)
        {
            LuaCallGuard.Report(nameof(UISmoothMoveListener) + " err : ", r);
        }
        m_Content.anchoredPosition = position;
    }

    protected override void OnDestroy() => RemoveEvent();
}
