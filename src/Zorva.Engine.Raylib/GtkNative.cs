/*
 * Binds the native GTK, GObject and WebKitGTK calls behind the page windows, and reads the few C
 * structures those calls hand back. GtkWebViewPlatform loads WebKit and calls InitCheck before a
 * surface makes any other call, and everything afterwards stays on that thread. A surface builds a
 * window and view, connects its handlers, then iterates pending events once per pump, which is
 * when GTK calls the handlers. Pointers are passed as raw IntPtr with no ownership tracking, so
 * callers test for zero and drop them after WidgetDestroy.
 */
using System.Runtime.InteropServices;

namespace Zorva.Engine.Raylib;

/// <summary>The few calls of the system's GTK 3 and WebKitGTK 4.1 libraries that the page view uses.</summary>
internal static partial class GtkNative
{
    /// <summary>
    /// These are runtime sonames, version suffix included, so they resolve without the development
    /// packages' unversioned links.
    /// </summary>
    public const string Gtk = "libgtk-3.so.0";
    public const string Gdk = "libgdk-3.so.0";
    public const string GObject = "libgobject-2.0.so.0";
    public const string GLib = "libglib-2.0.so.0";
    public const string WebKit = "libwebkit2gtk-4.1.so.0";

    public const int WindowToplevel = 0;

    // WebKitLoadEvent
    public const int LoadStarted = 0;
    /// <summary>
    /// WebKit sends this after a failed load too, so the surface keeps a flag to avoid reporting
    /// that load as finished.
    /// </summary>
    public const int LoadFinished = 3;

    // WebKitWebsiteDataTypes: the memory and disk caches.
    public const int CacheData = (1 << 0) | (1 << 1);

    /// <summary>
    /// Compared with KeyValue, whose offset 28 is where the key value lies in the 64-bit
    /// GdkEventKey layout.
    /// </summary>
    public const uint KeyEscape = 0xff1b;

    /// <summary>
    /// Native code holds only a function pointer made from the delegate, which does not keep it
    /// alive: the owner must store the delegate for as long as the signal is connected.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void LoadChangedHandler(IntPtr view, int loadEvent, IntPtr data);

    /// <summary>
    /// A nonzero result stops WebKit's own error page. The error belongs to the library, so its
    /// contents must be copied out during the call.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int LoadFailedHandler(IntPtr view, int loadEvent, IntPtr failingUri, IntPtr error, IntPtr data);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ViewHandler(IntPtr view, IntPtr data);

    /// <summary>
    /// The result decides who handles the event: 1 ends it here, 0 lets GTK pass it on, as for keys
    /// other than Escape.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventHandler(IntPtr widget, IntPtr gdkEvent, IntPtr data);

    /// <summary>
    /// Returns 0 when no display can be opened, where plain gtk_init would end the process; zero
    /// pointers mean no command line.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_init_check")]
    public static partial int InitCheck(IntPtr argc, IntPtr argv);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_new")]
    public static partial IntPtr WindowNew(int type);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_decorated")]
    public static partial void WindowSetDecorated(IntPtr window, int decorated);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_keep_above")]
    public static partial void WindowSetKeepAbove(IntPtr window, int above);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_skip_taskbar_hint")]
    public static partial void WindowSetSkipTaskbarHint(IntPtr window, int skip);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_present")]
    public static partial void WindowPresent(IntPtr window);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_move")]
    public static partial void WindowMove(IntPtr window, int x, int y);

    /// <summary>
    /// GTK wants both sizes above zero, so the caller raises them to at least 1.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_window_resize")]
    public static partial void WindowResize(IntPtr window, int width, int height);

    /// <summary>
    /// The window takes over the new view's floating reference, so destroying the window releases
    /// the view as well.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_container_add")]
    public static partial void ContainerAdd(IntPtr container, IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_widget_show_all")]
    public static partial void WidgetShowAll(IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_widget_hide")]
    public static partial void WidgetHide(IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_widget_destroy")]
    public static partial void WidgetDestroy(IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_events_pending")]
    public static partial int EventsPending();

    /// <summary>
    /// With blocking 0 it returns at once when nothing is pending, so the game loop is not held up.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_main_iteration_do")]
    public static partial int MainIterationDo(int blocking);

    /// <summary>
    /// Flags 0 runs the handler before the default one; the returned id is what
    /// SignalHandlerDisconnect takes.
    /// </summary>
    [LibraryImport(GObject, EntryPoint = "g_signal_connect_data", StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong SignalConnectData(IntPtr instance, string signal, IntPtr handler, IntPtr data, IntPtr destroyData, int flags);

    [LibraryImport(GObject, EntryPoint = "g_signal_handler_disconnect")]
    public static partial void SignalHandlerDisconnect(IntPtr instance, ulong handlerId);

    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_new")]
    public static partial IntPtr WebViewNew();

    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_load_uri", StringMarshalling = StringMarshalling.Utf8)]
    public static partial void WebViewLoadUri(IntPtr view, string uri);

    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_reload_bypass_cache")]
    public static partial void WebViewReloadBypassCache(IntPtr view);

    /// <summary>
    /// The string stays the view's property; Text copies it and turns a null pointer into an empty
    /// string.
    /// </summary>
    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_get_uri")]
    public static partial IntPtr WebViewGetUri(IntPtr view);

    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_get_main_resource")]
    public static partial IntPtr WebViewGetMainResource(IntPtr view);

    [LibraryImport(WebKit, EntryPoint = "webkit_web_resource_get_response")]
    public static partial IntPtr WebResourceGetResponse(IntPtr resource);

    /// <summary>
    /// Gives 0 where the response had no HTTP status; the surface reports that as 200.
    /// </summary>
    [LibraryImport(WebKit, EntryPoint = "webkit_uri_response_get_status_code")]
    public static partial uint UriResponseGetStatusCode(IntPtr response);

    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_get_website_data_manager")]
    public static partial IntPtr WebViewGetWebsiteDataManager(IntPtr view);

    /// <summary>
    /// Types is a bit mask, and a time span of 0 clears data of any age. The work is asynchronous;
    /// a zero callback means completion goes unreported.
    /// </summary>
    [LibraryImport(WebKit, EntryPoint = "webkit_website_data_manager_clear")]
    public static partial void WebsiteDataManagerClear(IntPtr manager, int types, long timeSpan, IntPtr cancellable, IntPtr callback, IntPtr data);

    /// <summary>A UTF-8 C string owned by the library, as a managed string.</summary>
    public static string Text(IntPtr utf8) => Marshal.PtrToStringUTF8(utf8) ?? string.Empty;

    /// <summary>The code and message of a GError (domain, code, message).</summary>
    public static (int Code, string Message) Error(IntPtr error)
    {
        if (error == IntPtr.Zero)
        {
            return (0, string.Empty);
        }
        // A GError starts with a 4-byte domain, so the code is at offset 4 and the message pointer
        // at 8.
        var code = Marshal.ReadInt32(error, 4);
        var message = Text(Marshal.ReadIntPtr(error, 8));
        return (code, message);
    }

    /// <summary>The key value of a key-press GdkEventKey.</summary>
    public static uint KeyValue(IntPtr gdkEvent) => (uint)Marshal.ReadInt32(gdkEvent, 28);
}
