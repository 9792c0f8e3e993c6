using Zorva.Engine.WebView;

namespace Zorva.Engine.Raylib;

/// <summary>
/// One WebKitGTK view in an undecorated window that stays above the game. Its signals arrive
/// while <see cref="Pump"/> iterates GTK (without blocking) on the window thread and are raised
/// at the end of that pump. Escape in the page, or closing its window, asks to close.
/// </summary>
internal sealed class GtkWebViewSurface : IWebViewSurface
{
    // Bounds the GTK work done in one frame, so a flood of native events cannot stall the game.
    private const int MaxIterationsPerPump = 200;

    private readonly Func<Rect, PixelRectangle> toDesktop;
    private readonly List<Action> raised = [];
    private readonly GtkNative.LoadChangedHandler loadChanged;
    private readonly GtkNative.LoadFailedHandler loadFailed;
    private readonly GtkNative.ViewHandler closeAsked;
    private readonly GtkNative.EventHandler deleteAsked;
    private readonly GtkNative.EventHandler keyPressed;
    private IntPtr window;
    private IntPtr view;
    private string? current;
    private bool failedThisLoad;
    private Rect frame;
    private PixelRectangle placed;

    public GtkWebViewSurface(Func<Rect, PixelRectangle> toDesktop)
    {
        this.toDesktop = toDesktop;
        loadChanged = OnLoadChanged;
        loadFailed = OnLoadFailed;
        closeAsked = (_, _) => raised.Add(() => CloseRequested?.Invoke());
        deleteAsked = (_, _, _) =>
        {
            raised.Add(() => CloseRequested?.Invoke());
            return 1; // the window is ours to destroy
        };
        keyPressed = (_, e, _) =>
        {
            if (GtkNative.KeyValue(e) != GtkNative.KeyEscape)
            {
                return 0;
            }
            raised.Add(() => CloseRequested?.Invoke());
            return 1;
        };
        window = GtkNative.WindowNew(GtkNative.WindowToplevel);
        GtkNative.WindowSetDecorated(window, 0);
        GtkNative.WindowSetKeepAbove(window, 1);
        GtkNative.WindowSetSkipTaskbarHint(window, 1);
        view = GtkNative.WebViewNew();
        GtkNative.ContainerAdd(window, view);
        Connect(view, "load-changed", loadChanged);
        Connect(view, "load-failed", loadFailed);
        Connect(view, "close", closeAsked);
        Connect(window, "delete-event", deleteAsked);
        Connect(window, "key-press-event", keyPressed);
    }

    public event Action<string>? Started;

    public event Action<int, string>? Finished;

    public event Action<int, string>? Failed;

    public event Action? CloseRequested;

    public bool IsVisible { get; private set; }

    public void Load(string url)
    {
        if (view == IntPtr.Zero)
        {
            return;
        }
        if (WebAddress.Allowed(url) is null)
        {
            raised.Add(() => Failed?.Invoke(WebAddress.RefusedCode, WebAddress.RefusedMessage(url)));
            return;
        }
        current = url;
        GtkNative.WebViewLoadUri(view, url);
    }

    public void Reload()
    {
        if (view != IntPtr.Zero && current is not null)
        {
            GtkNative.WebViewReloadBypassCache(view);
        }
    }

    public void ClearCache()
    {
        if (view != IntPtr.Zero && GtkNative.WebViewGetWebsiteDataManager(view) is var manager && manager != IntPtr.Zero)
        {
            GtkNative.WebsiteDataManagerClear(manager, GtkNative.CacheData, 0, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }
    }

    public void SetVisible(bool visible)
    {
        if (window == IntPtr.Zero || visible == IsVisible)
        {
            return;
        }
        IsVisible = visible;
        if (visible)
        {
            Place();
            GtkNative.WidgetShowAll(window);
            // The page takes the keyboard while shown: it scrolls, takes text, and Escape closes it.
            GtkNative.WindowPresent(window);
        }
        else
        {
            GtkNative.WidgetHide(window);
        }
    }

    public void SetFrame(Rect screenRect)
    {
        frame = screenRect;
        Place();
    }

    public void Pump()
    {
        // The game window may have moved or been resized while the rectangle stayed put.
        if (IsVisible)
        {
            Place();
        }
        for (var i = 0; i < MaxIterationsPerPump && GtkNative.EventsPending() != 0; i++)
        {
            GtkNative.MainIterationDo(0);
        }
        if (raised.Count == 0)
        {
            return;
        }
        var batch = raised.ToArray();
        raised.Clear();
        foreach (var e in batch)
        {
            e();
        }
    }

    public void Dispose()
    {
        if (window == IntPtr.Zero)
        {
            return;
        }
        // Destroying the window takes the view and its signal connections with it.
        GtkNative.WidgetDestroy(window);
        window = IntPtr.Zero;
        view = IntPtr.Zero;
        raised.Clear();
        for (var i = 0; i < MaxIterationsPerPump && GtkNative.EventsPending() != 0; i++)
        {
            GtkNative.MainIterationDo(0);
        }
    }

    private void Place()
    {
        if (window == IntPtr.Zero || frame.Width <= 0 || frame.Height <= 0)
        {
            return;
        }
        var desk = toDesktop(frame);
        if (desk == placed)
        {
            return;
        }
        placed = desk;
        GtkNative.WindowMove(window, desk.X, desk.Y);
        GtkNative.WindowResize(window, Math.Max(1, desk.Width), Math.Max(1, desk.Height));
    }

    private void OnLoadChanged(IntPtr source, int loadEvent, IntPtr data)
    {
        if (loadEvent == GtkNative.LoadStarted)
        {
            failedThisLoad = false;
            var url = GtkNative.Text(GtkNative.WebViewGetUri(source));
            raised.Add(() => Started?.Invoke(url));
        }
        else if (loadEvent == GtkNative.LoadFinished && !failedThisLoad)
        {
            var url = GtkNative.Text(GtkNative.WebViewGetUri(source));
            var resource = GtkNative.WebViewGetMainResource(source);
            var response = resource == IntPtr.Zero ? IntPtr.Zero : GtkNative.WebResourceGetResponse(resource);
            // A file page has no HTTP status; it loaded, so it counts as 200.
            var status = response == IntPtr.Zero ? 200 : (int)GtkNative.UriResponseGetStatusCode(response);
            raised.Add(() => Finished?.Invoke(status == 0 ? 200 : status, url));
        }
    }

    private int OnLoadFailed(IntPtr source, int loadEvent, IntPtr failingUri, IntPtr error, IntPtr data)
    {
        failedThisLoad = true;
        var (code, message) = GtkNative.Error(error);
        raised.Add(() => Failed?.Invoke(code, message));
        return 1; // no error page of the library's own
    }

    private static void Connect(IntPtr instance, string signal, Delegate handler) =>
        GtkNative.SignalConnectData(instance, signal, System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(handler), IntPtr.Zero, IntPtr.Zero, 0);
}
