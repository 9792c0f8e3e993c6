/*
 * Checks ZVWebview by opening addresses from Lua and comparing the recorded "action status text"
 * calls with the state of the page view. Action 0 reports a start, 1 a finished page, 2 an error
 * and 3 a close request. Calls arrive while frames run, so a test opens an address, steps the
 * stage until enough calls are recorded, then compares them. The local HTTP server is shared by
 * the tests of the class, while each test gets its own WebStage.
 */
using System.Net;
using System.Net.Sockets;
using Zorva.Engine;
using Zorva.Tests.Http;

namespace Zorva.Tests.Media;

[Collection(nameof(FrameworkState))]
public sealed class ZVWebviewTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture fx;
    private readonly WebStage stage = new();

    public ZVWebviewTests(HttpServerFixture fx) => this.fx = fx;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// A 503 answer still counts as a finished page: the script gets the status as a number and the
    /// view is shown just as for 200.
    /// </summary>
    [Theory]
    [InlineData("/announce", 200)]
    [InlineData("/status/503", 503)]
    public void A_page_that_loads_reports_started_then_finished_with_its_status_and_is_shown(string path, int status)
    {
        var url = fx.Server.Url(path);
        stage.Script.Env.SetGlobal("address", url);

        stage.Do("web:OpenUrl(address)");
        // No frame has run yet, so the view exists but stays hidden while the text line already
        // names the address.
        Assert.False(stage.View.webView!.IsShowing);
        Assert.Equal("opening " + url, stage.Text.Content);
        Assert.True(stage.StepUntil(() => stage.Calls.Length >= 2), string.Join(", ", stage.Calls));

        Assert.Equal(["0 0 " + url, $"1 {status} " + url], stage.Calls);
        Assert.True(stage.View.webView.IsShowing);
        Assert.Equal(url, stage.Script.Eval<string>("web.url"));
        var view = stage.View.webView;
        Assert.Equal(ZVWebview.ViewObjectName, view.SceneObject.Name);
        Assert.Same(stage.Screen.Transform, view.Transform.Parent);
        // 300 x 200 centred 50 right and 100 up of the screen's centre; the view counts from the top.
        var screen = stage.World.Screen;
        // The 150 and the second 100 are half the width and height, turning the centre into the
        // top left corner. On an 800 x 600 screen this gives left 300 and top 100.
        Assert.Equal(new Rect((screen.Width / 2f) + 50 - 150, (screen.Height / 2f) - 100 - 100, 300, 200), view.ScreenFrame);
        Assert.Equal(view.ScreenFrame, stage.Surface!.Frame);
    }

    /// <summary>
    /// "refused" is a marker, not an address: the test swaps it for a local URL whose port is only
    /// known at run time. The .invalid domain is reserved and does not resolve.
    /// </summary>
    public static TheoryData<string> FailingAddresses => new()
    {
        "refused",
        "http://no-such-host.invalid/notice.html",
        "file:///no/such/notice.html",
    };

    [Theory]
    [MemberData(nameof(FailingAddresses))]
    public void A_page_that_fails_reports_started_then_the_error_and_nothing_is_shown(string address)
    {
        var url = address == "refused" ? $"http://127.0.0.1:{ClosedPort()}/notice.html" : address;
        stage.Script.Env.SetGlobal("address", url);

        stage.Do("web:OpenUrl(address)");
        Assert.True(stage.StepUntil(() => stage.Calls.Length >= 2), string.Join(", ", stage.Calls));
        // One more frame lets a wrongly sent third call arrive before the count is taken.
        stage.Frame();

        var calls = stage.Calls;
        Assert.Equal(2, calls.Length);
        Assert.Equal("0 0 " + url, calls[0]);
        // Only the action and the status -2 are compared, since the error text after them differs
        // with the cause.
        Assert.StartsWith("2 -2 ", calls[1], StringComparison.Ordinal);
        Assert.False(stage.View.webView!.IsShowing);
    }

    /// <summary>
    /// Refusal differs from a failed load: the status is -1 instead of -2, no start is reported,
    /// and LoadCount stays 0 because nothing is fetched.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/notice.html")]
    [InlineData("notice.html")]
    public void An_address_that_is_not_a_web_page_or_a_file_is_refused(string url)
    {
        stage.Script.Env.SetGlobal("address", url);

        stage.Do("web:OpenUrl(address)");
        stage.Frame();

        Assert.Equal(["2 -1 address refused (only http, https and file are opened): " + url], stage.Calls);
        Assert.Equal(0, stage.Surface!.LoadCount);
        Assert.False(stage.View.webView!.IsShowing);
    }

    [Fact]
    public void Should_close_destroys_the_view_and_reports_3_then_a_new_open_makes_a_new_one()
    {
        var url = fx.Server.Url("/announce");
        stage.Script.Env.SetGlobal("address", url);
        stage.Do("web:OpenUrl(address)");
        Assert.True(stage.StepUntil(() => stage.Calls.Length >= 2), string.Join(", ", stage.Calls));
        // View and surface are kept in locals because the stage reaches both through View.webView,
        // which is null once the close has been handled.
        var first = stage.View.webView!;
        var surface = stage.Surface!;

        surface.RequestClose();
        // Plain frames are used here because StepUntil waits on the surface, and this one is about
        // to go away.
        stage.Frame();
        stage.Frame();

        Assert.Equal("3 0 OnShouldClose", stage.Calls[^1]);
        Assert.Null(stage.View.webView);
        Assert.True(first.IsDestroyed);
        Assert.False(surface.IsVisible);
        Assert.Equal(0, stage.ViewObjects);

        stage.Do("web:OpenUrl(address)");
        Assert.NotSame(first, stage.View.webView);
        // Five calls in all: two from the first load, the close, and two from the second load.
        Assert.True(stage.StepUntil(() => stage.Calls.Length >= 5), string.Join(", ", stage.Calls));
        Assert.Equal(1, stage.ViewObjects);
    }

    /// <summary>
    /// Without an earlier open there is no address to load again, so Refresh must create no view
    /// and report nothing.
    /// </summary>
    [Fact]
    public void Refresh_before_any_open_does_nothing_and_after_one_loads_again()
    {
        stage.Do("web:Refresh()");
        stage.Frame();
        Assert.Null(stage.View.webView);
        Assert.Equal(0, stage.ViewObjects);
        Assert.Empty(stage.Calls);

        var url = fx.Server.Url("/announce");
        stage.Script.Env.SetGlobal("address", url);
        stage.Do("web:OpenUrl(address)");
        Assert.True(stage.StepUntil(() => stage.Calls.Length >= 2), string.Join(", ", stage.Calls));
        stage.Do("web:Refresh()");
        Assert.True(stage.StepUntil(() => stage.Calls.Length >= 4), string.Join(", ", stage.Calls));

        Assert.Equal(["0 0 " + url, "1 200 " + url, "0 0 " + url, "1 200 " + url], stage.Calls);
        // Both loads are counted on one surface, so Refresh reuses the view instead of making a
        // new one.
        Assert.Equal(2, stage.Surface!.LoadCount);
    }

    [Fact]
    public void Close_and_the_end_of_the_screen_take_the_view_away_without_telling_the_script()
    {
        var url = fx.Server.Url("/announce");
        stage.Script.Env.SetGlobal("address", url);
        // Open and close share one script chunk with no frame between them, so even the start of
        // the load must go unreported.
        stage.Do("web:OpenUrl(address) web:Close()");
        stage.Frame();
        Assert.Empty(stage.Calls);
        Assert.Equal(0, stage.ViewObjects);
        Assert.Null(stage.View.webView);

        stage.Do("web:OpenUrl(address)");
        var surface = stage.Surface!;
        // The page view hangs under the screen object, not under Notice, so it does not vanish
        // with Notice's children. The component has to remove it when it is destroyed itself.
        stage.World.DestroyImmediate(stage.Notice);
        stage.Frame();
        stage.Frame();

        Assert.Equal(0, stage.ViewObjects);
        Assert.Empty(stage.Calls);
        Assert.Null(stage.View.forLuaEvent);
        Assert.False(surface.IsVisible);
    }

    /// <summary>
    /// Clear drops the script callback but leaves the address and the displayed text alone.
    /// </summary>
    [Fact]
    public void Scripts_set_the_status_line_and_the_fields()
    {
        stage.Do("""
            web:SetText('hello')
            assert(web.urlText ~= nil and web.webView == nil and web.url == nil)
            web.url = 'kept'
            web:Clear()
            """);

        Assert.Equal("hello", stage.Text.Content);
        Assert.Equal("kept", stage.View.url);
        Assert.Null(stage.View.forLuaEvent);
        Assert.NotNull(stage.Script.Eval<object>("Zorva.ZVWebViewHost"));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. Once the listener stops, nothing listens
    /// there and a connection attempt is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
