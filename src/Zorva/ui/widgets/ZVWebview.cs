using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Engine.WebView;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Shows web pages in the rectangle of its scene object: the page view is made on first use on
/// an object "_WEB_VIEW_" beside this one, stays hidden until a page has finished loading, and
/// reports to the script function (action, status, text): 0 started (0, address), 1 finished
/// (HTTP status, address), 2 failed (error code, message), 3 closed by the person (0,
/// "OnShouldClose"), after which the view is gone.
/// </summary>
public sealed class ZVWebview : Behaviour, IEventClear, IScriptLifetime
{
    public const int ActionStarted = 0;
    public const int ActionFinished = 1;
    public const int ActionFailed = 2;
    public const int ActionClosed = 3;

    public const string ViewObjectName = "_WEB_VIEW_";

    public WebViewComponent? webView;

    public Text? urlText;

    public string? url;

    internal LuaFunction? forLuaEvent;

    private WebViewComponent WebView => webView ?? CreateView();

    public void OpenUrl(string url)
    {
        this.url = url;
        if (urlText is { IsDestroyed: false } text)
        {
            text.Content = "opening " + url;
        }
        webView?.CleanCache();
        WebView.Load(url);
    }

    public void Refresh()
    {
        if (webView is { } view)
        {
            view.CleanCache();
            view.Reload();
        }
    }

    public void Close() => DestroyView();

    public void SetText(string text)
    {
        if (urlText is { IsDestroyed: false } t)
        {
            t.Content = text;
        }
    }

    public void RegisterEvent(LuaFunction? callback)
    {
        if (ReferenceEquals(callback, forLuaEvent))
        {
            return;
        }
        LuaCallGuard.Release(ref forLuaEvent);
        forLuaEvent = callback;
        if (callback is not null)
        {
            callback.Owner = this;
        }
    }

    public void RemoveEvent() => LuaCallGuard.Release(ref forLuaEvent);

    public void Clear() => RemoveEvent();

    protected override void OnDestroy()
    {
        // The script hears nothing of a view that goes with its screen.
        RemoveEvent();
        DestroyView();
    }

    private WebViewComponent CreateView()
    {
        var obj = SceneObject.Transform.Parent is { } parent
            ? parent.SceneObject.CreateChild(ViewObjectName, layout: true)
            : World.CreateLayoutObject(ViewObjectName);
        var view = obj.AddComponent<WebViewComponent>();
        if (SceneObject.LayoutRect is { } rect)
        {
            view.BindFrame(rect);
        }
        view.PageStarted += OnPageStarted;
        view.PageFinished += OnPageFinished;
        view.PageErrorReceived += OnPageError;
        view.ShouldClose += OnShouldClose;
        webView = view;
        return view;
    }

    private void DestroyView()
    {
        if (webView is not { } view)
        {
            return;
        }
        webView = null;
        view.Hide();
        view.PageStarted -= OnPageStarted;
        view.PageFinished -= OnPageFinished;
        view.PageErrorReceived -= OnPageError;
        view.ShouldClose -= OnShouldClose;
        view.UnbindFrame();
        World.Destroy(view.SceneObject);
    }

    private void OnPageStarted(string address) => CallScript(ActionStarted, 0, address);

    private void OnPageFinished(int status, string address)
    {
        webView?.Show();
        CallScript(ActionFinished, status, address);
    }

    private void OnPageError(int code, string message) => CallScript(ActionFailed, code, message);

    private bool OnShouldClose()
    {
        DestroyView();
        CallScript(ActionClosed, 0, "OnShouldClose");
        return true;
    }

    private void CallScript(int action, int status, string text)
    {
        if (forLuaEvent is { IsAlive: true } f)
        {
            var result = f.Call(action, status, text);
            if (!result.Success)
            {
                LuaCallGuard.Report(nameof(ZVWebview) + " err : ", result);
            }
        }
    }
}
