using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Engine.WebView;

namespace Zorva.Tests.Media;

/// <summary>
/// A started framework with a 300 x 200 notice rectangle carrying a <see cref="ZVWebview"/>
/// whose script function records each call as "action status text". Page views are the
/// headless stand-in, which fetches pages for real.
/// </summary>
internal sealed class WebStage : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public WebStage()
    {
        Script = new ScriptWorld();
        var root = World.CreateLayoutObject("NoticeCanvas");
        root.AddComponent<Canvas>();
        Screen = root;
        Notice = root.CreateChild("Notice", layout: true);
        Notice.LayoutRect!.SizeDelta = new Vector2(300, 200);
        Notice.LayoutRect.AnchoredPosition = new Vector2(50, 100);
        var label = root.CreateChild("Url", layout: true);
        Text = label.AddComponent<Text>();
        View = Notice.AddComponent<ZVWebview>();
        View.urlText = Text;
        Script.Env.SetGlobal("web", View);
        Script.Do("""
            calls = {}
            web:RegisterEvent(function(action, status, text) calls[#calls + 1] = action .. " " .. status .. " " .. text end)
            """);
        Script.Host.RunFrame();
        Script.Log.Clear();
    }

    public ScriptWorld Script { get; }

    public World World => Script.World;

    public SceneObject Screen { get; }

    public SceneObject Notice { get; }

    public Text Text { get; }

    public ZVWebview View { get; }

    public string[] Calls => (Script.Eval<string>("table.concat(calls, '|')") ?? string.Empty).Split('|', StringSplitOptions.RemoveEmptyEntries);

    public HttpWebViewSurface? Surface => View.webView?.Surface as HttpWebViewSurface;

    public int ViewObjects => World.FindObjectsOfType<WebViewComponent>(includeInactive: true).Count(v => !v.IsDestroyed);

    public void Do(string code) => Script.Do(code);

    public void Frame() => Script.Host.RunFrame();

    /// <summary>Steps frames, waiting for the page view's next event between them, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        var surface = Surface;
        while (true)
        {
            Frame();
            if (condition())
            {
                return true;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || surface is null)
            {
                return false;
            }
            surface.WaitForEvent(left);
        }
    }

    public void Dispose() => Script.Dispose();
}
