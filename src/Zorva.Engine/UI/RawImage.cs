using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.UI;

/// <summary>Draws a texture (or its colour without one) over its rectangle, showing the part <see cref="UVRect"/> names.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, 0..1 with y up from the texture's bottom; (0, 0, 1, 1) is all of it.</summary>
    public Rect UVRect
    {
        get => uvRect;
        set
        {
            if (uvRect != value)
            {
                uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? MainTexture => texture is { IsDestroyed: false } ? texture : null;

    /// <summary>Sizes the rectangle to the texture's pixels times the shown part.</summary>
    public void SetNativeSize()
    {
        if (MainTexture is not { } t || LayoutRect is not { } rect)
        {
            return;
        }
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(t.Width * uvRect.Width, t.Height * uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        // Our texture coordinates run v from the top; the rectangle's y runs up.
        var uv = new Vector4(uvRect.X, 1f - uvRect.Y, uvRect.XMax, 1f - uvRect.YMax);
        vh.AddRect(new Vector4(r.X, r.Y, r.XMax, r.YMax), uv, Color);
    }
}
