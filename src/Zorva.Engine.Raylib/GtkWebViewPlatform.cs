using System.Runtime.InteropServices;
using Zorva.Engine.WebView;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Page views drawn by the system's WebKitGTK, each in a borderless window kept above the game's
/// window. GTK is started on first use on the calling (window) thread, and from then on is used
/// from that thread only: GTK and WebKitGTK abort the process when called from another one, so a
/// view asked for elsewhere says so in one line and is the stand-in that only fetches pages. Where
/// the library or a display is missing, one line says what to install and views fall back to that
/// stand-in too.
/// </summary>
internal sealed class GtkWebViewPlatform : IWebViewPlatform
{
    public const string MissingMessage = "Web pages are not drawn: WebKitGTK could not be started (install the Debian package libwebkit2gtk-4.1-0; a display is needed)";

    public const string OtherThreadMessage = "Web page not drawn: page views run on the thread that first showed one; this view only fetches its pages";

    private static readonly Lock Gate = new();
    private static bool? started;
    private static int gtkThread;

    private readonly Func<Rect, PixelRectangle> toDesktop;
    private readonly HttpWebViewPlatform fallback;

    /// <param name="toDesktop">Maps a game-screen rectangle (top-left origin) to desktop pixels.</param>
    /// <param name="fallbackTimeout">Page time-out of the stand-in used when WebKitGTK cannot start.</param>
    public GtkWebViewPlatform(Func<Rect, PixelRectangle> toDesktop, TimeSpan fallbackTimeout)
    {
        this.toDesktop = toDesktop;
        fallback = new HttpWebViewPlatform(fallbackTimeout);
    }

    /// <summary>Whether GTK and WebKitGTK run here; tried once per process, on the thread that asks first.</summary>
    public static bool Available
    {
        get
        {
            lock (Gate)
            {
                if (started is null)
                {
                    started = TryStart();
                    if (started == true)
                    {
                        gtkThread = Environment.CurrentManagedThreadId;
                    }
                    else
                    {
                        Logger.LogWarning(MissingMessage);
                    }
                }
                return started.Value;
            }
        }
    }

    public IWebViewSurface CreateSurface()
    {
        if (!Available)
        {
            return fallback.CreateSurface();
        }
        if (Environment.CurrentManagedThreadId != gtkThread)
        {
            Logger.LogWarning(OtherThreadMessage);
            return fallback.CreateSurface();
        }
        return new GtkWebViewSurface(toDesktop);
    }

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
