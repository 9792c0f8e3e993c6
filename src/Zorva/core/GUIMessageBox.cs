using Zorva.Engine;

namespace Zorva;

/// <summary>
/// A message box for errors on screen: a window of 80 % of the screen, centred, with the text
/// and an "OK" button that hides it. The layout is computed on every GUI pass; drawing needs
/// the immediate-mode GUI of the host.
/// </summary>
public sealed class GUIMessageBox : Behaviour
{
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
