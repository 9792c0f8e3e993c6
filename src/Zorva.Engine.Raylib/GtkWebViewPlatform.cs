using System.Runtime.InteropServices;
using Zorva.Engine.WebView;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Page views drawn by the system's WebKitGTK, each in a borderless window kept above the game's
/// window. GTK is started on first use on the calling (window) thread. Where the library or a
/// display is missing, one line says what to install and views fall back to the stand-in that
/// only fetches pages.
/// </summary>
internal sealed class GtkWebViewPlatform : IWebViewPlatform
{
    public const string MissingMessage = "Web pages are not drawn: WebKitGTK could not be started (install the Debian package libwebkit2gtk-4.1-0; a display is needed)";

    private static bool? started;

    private readonly Func<Rect, PixelRectangle> toDesktop;
    private readonly HttpWebViewPlatform fallback;

    /// <param name="toDesktop">Maps a game-screen rectangle (top-left origin) to desktop pixels.</param>
    /// <param name="fallbackTimeout">Page time-out of the stand-in used when WebKitGTK cannot start.</param>
    public GtkWebViewPlatform(Func<Rect, PixelRectangle> toDesktop, TimeSpan fallbackTimeout)
    {
        this.toDesktop = toDesktop;
        fallback = new HttpWebViewPlatform(fallbackTimeout);
    }

    /// <summary>Whether GTK and WebKitGTK run here; tried once per process.</summary>
    public static bool Available
    {
        get
        {
            if (started is null)
            {
                started = TryStart();
                if (started == false)
                {
                    Logger.LogWarning(MissingMessage);
                }
            }
            return started.Value;
        }
    }

    public IWebViewSurface CreateSurface() => Available ? new GtkWebViewSurface(toDesktop) : fallback.CreateSurface();

    private static bool TryStart()
    {
        try
        {
            // Both libraries must load; a missing WebKit is found here rather than at the first page.
            return NativeLibrary.TryLoad(GtkNative.WebKit, out _) && GtkNative.InitCheck(IntPtr.Zero, IntPtr.Zero) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}

/// <summary>A rectangle in whole desktop pixels, top-left origin.</summary>
internal readonly record struct PixelRectangle(int X, int Y, int Width, int Height);
