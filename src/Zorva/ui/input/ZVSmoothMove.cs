using System.Numerics;
using Zorva.Engine;

namespace Zorva;

/// <summary>Pans a real layout rectangle (a map or picture inside a window) with the smooth-move drag and glide.</summary>
public sealed class ZVSmoothMove : UISmoothMoveBase
{
    [AuthoredField]
    internal LayoutRect? m_Content;

    protected override Vector2 ContentPosition => m_Content is { IsDestroyed: false } content ? content.AnchoredPosition : Vector2.Zero;

    protected override bool HasContent => m_Content is { IsDestroyed: false };

    public override void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is { IsDestroyed: false } content && content.AnchoredPosition != position)
        {
            content.AnchoredPosition = position;
        }
    }
}
