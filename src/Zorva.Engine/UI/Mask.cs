using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.UI;

/// <summary>
/// Clips everything below its object to its layout rectangle (the axis-aligned box around the
/// rectangle's world corners, which for screen-space canvases are screen pixels). Masks inside
/// masks intersect; masks whose rectangles do not overlap leave nothing visible. The graphic on
/// the mask's own object is not clipped by it and is drawn only when <see cref="ShowMaskGraphic"/>.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The clip rectangle this mask alone gives, in screen pixels (origin lower left), for a canvas over the screen.</summary>
    public Rect GetClipRect() => GetClipRect(Matrix4x4.Identity);

    /// <summary>The clip rectangle in screen pixels, its world corners taken to the screen by <paramref name="worldToScreen"/>.</summary>
    public Rect GetClipRect(in Matrix4x4 worldToScreen)
    {
        if (SceneObject.LayoutRect is not { } rect)
        {
            return default;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        if (!worldToScreen.IsIdentity)
        {
            for (var i = 0; i < 4; i++)
            {
                corners[i] = Vector3.Transform(corners[i], worldToScreen);
            }
        }
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera) =>
        SceneObject.LayoutRect is not { } rect || rect.ContainsScreenPoint(screenPoint, eventCamera);

    /// <summary>The overlap of two clip rectangles; an empty rectangle when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return max.X > min.X && max.Y > min.Y ? Rect.FromMinMax(min, max) : default;
    }

    /// <summary>
    /// The clip rectangle of all active masks at and above <paramref name="transform"/>, in screen
    /// pixels; null when there is none; an empty rectangle when they leave nothing visible.
    /// </summary>
    public static Rect? ClipAbove(Transform? transform) => ClipAbove(transform, Matrix4x4.Identity);

    /// <summary>As <see cref="ClipAbove(Transform?)"/>, for a canvas whose world reaches the screen through <paramref name="worldToScreen"/>.</summary>
    public static Rect? ClipAbove(Transform? transform, in Matrix4x4 worldToScreen)
    {
        Rect? clip = null;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask)
            {
                var own = mask.GetClipRect(worldToScreen);
                clip = clip is { } c ? Intersect(c, own) : own;
            }
        }
        return clip;
    }

    protected override void OnEnable() => MarkGraphicsDirty();

    protected override void OnDisable() => MarkGraphicsDirty();

    private void MarkGraphicsDirty()
    {
        // Only the own graphic's visibility depends on the mask; children are clipped at draw time.
        if (SceneObject.GetComponent<Graphic>() is { } graphic)
        {
            graphic.SetMaterialDirty();
        }
    }
}
