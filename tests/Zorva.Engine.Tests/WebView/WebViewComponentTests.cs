/*
 * Tests the web view component and its HTTP-backed surface: which addresses may be opened, how the
 * view follows a layout rectangle, how a close request is settled, and which events a page load
 * raises. Most tests run inside a headless world, where RunFrame carries layout changes and
 * surface events to the component. The page time limit test drives a surface directly and must
 * call Pump itself. Loads finish in the background, so the load tests alternate between handling
 * events and waiting for them, under a deadline.
 */
using System.Numerics;
using Zorva.Engine.UI;
using Zorva.Engine.WebView;

namespace Zorva.Engine.Tests.WebView;

public sealed class WebViewComponentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists when the host is
    /// given a path inside it.
    /// </summary>
    private readonly TempFolder temp = new();
    private readonly HeadlessHost host;

    public WebViewComponentTests()
    {
        host = new HeadlessHost(new WorldOptions { Profile = DeviceProfile.Desktop, DataFolder = Path.Combine(temp.Path, "Assets") });
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Schemes compare without regard to case, and http, https and file pass. Script, data, ftp and
    /// about addresses, relative names, empty text and null are refused by returning null instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("http://example.test/a", true)]
    [InlineData("https://example.test/a?b=c", true)]
    [InlineData("file:///tmp/page.html", true)]
    [InlineData("HTTPS://EXAMPLE.TEST/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("ftp://example.test/", false)]
    [InlineData("about:blank", false)]
    [InlineData("page.html", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_pages_and_files_are_opened(string? url, bool allowed)
    {
        Assert.Equal(allowed, WebAddress.Allowed(url) is not null);
    }

    [Fact]
    public void The_view_follows_the_screen_rectangle_of_its_layout_rectangle_with_a_top_left_origin()
    {
        var canvasObject = host.World.CreateLayoutObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var rectObject = canvasObject.CreateChild("Frame", layout: true);
        rectObject.LayoutRect!.SizeDelta = new Vector2(100, 60);
        // With anchors and pivot at zero, the anchored position is directly the rectangle's
        // lower-left corner on the screen.
        rectObject.LayoutRect.AnchorMin = Vector2.Zero;
        rectObject.LayoutRect.AnchorMax = Vector2.Zero;
        rectObject.LayoutRect.Pivot = Vector2.Zero;
        rectObject.LayoutRect.AnchoredPosition = new Vector2(10, 20); // lower-left corner 10 right, 20 up
        var view = host.World.CreateObject("View").AddComponent<WebViewComponent>();
        view.BindFrame(rectObject.LayoutRect);
        var surface = (HttpWebViewSurface)view.Surface;
        host.RunFrame();

        var height = host.World.Screen.Height;
        // Layout counts up from the bottom and the surface down from the top, so the top edge is
        // height - (20 + 60) = height - 80.
        Assert.Equal(new Rect(10, height - 80, 100, 60), surface.Frame);

        rectObject.LayoutRect.AnchoredPosition = new Vector2(30, 40);
        host.RunFrame();
        // After the move the same sum gives height - (40 + 60) = height - 100, which shows the
        // frame is followed and not read just once.
        Assert.Equal(new Rect(30, height - 100, 100, 60), surface.Frame);

        view.UnbindFrame();
        rectObject.LayoutRect.AnchoredPosition = new Vector2(0, 0);
        host.RunFrame();
        // Once unbound, the surface keeps its last frame although the rectangle has moved again.
        Assert.Equal(new Rect(30, height - 100, 100, 60), surface.Frame);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_close_request_asks_and_destroys_the_view_only_when_agreed(bool answer, bool destroyed)
    {
        var view = host.World.CreateObject("View").AddComponent<WebViewComponent>();
        var asked = 0;
        view.ShouldClose += () =>
        {
            // Counts the calls, so that a single close request is shown to ask a single time.
            asked++;
            return answer;
        };
        var surface = (HttpWebViewSurface)view.Surface;
        view.Show();
        Assert.True(view.IsShowing);

        surface.RequestClose();
        host.RunFrame();
        // A second frame gives a repeated question the chance to appear; the count must still be
        // 1.
        host.RunFrame();

        Assert.Equal(1, asked);
        Assert.Equal(destroyed, view.IsDestroyed);
        // A refusal leaves the view alive and showing, as if no close had been requested.
        Assert.Equal(!destroyed, surface.IsVisible);
    }

    [Fact]
    public void A_page_that_does_not_answer_in_time_fails_naming_the_setting()
    {
        // Accepts the connection and never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes connections to a listening socket by itself, so the client connects
        // although nothing here calls Accept.
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        // The 300 ms limit is what the expected message prints as 0.3 s.
        using var surface = (HttpWebViewSurface)new HttpWebViewPlatform(TimeSpan.FromMilliseconds(300)).CreateSurface();
        var seen = new List<string>();
        surface.Started += u => seen.Add("started");
        surface.Failed += (c, m) => seen.Add($"failed {c} {m}");
        surface.Finished += (st, u) => seen.Add("finished");

        surface.Load($"http://127.0.0.1:{port}/slow");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (seen.Count < 2 && DateTime.UtcNow < deadline)
        {
            // Without a world to run frames, the test has to pump so that queued events reach the
            // handlers above.
            surface.Pump();
            if (seen.Count < 2)
            {
                // Sleeps until an event or the deadline. The check before it matters, because
                // after the second event no further one is due and the wait would last until the
                // deadline.
                surface.WaitForEvent(deadline - DateTime.UtcNow);
            }
        }

        Assert.Equal(["started", $"failed {HttpWebViewSurface.NetworkErrorCode} the page took longer than WebPageTimeout (0.3 s)"], seen);
    }

    [Fact]
    public void A_local_file_page_finishes_and_a_missing_one_fails()
    {
        var page = Path.Combine(temp.Path, "page.html");
        File.WriteAllText(page, "<html></html>");
        var view = host.World.CreateObject("View").AddComponent<WebViewComponent>();
        var seen = new List<string>();
        view.PageStarted += u => seen.Add("started");
        view.PageFinished += (s, u) => seen.Add("finished " + s);
        view.PageErrorReceived += (c, m) => seen.Add("failed " + c);
        var surface = (HttpWebViewSurface)view.Surface;

        // The pages load one after the other: the second starts only once the first has reported
        // both its events or run out of time, which keeps the order in the list fixed.
        foreach (var url in new[] { new Uri(page).AbsoluteUri, new Uri(page + ".gone").AbsoluteUri })
        {
            // Each load should add two entries, a start and an outcome, so the wait is for two
            // more than were there before.
            var before = seen.Count;
            view.Load(url);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (seen.Count < before + 2 && DateTime.UtcNow < deadline)
            {
                // Running a frame brings the surface's events to the component, which raises its
                // own page events from them.
                host.RunFrame();
                if (seen.Count < before + 2)
                {
                    surface.WaitForEvent(deadline - DateTime.UtcNow);
                }
            }
        }

        // A local file has no HTTP status of its own, yet a successful load reports 200.
        Assert.Equal(["started", "finished 200", "started", "failed " + HttpWebViewSurface.NetworkErrorCode], seen);
    }
}
