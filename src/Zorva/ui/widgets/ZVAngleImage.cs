/*
 * Builds the four-corner mesh of a horizontally filled image so that both ends of the filled part
 * slope instead of standing upright. A change to either slant property marks the vertices dirty,
 * and the mesh override then works out the band from the fill amount, fill origin and slant.
 * Positions and texture coordinates are cut by the same fractions, so the sprite is cropped rather
 * than squeezed as the fill shrinks.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// An image whose horizontal fill is a slanted band: a parallelogram whose ends lean by
/// <see cref="Indent"/> of the drawn width, for angular health and progress bars. Other kinds of
/// image draw as usual.
/// </summary>
public class ZVAngleImage : Image
{
    /// <summary>
    /// Scratch corners shared by all instances: each mesh build overwrites all four before reading
    /// them, so builds must not overlap.
    /// </summary>
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    [AuthoredField]
    internal float m_Indent = 0.025f;
    [AuthoredField]
    internal OriginHorizontal m_IndentOrigin = OriginHorizontal.Left;

    /// <summary>The slant as a share of the drawn width, 0 to 1.</summary>
    public float Indent
    {
        get => m_Indent;
        set
        {
            // Math.Clamp lets NaN through, so non-finite input becomes 0 first.
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != m_Indent)
            {
                m_Indent = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Which way the ends lean.</summary>
    public OriginHorizontal indentOrigin
    {
        get => m_IndentOrigin;
        set
        {
            if (value != m_IndentOrigin)
            {
                m_IndentOrigin = value;
                SetVerticesDirty();
            }
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Type != ImageType.Filled || Sprite is not { IsDestroyed: false } sprite || FillMethod != FillMethod.Horizontal)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var f = FillAmount;
        // A band narrower than its slant would have crossing ends, so the mesh stays empty.
        if (f < m_Indent)
        {
            return;
        }
        var d = GetDrawingDimensions(PreserveAspect);
        var uv = OuterUV(sprite);
        var (x0, y0, x1, y1) = (d.X, d.Y, d.Z, d.W);
        var (tx0, ty0, tx1, ty1) = (uv.X, uv.Y, uv.Z, uv.W);
        // The sprite's share of the texture width converts the slant into texture units; without a
        // usable texture it counts as 1.
        var w = sprite.Texture is { IsDestroyed: false, Width: > 0 } texture ? sprite.Rect.Width / (float)texture.Width : 1f;
        var h = (x1 - x0) * m_Indent;
        var k = w * m_Indent;
        float xs, xe, ts, te;
        if (FillOrigin == 1)
        {
            (xs, xe) = (x1 - (f * (x1 - x0)), x1);
            (ts, te) = (tx1 - (f * (tx1 - tx0)), tx1);
        }
        else
        {
            (xs, xe) = (x0, x0 + (f * (x1 - x0)));
            (ts, te) = (tx0, tx0 + (f * (tx1 - tx0)));
        }
        // With x from 0 to 200, fill 0.5 and slant 0.025, h is 5: the y0 edge runs 0 to 95 and the
        // y1 edge 5 to 100.
        if (m_IndentOrigin == OriginHorizontal.Left)
        {
            Corners(s_Xy, (xs, y0), (xs + h, y1), (xe, y1), (xe - h, y0));
            Corners(s_Uv, (ts, ty0), (ts + k, ty1), (te, ty1), (te - k, ty0));
        }
        else
        {
            Corners(s_Xy, (xs + h, y0), (xs, y1), (xe - h, y1), (xe, y0));
            Corners(s_Uv, (ts + k, ty0), (ts, ty1), (te - k, ty1), (te, ty0));
        }
        var color = Color;
        for (var i = 0; i < 4; i++)
        {
            vh.AddVert(s_Xy[i], color, new Vector2(s_Uv[i].X, s_Uv[i].Y));
        }
        // Both triangles share the diagonal 0–2; the indices rely on the earlier Clear.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private static void Corners(Vector3[] into, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c, (float X, float Y) d)
    {
        into[0] = new Vector3(a.X, a.Y, 0f);
        into[1] = new Vector3(b.X, b.Y, 0f);
        into[2] = new Vector3(c.X, c.Y, 0f);
        into[3] = new Vector3(d.X, d.Y, 0f);
    }
}
