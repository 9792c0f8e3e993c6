using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Zorva.Engine.Raylib;

/// <summary>The desktop services next to the window: the clipboard and opening web pages in the browser.</summary>
public static class DesktopShell
{
    /// <summary>The clipboard's text; empty when it holds none. Needs an open window.</summary>
    public static string GetClipboardText() => RL.GetClipboardText_() ?? string.Empty;

    public static void SetClipboardText(string text) => RL.SetClipboardText(text ?? string.Empty);

    /// <summary>
    /// Opens an http or https address in the default browser. Anything else is refused (logged),
    /// and the address goes to the opener as one argument, never through a shell, so no part
    /// of it can run as a command.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Logger.LogWarning("Not opening {0}: only http and https addresses are opened.", url);
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var process = Process.Start(start);
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Logger.LogError("Opening {0} failed: {1}", uri.AbsoluteUri, e.Message);
            return false;
        }
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        return Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && (uri = parsed) is not null;
    }
}
