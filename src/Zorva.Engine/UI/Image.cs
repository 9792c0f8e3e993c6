using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.UI;

/// <summary>
/// Draws a sprite in its layout rectangle: stretched, nine-sliced by the sprite's border, or
/// filled in part. Without a sprite it draws its colour. Sprite pixels become canvas units at
/// the sprite's pixels per unit against the canvas's reference pixels per unit.
/// </summary>
public class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethod fillMethod;
    private int fillOrigin;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private bool preserveAspect;
    private bool fillCenter = true;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (!ReferenceEquals(sprite, value))
            {
                sprite = value;
                SetAllDirty();
            }
        }
    }

    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    public int FillOrigin
    {
        get => fillOrigin;
        set => Set(ref fillOrigin, value);
    }

    /// <summary>0..1 of the sprite shown by a filled image.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => Set(ref fillClockwise, value);
    }

    /// <summary>Simple and filled images keep the sprite's aspect, shrunk about the pivot.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set => Set(ref fillCenter, value);
    }

    public override Texture? MainTexture => sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed ? s.Texture : null;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return sprite is { IsDestroyed: false } s ? s.PixelsPerUnit / reference : 1f;
        }
    }

    public bool HasBorder => sprite is { IsDestroyed: false } s && s.Border != Vector4.Zero;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units (anchors drawn together).</summary>
    public void SetNativeSize()
    {
        if (sprite is not { IsDestroyed: false } s || LayoutRect is not { } rect)
        {
            return;
        }
        var ppu = PixelsPerUnit;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    /// <summary>
    /// The rectangle the sprite is drawn in, (x0, y0, x1, y1) in local space: the layout rectangle
    /// less the sprite's empty margins (none for untrimmed sprites), shrunk about the pivot to the
    /// sprite's aspect when <paramref name="shouldPreserveAspect"/>.
    /// </summary>
    public Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var r = GetPixelAdjustedRect();
        if (sprite is not { IsDestroyed: false } s || s.Rect.Width <= 0 || s.Rect.Height <= 0)
        {
            return new Vector4(r.X, r.Y, r.XMax, r.YMax);
        }
        // Untrimmed sprites have no empty margins: padding is zero on every side.
        var padding = Vector4.Zero;
        var size = new Vector2(s.Rect.Width, s.Rect.Height);
        if (shouldPreserveAspect && size.X > 0 && size.Y > 0 && r.Width > 0 && r.Height > 0)
        {
            var spriteRatio = size.X / size.Y;
            var rectRatio = r.Width / r.Height;
            var pivot = LayoutRect?.Pivot ?? new Vector2(0.5f);
            if (spriteRatio > rectRatio)
            {
                var height = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + (r.Height - height) * pivot.Y, r.Width, height);
            }
            else
            {
                var width = r.Height * spriteRatio;
                r = new Rect(r.X + (r.Width - width) * pivot.X, r.Y, width, r.Height);
            }
        }
        var p = new Vector4(padding.X / size.X, padding.Y / size.Y, (size.X - padding.Z) / size.X, (size.Y - padding.W) / size.Y);
        return new Vector4(r.X + r.Width * p.X, r.Y + r.Height * p.Y, r.X + r.Width * p.Z, r.Y + r.Height * p.W);
    }

    /// <summary>The sprite's texture coordinates as (left, bottom, right, top), v from the top of the texture.</summary>
    public static Vector4 OuterUV(Sprite? sprite)
    {
        if (sprite is not { IsDestroyed: false } s)
        {
            return new Vector4(0f, 1f, 1f, 0f);
        }
        var (min, max) = s.UV;
        return new Vector4(min.X, max.Y, max.X, min.Y);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (sprite is not { IsDestroyed: false })
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (type)
        {
            case ImageType.Sliced when HasBorder:
                PopulateSliced(vh);
                break;
            case ImageType.Filled:
                PopulateFilled(vh);
                break;
            default:
                vh.AddRect(GetDrawingDimensions(preserveAspect), OuterUV(sprite), Color);
                break;
        }
    }

    private void PopulateSliced(VertexHelper vh)
    {
        var s = sprite!;
        var r = GetPixelAdjustedRect();
        var ppu = PixelsPerUnit;
        var border = s.Border / ppu; // left, bottom, right, top in canvas units
        // A rectangle smaller than its borders shrinks them in proportion.
        var fitX = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        var fitY = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        border = new Vector4(border.X * fitX, border.Y * fitY, border.Z * fitX, border.W * fitY);
        Span<float> xs = [r.X, r.X + border.X, r.XMax - border.Z, r.XMax];
        Span<float> ys = [r.Y, r.Y + border.Y, r.YMax - border.W, r.YMax];
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        var pr = s.Rect;
        Span<float> us = [pr.X / tw, (pr.X + s.Border.X) / tw, (pr.Right - s.Border.Z) / tw, pr.Right / tw];
        // v from the top: the bottom edge is the larger v.
        Span<float> vs = [pr.Bottom / th, (pr.Bottom - s.Border.Y) / th, (pr.Y + s.Border.W) / th, pr.Y / th];
        var color = Color;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                {
                    continue;
                }
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }
                vh.AddRect(new Vector4(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private void PopulateFilled(VertexHelper vh)
    {
        if (fillAmount <= 0f)
        {
            return;
        }
        var d = GetDrawingDimensions(preserveAspect);
        var uv = OuterUV(sprite);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == 1)
                {
                    d.X = d.Z - (d.Z - d.X) * fillAmount;
                    uv.X = uv.Z - (uv.Z - uv.X) * fillAmount;
                }
                else
                {
                    d.Z = d.X + (d.Z - d.X) * fillAmount;
                    uv.Z = uv.X + (uv.Z - uv.X) * fillAmount;
                }
                vh.AddRect(d, uv, Color);
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1)
                {
                    d.Y = d.W - (d.W - d.Y) * fillAmount;
                    uv.Y = uv.W - (uv.W - uv.Y) * fillAmount;
                }
                else
                {
                    d.W = d.Y + (d.W - d.Y) * fillAmount;
                    uv.W = uv.Y + (uv.W - uv.Y) * fillAmount;
                }
                vh.AddRect(d, uv, Color);
                break;
            case FillMethod.Radial360:
                PopulateRadial(vh, d, uv);
                break;
        }
    }

    /// <summary>A fan from the centre, swept from the origin's edge by the fill amount.</summary>
    private void PopulateRadial(VertexHelper vh, Vector4 d, Vector4 uv)
    {
        const int Steps = 48;
        var center = new Vector2((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f);
        var half = new Vector2((d.Z - d.X) * 0.5f, (d.W - d.Y) * 0.5f);
        // Start angle: bottom, right, top, left; angles measured counter-clockwise from +x.
        var start = (fillOrigin & 3) switch
        {
            0 => -MathF.PI / 2f,
            1 => 0f,
            2 => MathF.PI / 2f,
            _ => MathF.PI,
        };
        var sweep = 2f * MathF.PI * fillAmount * (fillClockwise ? -1f : 1f);
        var color = Color;
        var centerIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(center, 0f), color, ToUV(center));
        var steps = Math.Max(1, (int)MathF.Ceiling(Steps * fillAmount));
        for (var i = 0; i <= steps; i++)
        {
            var angle = start + sweep * i / steps;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Out to the rectangle's edge, so the full sweep covers the whole rectangle.
            var reach = 1f / Math.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
            var point = center + direction * reach * half;
            vh.AddVert(new Vector3(point, 0f), color, ToUV(point));
            if (i > 0)
            {
                vh.AddTriangle(centerIndex, centerIndex + i, centerIndex + i + 1);
            }
        }

        Vector2 ToUV(Vector2 p)
        {
            var tx = d.Z > d.X ? (p.X - d.X) / (d.Z - d.X) : 0f;
            var ty = d.W > d.Y ? (p.Y - d.Y) / (d.W - d.Y) : 0f;
            return new Vector2(float.Lerp(uv.X, uv.Z, tx), float.Lerp(uv.Y, uv.W, ty));
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
