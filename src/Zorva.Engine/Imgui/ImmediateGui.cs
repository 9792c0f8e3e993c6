using System.Numerics;
using System.Runtime.CompilerServices;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Text;

namespace Zorva.Engine.Imgui;

/// <summary>
/// The immediate-mode GUI of one world, drawn above everything else. Once per frame, after the
/// canvases have filled the render list, every registered handler runs its GUI pass in the order
/// it registered; controls are drawn and answer the pointer as they are called. Coordinates are
/// screen pixels with the origin at the top-left corner, y down; inside a window they are
/// relative to the window's top-left corner.
/// </summary>
public sealed class ImmediateGui
{
    /// <summary>The sorting order of GUI draw items: above any canvas or renderer.</summary>
    public const int SortingOrder = 1 << 30;

    private static readonly ConditionalWeakTable<World, ImmediateGui> Guis = new();

    private readonly World world;
    private readonly List<IGuiHandler> handlers = [];
    private readonly List<IGuiHandler> walked = [];
    private readonly TextGenerator generator = new();
    private readonly TextSettings textSettings = new() { Pivot = Vector2.Zero, RichText = false };
    private Vector2 origin;
    private int controlCount;
    private int activeControl = -1;
    private int draggedWindow = -1;
    private Vector2 dragOffset;
    private int focusedControl = -1;
    private bool inPass;

    // This pass's pointer, in GUI coordinates.
    private Vector2 pointer;
    private bool pointerDown;
    private bool pointerWentDown;
    private bool pointerWentUp;

    private ImmediateGui(World world)
    {
        this.world = world;
        world.AddFrameStep(FrameStage.Render, RunPass);
    }

    public GuiStyle Style { get; } = new();

    /// <summary>The id of the window being dragged by its title bar; -1 when none.</summary>
    public int DraggedWindow => draggedWindow;

