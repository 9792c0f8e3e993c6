/*
 * Scales the target when the pointer goes down, restores it when the pointer goes up, and passes
 * the scale just set to the matching Lua function. Both handlers work from the scale recorded in
 * OnCreate.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>Shrinks a button (or its parent) slightly while it is pressed.</summary>
public sealed class ButtonEffect : Behaviour, IPointerDownHandler, IPointerUpHandler, IScriptLifetime
{
    /// <summary>
    /// Exactly 1 switches off the Lua calls as well as the scaling.
    /// </summary>
    public float m_MaxScaleRatio = 0.95f;
    public bool m_IsEffectParent;

    [NotAuthored]
    [LuaHidden]
    public LuaFunction? onPointerDown;

    [NotAuthored]
    [LuaHidden]
    public LuaFunction? onPointerUp;

    private Vector3 m_InitialScale = Vector3.One;

    /// <summary>The scale the target had when the component was created.</summary>
    public Vector3 InitialScale => m_InitialScale;

    /// <summary>
    /// Falls back to the button itself when it has no parent.
    /// </summary>
    private Transform Target => m_IsEffectParent && Transform.Parent is { } parent ? parent : Transform;

    protected override void OnCreate() => m_InitialScale = Target.LocalScale;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_MaxScaleRatio == 1f)
        {
            return;
        }
        // Based on the recorded scale, not the current one, so two presses in a row give 0.95 and
        // not 0.9025.
        var pressed = m_InitialScale * m_MaxScaleRatio;
        Target.LocalScale = pressed;
        Call(onPointerDown, pressed, "ButtonEffect onPointerDown err : ");
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_MaxScaleRatio == 1f)
        {
            return;
        }
        // Overwrites any scale given to the target since creation.
        Target.LocalScale = m_InitialScale;
        Call(onPointerUp, m_InitialScale, "ButtonEffect onPointerUp err : ");
    }

    private static void Call(LuaFunction? f, Vector3 scale, string prefix)
    {
        if (f is not { IsAlive: true })
        {
            return;
        }
        var r = f.Call(scale);
        if (!r.Success)
        {
            LuaCallGuard.Report(prefix, r);
        }
    }

    protected override void OnDestroy()
    {
        LuaCallGuard.Release(ref onPointerDown);
        LuaCallGuard.Release(ref onPointerUp);
    }
}
