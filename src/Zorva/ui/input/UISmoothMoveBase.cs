using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// A drag surface that moves like a scroll list without limits or elasticity: the content
/// follows the pointer while dragging, its velocity is smoothed toward the drag speed, and after
/// release it glides on, keeping <see cref="decelerationRate"/> of its speed per second, until
/// both axes fall below one unit per second. Time is the unscaled frame time. Only the primary
/// pointer moves it; pressing on it stops a glide.
/// </summary>
public abstract class UISmoothMoveBase : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    /// <summary>Gliding slower than this, in units per second, is standing still.</summary>
    private const float StopSpeed = 1f;

    [AuthoredField]
    internal float m_DecelerationRate = 0.135f;

    [AuthoredField]
    internal bool m_Inertia = true;

    internal Vector2 m_Velocity;
    internal Vector2 m_PrevPosition;
    internal Vector2 m_PointerStartLocalCursor;
    internal Vector2 m_ContentStartPosition;
    internal bool m_Dragging;

    [AuthoredField]
    internal LayoutRect? m_ViewRect;

    /// <summary>Units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>The fraction of the velocity left after one second of gliding.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    /// <summary>The view the pointer is measured in: the component's own layout rectangle unless set.</summary>
    internal LayoutRect? viewRect => m_ViewRect ??= SceneObject.LayoutRect;

    /// <summary>Where the content is now.</summary>
    protected abstract Vector2 ContentPosition { get; }

    protected abstract bool HasContent { get; }

    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    public virtual bool IsActive() => IsActiveAndEnabled && HasContent;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (UIListenerBase.IsPrimary(eventData))
        {
            m_Velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!UIListenerBase.IsPrimary(eventData) || !IsActive())
        {
            return;
        }
        m_PointerStartLocalCursor = viewRect is { } view && view.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local)
            ? local
            : Vector2.Zero;
        m_ContentStartPosition = ContentPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (UIListenerBase.IsPrimary(eventData))
        {
            m_Dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || !UIListenerBase.IsPrimary(eventData) || !IsActive())
        {
            return;
        }
        if (viewRect is not { } view || !view.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        SetContentAnchoredPosition(m_ContentStartPosition + (local - m_PointerStartLocalCursor));
    }

    public abstract void SetContentAnchoredPosition(Vector2 position);

    protected override void OnEnable()
    {
    }

    protected override void OnDisable() => m_Dragging = false;

    protected override void OnLateUpdate()
    {
        if (!HasContent)
        {
            return;
        }
        var dt = World.Time.UnscaledDeltaTime;
        if (!m_Dragging && m_Velocity != Vector2.Zero)
        {
            var position = ContentPosition;
            m_Velocity.X = Glide(m_Velocity.X, dt, ref position.X);
            m_Velocity.Y = Glide(m_Velocity.Y, dt, ref position.Y);
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && m_Inertia && dt > 0f)
        {
            var dragVelocity = (ContentPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, dragVelocity, MathF.Min(dt * 10f, 1f));
        }
        if (ContentPosition != m_PrevPosition)
        {
            m_PrevPosition = ContentPosition;
        }
    }

    /// <summary>One axis of a glide step: the slowed velocity, with the position moved by it.</summary>
    private float Glide(float speed, float dt, ref float position)
    {
        if (!m_Inertia)
        {
            return 0f;
        }
        speed *= MathF.Pow(m_DecelerationRate, dt);
        if (MathF.Abs(speed) < StopSpeed)
        {
            speed = 0f;
        }
        position += speed * dt;
        return speed;
    }
}
