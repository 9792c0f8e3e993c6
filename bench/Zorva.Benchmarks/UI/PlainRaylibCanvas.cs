/*
 * Draws the benchmark picture with direct Raylib calls, taking positions, sizes and counts from
 * BenchCanvas. Open creates the window, the sheet, the font and the render target, then encodes
 * and measures the labels once so that Frame only has to draw. Frame paints into the fixed-size
 * target and stretches that onto the window. Open must have returned true before Frame is called,
 * and Dispose releases what Open made.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorva.Benchmarks.UI;

/// <summary>
/// The peer of the benchmark canvas: a plain Raylib-cs program drawing the same picture (the same
/// sheet texture, the 2,000 images simple, nine-sliced and filled, the 200 labels in the demo font
/// with their coloured and bold runs, in the same order) into a render target of the same size,
/// shown in a window of the same size. It is what a frame costs without an engine in between.
/// </summary>
internal sealed unsafe class PlainRaylibCanvas : IDisposable
{
    private const int ScreenWidth = 720;
    private const int ScreenHeight = 1280;

    private readonly bool interleaved;
    /// <summary>
    /// Owns the native text buffers; the labels hold the same addresses, so these may be freed only
    /// once drawing has ended.
    /// </summary>
    private readonly List<nint> strings = [];
    private readonly Label[] labels = new Label[BenchCanvas.TextCount];
    private Texture2D sheet;
    private Font font;
    private RenderTexture2D target;
    private int frame;

    public PlainRaylibCanvas(bool interleaved) => this.interleaved = interleaved;

    public bool Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag while creating the window, so it has to be set before InitWindow.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "Zorva peer");
        if (!RL.IsWindowReady())
        {
            return false;
        }
        var image = RL.GenImageColor(256, 256, Color.White);
        sheet = RL.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU copy can go.
        RL.UnloadImage(image);
        font = RL.LoadFontEx(BenchCanvas.FontPath, BenchCanvas.FontSize, null, 0);
        target = RL.LoadRenderTexture(ScreenWidth, ScreenHeight);
        for (var i = 0; i < labels.Length; i++)
        {
            var p = BenchCanvas.TextPosition(i);
            // BenchCanvas measures from the screen centre with Y up to the lower left corner;
            // Raylib wants the upper left corner with Y down. For p.Y = 100 and a height of 40,
            // the top is 1280 - (640 + 100 + 40) = 500.
            var topLeft = new Vector2(ScreenWidth / 2f + p.X, ScreenHeight - (ScreenHeight / 2f + p.Y + BenchCanvas.TextSize.Y));
            var first = Encode("Reward");
            var middle = Encode($" x{i} ");
            var last = Encode("gold");
            // Spacing 0 matches the drawing calls; another value here would leave gaps or overlaps
            // between the three runs.
            var x1 = topLeft.X + RL.MeasureTextEx(font, (sbyte*)first, BenchCanvas.FontSize, 0).X;
            var x2 = x1 + RL.MeasureTextEx(font, (sbyte*)middle, BenchCanvas.FontSize, 0).X;
            labels[i] = new Label(first, middle, last, topLeft, new Vector2(x1, topLeft.Y), new Vector2(x2, topLeft.Y));
        }
        return true;
    }

    public void Frame()
    {
        frame++;
        RL.BeginTextureMode(target);
        RL.ClearBackground(Color.Black);
        var texts = 0;
        for (var i = 0; i < BenchCanvas.ImageCount; i++)
        {
            // With 2,000 images, labels come before images 0, 10 and so on to 1990, which uses up
            // all 200 and leaves the loop below nothing. More than ten images per label would run
            // past the label array.
            if (interleaved && i % 10 == 0)
            {
                DrawLabel(texts++);
            }
            DrawImage(i);
        }
        while (texts < BenchCanvas.TextCount)
        {
            DrawLabel(texts++);
        }
        RL.EndTextureMode();

        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright.
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, ScreenWidth, -ScreenHeight), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        RL.EndDrawing();
    }

    private void DrawImage(int i)
    {
        var p = BenchCanvas.ImagePosition(i);
        var size = BenchCanvas.ImageSize;
        var dest = new Rectangle(ScreenWidth / 2f + p.X, ScreenHeight - (ScreenHeight / 2f + p.Y + size), size, size);
        var tint = i == 0 ? Tint(BenchCanvas.Blink(frame)) : Color.White;
        if (BenchCanvas.IsSliced(i))
        {
            // Borders of 12 keep their size and leave a 24 x 24 middle of the 48 x 48 source to
            // stretch.
            var patch = new NPatchInfo { Source = new Rectangle(32, 0, 48, 48), Left = 12, Top = 12, Right = 12, Bottom = 12, Layout = NPatchLayout.NinePatch };
            RL.DrawTextureNPatch(sheet, patch, dest, Vector2.Zero, 0f, tint);
        }
        else if (BenchCanvas.IsFilled(i))
        {
            // Source and destination are both cut to 70% (22.4 of 32 texels), so the image is
            // cropped on the right, not squeezed.
            RL.DrawTexturePro(sheet, new Rectangle(0, 0, 32 * 0.7f, 32), dest with { Width = size * 0.7f }, Vector2.Zero, 0f, tint);
        }
        else
        {
            RL.DrawTexturePro(sheet, new Rectangle(0, 0, 32, 32), dest, Vector2.Zero, 0f, tint);
        }
    }

    private void DrawLabel(int i)
    {
        ref var label = ref labels[i];
        RL.DrawTextEx(font, (sbyte*)label.First, label.FirstAt, BenchCanvas.FontSize, 0, new Color(255, 204, 0, 255));
        RL.DrawTextEx(font, (sbyte*)label.Middle, label.MiddleAt, BenchCanvas.FontSize, 0, Color.White);
        // Bold as the engine makes it: the glyphs drawn again a pixel to the right.
        RL.DrawTextEx(font, (sbyte*)label.Last, label.LastAt, BenchCanvas.FontSize, 0, Color.White);
        RL.DrawTextEx(font, (sbyte*)label.Last, label.LastAt + Vector2.UnitX, BenchCanvas.FontSize, 0, Color.White);
    }

    /// <summary>
    /// Expects components from 0 to 1; the cast truncates, so 0.5 becomes 127.
    /// </summary>
    private static Color Tint(Zorva.Engine.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    private nint Encode(string text)
    {
        var p = Marshal.StringToCoTaskMemUTF8(text);
        strings.Add(p);
        return p;
    }

    public void Dispose()
    {
        // Textures and font need the graphics context that CloseWindow destroys, so they go first.
        // After a failed Open this block is skipped.
        if (RL.IsWindowReady())
        {
            RL.UnloadRenderTexture(target);
            RL.UnloadFont(font);
            RL.UnloadTexture(sheet);
            RL.CloseWindow();
        }
        foreach (var p in strings)
        {
            Marshal.FreeCoTaskMem(p);
        }
        strings.Clear();
    }

    private readonly record struct Label(nint First, nint Middle, nint Last, Vector2 FirstAt, Vector2 MiddleAt, Vector2 LastAt);
}