    public static ImmediateGui Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Guis.GetValue(world, static w => new ImmediateGui(w));
    }

    public void Register(IGuiHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.Contains(handler))
        {
            handlers.Add(handler);
        }
    }

    public void Unregister(IGuiHandler handler) => handlers.Remove(handler);

    /// <summary>Draws a texture stretched over a rectangle.</summary>
    public void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return;
        }
        world.RenderList.AddQuad(texture, DrawQuad.FromRect(ToScreen(Offset(rect))), Color.White, SortingOrder);
    }

    /// <summary>
    /// A window with a title bar: the user moves it by dragging the bar. Its contents are drawn by
    /// <paramref name="contents"/> with the id. Returns the rectangle after this frame's dragging.
    /// </summary>
    public Rect Window(int id, Rect rect, Action<int>? contents, string? title)
    {
        if (inPass)
        {
            var titleBar = new Rect(rect.X, rect.Y, rect.Width, Style.TitleBarHeight);
            if (pointerWentDown && titleBar.Contains(pointer))
            {
                draggedWindow = id;
                dragOffset = pointer - rect.Position;
            }
            if (draggedWindow == id && pointerDown)
            {
                var position = pointer - dragOffset;
                rect = new Rect(position.X, position.Y, rect.Width, rect.Height);
            }
            DrawRect(rect, Style.WindowColor);
            DrawRect(new Rect(rect.X, rect.Y, rect.Width, Style.TitleBarHeight), Style.TitleColor);
            DrawText(new Rect(rect.X, rect.Y, rect.Width, Style.TitleBarHeight), title, TextAnchor.MiddleCenter);
        }
        var outer = origin;
        origin = rect.Position;
        try
        {
            contents?.Invoke(id);
        }
        finally
        {
            origin = outer;
        }
        return rect;
    }

    public void Label(Rect rect, string? text)
    {
        if (inPass)
        {
            DrawText(Offset(rect), text, TextAnchor.UpperLeft);
        }
    }

    public void Box(Rect rect, string? text)
    {
        if (inPass)
        {
            var r = Offset(rect);
            DrawRect(r, Style.BoxColor);
            DrawText(r, text, TextAnchor.UpperCenter);
        }
    }

    /// <summary>True in the frame the button is released over after being pressed on it.</summary>
    public bool Button(Rect rect, string? text)
    {
        var id = controlCount++;
        if (!inPass)
        {
            return false;
        }
        var r = Offset(rect);
        var over = r.Contains(pointer);
        if (pointerWentDown && over && draggedWindow < 0)
        {
            activeControl = id;
        }
        var clicked = pointerWentUp && activeControl == id && over;
        var color = activeControl == id && pointerDown ? Style.ButtonPressedColor : over ? Style.ButtonHotColor : Style.ButtonColor;
        DrawRect(r, color);
        DrawText(r, text, TextAnchor.MiddleCenter);
        return clicked;
    }

    /// <summary>
    /// A box of wrapped text the user may type into after clicking it: returns the text with this
    /// frame's typing (and backspaces) applied.
    /// </summary>
    public string TextArea(Rect rect, string? text)
    {
        var id = controlCount++;
        text ??= string.Empty;
        if (!inPass)
        {
            return text;
        }
        var r = Offset(rect);
        if (pointerWentDown)
        {
            focusedControl = r.Contains(pointer) ? id : focusedControl == id ? -1 : focusedControl;
        }
        if (focusedControl == id)
        {
            if (world.Input.GetKeyDown(Input.Key.Backspace) && text.Length > 0)
            {
                text = text[..^1];
            }
            if (world.Input.TypedText.Length > 0)
            {
                text += world.Input.TypedText;
            }
        }
        DrawRect(r, Style.BoxColor);
        DrawText(new Rect(r.X + 4f, r.Y + 4f, r.Width - 8f, r.Height - 8f), text, TextAnchor.UpperLeft);
        return text;
    }

    private Rect Offset(Rect rect) => new(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height);

    private void RunPass()
    {
        if (handlers.Count == 0)
        {
            return;
        }
        ReadPointer();
        inPass = true;
        controlCount = 0;
        origin = Vector2.Zero;
        walked.Clear();
        walked.AddRange(handlers); // a handler may unregister itself while drawing
        foreach (var handler in walked)
        {
            try
            {
                handler.OnGUI();
            }
            catch (Exception exception)
            {
                Logger.LogError("GUI pass of {0} failed: {1}: {2}", handler.GetType().Name, exception.GetType().Name, exception.Message);
            }
        }
        inPass = false;
        if (!pointerDown)
        {
            activeControl = -1;
            draggedWindow = -1;
        }
    }

    private void ReadPointer()
    {
        var input = world.Input;
        var position = input.MousePosition;
        pointerWentDown = false;
        pointerWentUp = false;
        pointerDown = false;
        if (input.TryGetPointer(0, out var p))
        {
            position = p.Position;
            pointerDown = p.IsDown;
            pointerWentDown = p.WentDown;
            pointerWentUp = p.WentUp;
        }
        pointer = new Vector2(position.X, world.Screen.Height - position.Y);
    }

    private void DrawRect(Rect guiRect, Color color) =>
        world.RenderList.AddQuad(null, DrawQuad.FromRect(ToScreen(guiRect)), color, SortingOrder);

    private void DrawText(Rect guiRect, string? text, TextAnchor alignment)
    {
        if (string.IsNullOrEmpty(text) || Style.Font is null)
        {
            return;
        }
        var screen = ToScreen(guiRect);
        textSettings.Font = Style.Font;
        textSettings.FontSize = Style.FontSize;
        textSettings.Color = Style.TextColor;
        textSettings.Alignment = alignment;
        textSettings.Extents = screen.Size;
        if (!generator.Populate(text, textSettings) || generator.Atlas is null)
        {
            return;
        }
        var texture = generator.Atlas.Texture;
        var vertices = generator.Vertices;
        var offset = screen.Min;
        // Four corners per character, from the lower left, clockwise.
        for (var i = 0; i + 3 < vertices.Length; i += 4)
        {
            var quad = new DrawQuad(
                vertices[i].Position + offset,
                vertices[i + 3].Position + offset,
                vertices[i + 2].Position + offset,
                vertices[i + 1].Position + offset,
                vertices[i].Uv,
                vertices[i + 2].Uv);
            world.RenderList.AddQuad(texture, quad, vertices[i].Color, SortingOrder, clip: screen);
        }
    }

    private Rect ToScreen(Rect guiRect) =>
        new(guiRect.X, world.Screen.Height - guiRect.YMax, guiRect.Width, guiRect.Height);
}
