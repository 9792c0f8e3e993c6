using Zorva.Engine.UI;

namespace Zorva.Engine.Raylib;

/// <summary>The desktop clipboard as the UI's clipboard back end; valid while the window is open.</summary>
public sealed class DesktopClipboard : IClipboard
{
    public string GetText() => DesktopShell.GetClipboardText();

    public void SetText(string text) => DesktopShell.SetClipboardText(text);
}
