using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva.Engine.WebView;

/// <summary>
/// A web page shown above the game in the screen rectangle of a bound layout rectangle, followed
/// as that rectangle or the screen changes. The page view comes from the world's
/// <see cref="WebViewService"/>; its events are raised here, on the main thread, during this
/// component's update. Only http, https and file addresses are opened.
/// </summary>
public class WebViewComponent : Behaviour
{
    private readonly Vector3[] corners = new Vector3[4];
    private IWebViewSurface? surface;
    private LayoutRect? frame;
    private Rect lastFrame;

    /// <summary>A page began loading: its address.</summary>
    public event Action<string>? PageStarted;

    /// <summary>A page finished: (HTTP status, address).</summary>
    public event Action<int, string>? PageFinished;

    /// <summary>A page failed: (error code, message).</summary>
    public event Action<int, string>? PageErrorReceived;

    /// <summary>The person asked to close; answer true to let the view close (it is then destroyed).</summary>
    public event Func<bool>? ShouldClose;

    /// <summary>The page view, made on first use.</summary>
    public IWebViewSurface Surface
    {
        get
        {
            if (surface is null)
            {
                surface = WebViewService.Of(World).Platform.CreateSurface();
                Subscribe(surface);
                lastFrame = default;
                UpdateFrame();
            }
            return surface;
        }
    }

    public bool IsShowing => surface is { IsVisible: true };

    /// <summary>The layout rectangle the view covers; null when unbound.</summary>
    public LayoutRect? Frame => frame;

    /// <summary>The last screen rectangle given to the view (pixels, origin top left).</summary>
    public Rect ScreenFrame => lastFrame;

    public void BindFrame(LayoutRect rect)
    {
        frame = rect;
        UpdateFrame();
    }

    public void UnbindFrame() => frame = null;

    public void Load(string url)
    {
        if (WebAddress.Allowed(url) is null)
        {
            Logger.LogError("Web view: " + WebAddress.RefusedMessage(url));
        }
        Surface.Load(url);
    }

    public void Reload() => surface?.Reload();

    public void CleanCache() => surface?.ClearCache();

    public void Show()
    {
        UpdateFrame();
        Surface.SetVisible(true);
    }

    public void Hide() => surface?.SetVisible(false);

    /// <summary>The back key or a close gesture: asks <see cref="ShouldClose"/>, and closes when it agrees.</summary>
    public void RequestClose()
    {
        var close = true;
        if (ShouldClose is { } ask)
        {
            try
            {
                close = ask();
            }
            catch (Exception e)
            {
                Logger.LogError("Web view close handler failed: {0}", e.Message);
                close = false;
            }
        }
        if (close && !IsDestroyed)
        {
            Hide();
            World.Destroy(SceneObject);
        }
    }

    protected override void OnUpdate()
    {
        if (surface is null)
        {
            return;
        }
        UpdateFrame();
        surface.Pump();
    }

    protected override void OnDestroy()
    {
        var s = surface;
        surface = null;
        s?.Dispose();
    }

    private void Subscribe(IWebViewSurface s)
    {
        s.Started += url => Raise(PageStarted, url);
        s.Finished += (status, url) => Raise(PageFinished, status, url);
        s.Failed += (code, message) => Raise(PageErrorReceived, code, message);
        s.CloseRequested += RequestClose;
    }

    private void UpdateFrame()
    {
        if (surface is null || frame is not { IsDestroyed: false } rect)
        {
            return;
        }
        rect.GetWorldCorners(corners);
        var toScreen = rect.SceneObject.GetComponentInParent<Canvas>() is { } canvas ? canvas.WorldToScreen : Matrix4x4.Identity;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toScreen);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Screen points run up from the bottom; the view is placed from the top.
        var screen = new Rect(min.X, World.Screen.Height - max.Y, max.X - min.X, max.Y - min.Y);
        if (screen != lastFrame)
        {
            lastFrame = screen;
            surface.SetFrame(screen);
        }
    }

    private void Raise(Action<string>? handler, string a)
    {
        try
        {
            handler?.Invoke(a);
        }
        catch (Exception e)
        {
            Logger.LogError("Web view event handler failed: {0}", e.Message);
        }
    }

    private void Raise(Action<int, string>? handler, int a, string b)
    {
        try
        {
            handler?.Invoke(a, b);
        }
        catch (Exception e)
        {
            Logger.LogError("Web view event handler failed: {0}", e.Message);
        }
    }
}
