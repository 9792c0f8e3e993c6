using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;

namespace Zorva;

/// <summary>
/// Plays a particle effect where the screen is touched: on each press of the primary pointer,
/// while <see cref="isShow"/> is set and the camera on this object exists, the effect's layout
/// rectangle is placed at the pointer in screen pixels from the screen centre and the effect
/// plays. The effect's canvas is expected to use screen pixels as its units.
/// </summary>
public sealed class TouchScreenEffect : Behaviour
{
    public bool isShow = true;

    public ParticleSystem? touchEffect;

    /// <summary>The last touch position, screen pixels.</summary>
    public Vector3 point;

    public Camera? uiCamera;

    internal LayoutRect? touchEffectTrans;

    internal Vector2 ScreenSize;

    private Camera? UICamera => uiCamera ??= GetComponent<Camera>();

    protected override void OnStart()
    {
        touchEffectTrans = touchEffect is { IsDestroyed: false } effect ? effect.SceneObject.LayoutRect : null;
        ScreenSize = new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);
    }

    protected override void OnUpdate()
    {
        if (!isShow || !World.Input.TryGetPointer(0, out var pointer) || !pointer.WentDown || UICamera is not { IsDestroyed: false })
        {
            return;
        }
        point = new Vector3(pointer.Position, 0f);
        if (touchEffectTrans is { IsDestroyed: false } rect)
        {
            rect.AnchoredPosition = pointer.Position - ScreenSize;
        }
        if (touchEffect is { IsDestroyed: false } effect)
        {
            effect.Play();
        }
    }
}
