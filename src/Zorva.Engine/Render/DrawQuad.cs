using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// A quadrilateral in screen pixels (origin at the lower-left corner), corners counter-clockwise
/// from the bottom-left, with the texture coordinates of its bottom-left and top-right corners
/// (0..1, v from the top of the texture, as <see cref="Assets.Sprite.UV"/> gives them).
/// </summary>
public readonly record struct DrawQuad(
    Vector2 BottomLeft,
    Vector2 BottomRight,
    Vector2 TopRight,
    Vector2 TopLeft,
    Vector2 UVBottomLeft,
    Vector2 UVTopRight)
{
    /// <summary>The smallest axis-aligned rectangle holding the four corners.</summary>
    public Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, BottomRight), Vector2.Min(TopRight, TopLeft));
            var max = Vector2.Max(Vector2.Max(BottomLeft, BottomRight), Vector2.Max(TopRight, TopLeft));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>An axis-aligned rectangle showing the whole texture.</summary>
    public static DrawQuad FromRect(Rect rect) => FromRect(rect, new Vector2(0f, 1f), new Vector2(1f, 0f));

    public static DrawQuad FromRect(Rect rect, Vector2 uvBottomLeft, Vector2 uvTopRight) =>
        new(rect.Min, new Vector2(rect.XMax, rect.Y), rect.Max, new Vector2(rect.X, rect.YMax), uvBottomLeft, uvTopRight);
}
