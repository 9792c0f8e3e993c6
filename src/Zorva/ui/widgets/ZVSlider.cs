using System.Numerics;
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A horizontal slider: a handle dragged along <see cref="slideLength"/> units from
/// <see cref="slideFrom"/> and a mask whose width shows the filled part. The script hears each
/// new value while the handle is dragged.
/// </summary>
public sealed class ZVSlider : Behaviour, IEventClear, IScriptLifetime
{
    [AuthoredField]
    public UIDragListener? slide;
    [AuthoredField]
    public LayoutRect? mask;
    [AuthoredField]
    public bool canDrag = true;
    [AuthoredField]
    internal float slideFrom;
    [AuthoredField]
    internal float slideLength = 100f;
    internal LayoutRect? slideTrans;
    internal float m_posY;
    internal float m_rectHeight;
    internal float mSlideValue;
    internal LuaFunction? forLuaEvent;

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

    public float GetSlideValue() => mSlideValue;

    /// <summary>Sets the value (clamped to 0…1) and lays out the handle and the mask for it.</summary>
    public void SetSlideValue(float value)
    {
        mSlideValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        var p = mSlideValue * slideLength;
        if (canDrag && slideTrans is { IsDestroyed: false } handle)
        {
            handle.AnchoredPosition = new Vector2(slideFrom + p, m_posY);
        }
        if (mask is { IsDestroyed: false } m)
        {
            m.SizeDelta = new Vector2(p, m_rectHeight);
        }
    }

    protected override void OnCreate()
    {
        if (canDrag && slide is not { IsDestroyed: false })
        {
            canDrag = false;
        }
        if (slide is { IsDestroyed: false } s)
        {
            slideTrans = s.SceneObject.LayoutRect;
            m_posY = slideTrans?.AnchoredPosition.Y ?? 0f;
            s.RegisterNativeEvent(OnSlide);
        }
        m_rectHeight = mask?.SizeDelta.Y ?? 0f;
        SetSlideValue(0f);
    }

    protected override void OnDestroy() => RemoveEvent();

    private void OnSlide(int id, string name, Vector2 movement)
    {
        if (name != UIPointerEvents.Draging || slideTrans is not { IsDestroyed: false } handle)
        {
            return;
        }
        // Screen pixels, added as they are.
        var x = Math.Max(slideFrom, handle.AnchoredPosition.X + movement.X);
        SetSlideValue(slideLength != 0f ? (x - slideFrom) / slideLength : 0f);
        if (forLuaEvent is { IsAlive: true } f)
        {
            var result = f.Call(mSlideValue);
            if (!result.Success)
            {
                LuaCallGuard.Report(nameof(ZVSlider) + " err : ", result);
            }
        }
    }
}
