using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Shows the game screen's target in the window: black bars around it, the target copied into
/// its box as it is, blending off (its alpha, lowered where text and soft edges were blended in,
/// must not darken the window). At the target's own size it is sampled pixel for pixel, scaled it
/// is filtered; a software rasteriser copies the unfiltered, unblended picture several times
/// faster. Call between beginning and ending the window's drawing; window thread only.
/// </summary>
internal sealed class WindowPresenter
{
    private (uint Texture, bool Point) filter;

    /// <summary>A new target was made (its name may be the old one's): its filter is set again when shown.</summary>
    public void TargetChanged() => filter = default;

    public void Show(RenderTexture2D target, Rect box)
    {
        // The bars, unless the box covers the window.
        if (box.X > 0 || box.Y > 0 || box.XMax < RL.GetScreenWidth() || box.YMax < RL.GetScreenHeight())
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
        }
        var texture = target.Texture;
        var point = box.Width == texture.Width && box.Height == texture.Height;
        if (filter != (texture.Id, point))
        {
            RL.SetTextureFilter(texture, point ? TextureFilter.Point : TextureFilter.Bilinear);
            filter = (texture.Id, point);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom-up: a negative source height shows them upright. At its
        // own size the box starts on a whole pixel, so each window pixel takes one target pixel.
        RL.DrawTexturePro(
            texture,
            new Rectangle(0, 0, texture.Width, -texture.Height),
            point ? new Rectangle(MathF.Round(box.X), MathF.Round(box.Y), box.Width, box.Height) : new Rectangle(box.X, box.Y, box.Width, box.Height),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
