using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Shows the game screen's target in the window: black bars around it, the target copied into
/// its box as it is (its alpha, lowered where text and soft edges were blended in, is kept and
/// must not darken the window). A framebuffer copy does it, pixel for pixel when the box is the
/// target's size and filtered when scaled; that costs a software rasteriser a fraction of drawing
/// the target as a textured quad, which stays as the way when the copy is not available.
/// Call between beginning and ending the window's drawing; window thread only.
/// </summary>
internal sealed class WindowPresenter
{
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;

    /// <summary>True once the framebuffer copy proved unavailable (or when told so): the target is drawn as a quad.</summary>
    public bool DrawsQuad { get; set; }

    public void Show(RenderTexture2D target, Rect box)
    {
        var windowWidth = RL.GetScreenWidth();
        var windowHeight = RL.GetScreenHeight();
        // The bars, unless the box covers the window.
        if (box.X > 0 || box.Y > 0 || box.XMax < windowWidth || box.YMax < windowHeight)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
        }
        if (!DrawsQuad && Copy(target, box, windowWidth, windowHeight))
        {
            return;
        }
        DrawQuad(target, box);
    }

    private bool Copy(RenderTexture2D target, Rect box, int windowWidth, int windowHeight)
    {
        // The copy works in framebuffer pixels with the origin at the bottom-left.
        var sx = (float)RL.GetRenderWidth() / Math.Max(1, windowWidth);
        var sy = (float)RL.GetRenderHeight() / Math.Max(1, windowHeight);
        var x0 = Round(box.X * sx);
        var x1 = Round(box.XMax * sx);
        var y0 = Round((windowHeight - box.YMax) * sy);
        var y1 = Round((windowHeight - box.Y) * sy);
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        var filter = x1 - x0 == width && y1 - y0 == height ? GlNearest : GlLinear;
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, target.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            BlitFramebuffer(0, 0, width, height, x0, y0, x1, y1, GlColorBufferBit, filter);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DrawsQuad = true;
            Logger.LogWarning("The window shows the game screen by drawing it ({0}).", e.Message);
            return false;
        }
        finally
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        }
    }

    private static void DrawQuad(RenderTexture2D target, Rect box)
    {
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        // Render targets are stored bottom-up: a negative source height shows them upright.
        RL.DrawTexturePro(
            target.Texture,
            new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
        RL.EndBlendMode();
    }

    private static int Round(float value) => (int)MathF.Floor(value + 0.5f);

    // The window library binds no framebuffer copy with its corners; the system GL library has it.
    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}
