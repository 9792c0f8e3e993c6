using Zorva.Engine;
using Zorva.Engine.Imgui;

namespace Zorva;

/// <summary>
/// A message box for errors on screen: a window of 80 % of the screen, centred, with the text
/// and an "OK" button that hides it. The layout is computed and drawn on every GUI pass of the
/// world's immediate-mode GUI.
/// </summary>
public sealed class GUIMessageBox : Behaviour, IGuiHandler
{
    private Action<int>? drawContents;

    public Rect windowRect;
    public Rect okBtnRect;
    public string title = string.Empty;
    public string content = string.Empty;
    public bool isShow;

    /// <summary>Creates an object named "MsgBox" under <paramref name="parent"/> holding the box.</summary>
    public static GUIMessageBox CreateGUIMessageBox(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild("MsgBox").AddComponent<GUIMessageBox>();
    }

    public void Show(string title, string content)
    {
        this.title = title ?? string.Empty;
        this.content = content ?? string.Empty;
        isShow = true;
    }

    /// <summary>One GUI pass: lays the box out for the screen (while it is shown).</summary>
    public void OnGUI()
    {
        if (!isShow)
        {
            return;
        }
        Layout(World.Screen.Width, World.Screen.Height);
        ImmediateGui.Of(World).Window(0, windowRect, drawContents ??= DrawContents, title);
    }

    protected override void OnEnable() => ImmediateGui.Of(World).Register(this);

    protected override void OnDisable() => ImmediateGui.Of(World).Unregister(this);

    /// <summary>The content in a text area, a 10-unit gap, then the button.</summary>
    private void DrawContents(int id)
    {
        var gui = ImmediateGui.Of(World);
        var top = gui.Style.TitleBarHeight + 5f;
        gui.TextArea(new Rect(10f, top, windowRect.Width - 20f, okBtnRect.Y - 10f - top), content);
        if (gui.Button(okBtnRect, "OK"))
        {
            PressOk();
        }
    }

    /// <summary>The window (80 % of the screen, centred) and its button (100 × 60, relative to the window).</summary>
    internal void Layout(float screenWidth, float screenHeight)
    {
        var w = screenWidth * 0.8f;
        var h = screenHeight * 0.8f;
        windowRect = new Rect((screenWidth - w) * 0.5f, (screenHeight - h) * 0.5f, w, h);
        okBtnRect = new Rect(w * 0.5f - 50f, h - 80f, 100f, 60f);
    }

    /// <summary>The "OK" button was pressed.</summary>
    internal void PressOk() => isShow = false;
}
