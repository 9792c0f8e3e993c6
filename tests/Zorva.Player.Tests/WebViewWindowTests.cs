/*
 * Checks native page views over the game window: where they appear, how they close, what they
 * report for bad addresses, and what another thread gets instead. A small HTTP server, started in
 * the constructor, answers in the background while the tests run window frames through RunUntil.
 * MakeView turns page events into strings in a shared list, which the tests wait on and compare.
 * Work on the window goes through the WindowThread, and page pixels are read from the X screen
 * with GDK, since the page lies over the game's window.
 */
using System.Net;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Engine.WebView;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>Pages drawn by the native page view over the game window, loaded from a local HTTP server.</summary>
[Collection(nameof(WindowCollection))]
public sealed class WebViewWindowTests : IDisposable
{
    private const ulong KeyEscape = 0xff1b;

    /// <summary>
    /// The most any one wait may take; a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempFolder folder = new();
    private readonly WindowThread thread;
    private readonly World world;
    private readonly WindowHost window;
    private readonly HttpListener server = new();
    /// <summary>
    /// Filled by the handlers from MakeView in order of arrival, as "started url", "finished status
    /// url" or "failed code message".
    /// </summary>
    private readonly List<string> events = [];
    private readonly string prefix;

    public WebViewWindowTests(DisplayServer display, WindowThread thread)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        // World and host are made on this thread, and the tests and Dispose go back to it, so the
        // window is used from the thread that made it.
        this.thread = thread;
        (world, window) = thread.Run(() =>
        {
            var made = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
            return (made, new WindowHost(made, new WindowOptions { Audio = false }));
        });
        var port = FreePort();
        // HttpListener accepts only prefixes that end in a slash; the tests append the page name
        // directly.
        prefix = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(prefix);
        server.Start();
        // The task is not awaited. It runs up to its first wait for a request before the
        // constructor goes on, and ends when Dispose closes the server.
        _ = Serve();
    }

    public void Dispose()
    {
        // Closing the server first makes the pending wait in Serve throw, which ends its loop.
        server.Close();
        thread.Run(window.Dispose);
        folder.Dispose();
    }

    [WebKitFact]
    public void A_page_is_drawn_inside_the_screen_rectangle_of_its_layout_rectangle_once_finished() => thread.Run(() =>
    {
        Assert.True(window.Open());
        Assert.IsType<GtkWebViewPlatform>(WebViewService.Of(world).Platform);
        var view = MakeView(new Vector2(200, 150), new Vector2(-100, 200));

        view.Load(prefix + "green");
        // Events are waited for by count, and the failure message lists those that did come.
        Assert.True(RunUntil(() => events.Count >= 2), string.Join(", ", events));
        Assert.Equal(["started " + prefix + "green", "finished 200 " + prefix + "green"], events);
        view.Show();

        // Turns the view's frame into desktop pixels, using the letterbox and the window's
        // position, because RootPixel reads the whole X screen.
        var desk = WebViewPlacement.Map(view.ScreenFrame, window.Letterbox, Raylib_cs.Raylib.GetWindowPosition());
        Assert.True(RunUntil(() => RootPixel(desk.X + (desk.Width / 2), desk.Y + (desk.Height / 2)) is (< 40, > 200, < 40)),
            $"the page's green at the middle of {desk}, got {RootPixel(desk.X + (desk.Width / 2), desk.Y + (desk.Height / 2))}");
        // Just outside the rectangle the game's black screen shows.
        Assert.Equal((0, 0, 0), RootPixel(desk.X - 5, desk.Y + (desk.Height / 2)));

        // The game window moves; the page goes with it.
        var before = Raylib_cs.Raylib.GetWindowPosition();
        // At a letterbox scale of 1 the shift of 60 by 40 is smaller than the 200 by 150 view, so
        // the two places overlap. The checks therefore use opposite corners, each covered in one
        // place only.
        Raylib_cs.Raylib.SetWindowPosition((int)before.X + 60, (int)before.Y + 40);
        // A move takes effect some time after the request, so frames run until the position
        // differs; the new place is worked out only then.
        Assert.True(RunUntil(() => Raylib_cs.Raylib.GetWindowPosition() != before), "the window moved");
        var moved = WebViewPlacement.Map(view.ScreenFrame, window.Letterbox, Raylib_cs.Raylib.GetWindowPosition());
        Assert.NotEqual(desk, moved);
        // Inside the new place but outside the old one, and the other way round.
        Assert.True(RunUntil(() => RootPixel(moved.X + moved.Width - 5, moved.Y + moved.Height - 5) is (< 40, > 200, < 40)), $"the page followed to {moved}");
        // The game window repaints what the page uncovered within its refresh of a still picture.
        Assert.True(RunUntil(() => RootPixel(desk.X + 5, desk.Y + 5) is not (< 40, > 200, < 40)), "the old place is uncovered");

        view.Hide();
        Assert.True(RunUntil(() => RootPixel(moved.X + (moved.Width / 2), moved.Y + (moved.Height / 2)) == (0, 0, 0)), "hidden");
    });

    [WebKitFact(NeedsFakeInput = true)]
    public void Escape_over_the_page_asks_to_close_and_an_agreed_close_takes_the_view_away() => thread.Run(() =>
    {
        Assert.True(window.Open());
        var view = MakeView(new Vector2(200, 150), Vector2.Zero);
        var asked = 0;
        // Returning true agrees to the close; the counter shows how often the view asked.
        view.ShouldClose += () =>
        {
            asked++;
            return true;
        };
        view.Load(prefix + "green");
        Assert.True(RunUntil(() => events.Count >= 2), string.Join(", ", events));
        view.Show();
        var desk = WebViewPlacement.Map(view.ScreenFrame, window.Letterbox, Raylib_cs.Raylib.GetWindowPosition());
        var middle = (X: desk.X + (desk.Width / 2), Y: desk.Y + (desk.Height / 2));
        // The key is sent only once the page is really on the screen, so that it can reach the
        // page.
        Assert.True(RunUntil(() => RootPixel(middle.X, middle.Y) is (< 40, > 200, < 40)), "the page shows");

        using var input = new FakeInput();
        // The pointer is put over the page first, so the key press happens with the page under it.
        input.MoveTo(middle.X, middle.Y);
        input.Key(KeyEscape, true);
        input.Key(KeyEscape, false);

        Assert.True(RunUntil(() => view.IsDestroyed), "the view closed");
        // The press and release of the key together must ask once, not twice.
        Assert.Equal(1, asked);
        Assert.True(RunUntil(() => RootPixel(middle.X, middle.Y) == (0, 0, 0)), "nothing is left over the game");
    });

    [WebKitFact]
    public void Missing_pages_finish_with_their_status_and_unreachable_ones_fail() => thread.Run(() =>
    {
        Assert.True(window.Open());
        var view = MakeView(new Vector2(200, 150), Vector2.Zero);

        view.Load(prefix + "missing");
        Assert.True(RunUntil(() => events.Count >= 2), string.Join(", ", events));
        // An HTTP error is still an answer, so the page counts as finished, with 404 as its
        // status.
        Assert.Equal("finished 404 " + prefix + "missing", events[1]);

        // Cleared so that the indexes and the check for no "finished" cover the next load alone.
        events.Clear();
        // FreePort has released this port again, so nothing is expected to listen there and the
        // connection is refused.
        var closed = $"http://127.0.0.1:{FreePort()}/";
        view.Load(closed);
        Assert.True(RunUntil(() => events.Any(e => e.StartsWith("failed", StringComparison.Ordinal))), string.Join(", ", events));
        Assert.Equal("started " + closed, events[0]);
        Assert.DoesNotContain(events, e => e.StartsWith("finished", StringComparison.Ordinal));
        Assert.False(view.IsShowing);

        events.Clear();
        // A refused address reports its failure as the first event, with no "started" before it.
        view.Load("javascript:alert(1)");
        Assert.True(RunUntil(() => events.Count >= 1), "refused");
        Assert.StartsWith("failed -1 address refused", events[0], StringComparison.Ordinal);
    });

    /// <summary>
    /// The test body stays on the xUnit thread and enters the window thread only for single steps,
    /// because it needs a second thread to ask for a view.
    /// </summary>
    [WebKitFact]
    public void A_page_view_asked_for_on_another_thread_than_the_one_running_them_is_the_fetching_stand_in()
    {
        // The recorder keeps the console it replaces as Next, and the finally block puts that back
        // even when an assertion fails.
        var console = new ConsoleRecord(Logger.Console);
        Logger.Console = console;
        try
        {
            var platform = thread.Run(() =>
            {
                Assert.True(window.Open());
                Assert.True(GtkWebViewPlatform.Available);
                return Assert.IsType<GtkWebViewPlatform>(WebViewService.Of(world).Platform);
            });

            IWebViewSurface? surface = null;
            Exception? failure = null;
            var other = new Thread(() =>
            {
                // An exception that left a plain thread would end the whole test process, so it is
                // kept and checked after the join.
                try
                {
                    surface = platform.CreateSurface();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            other.Start();
            // The time limit turns a deadlock between the two threads into a test failure.
            Assert.True(other.Join(Patience), "the other thread never came back");
            Assert.Null(failure);
            using (surface)
            {
                Assert.IsType<HttpWebViewSurface>(surface);
            }
            Assert.Single(console.Lines, l => l.Contains(GtkWebViewPlatform.OtherThreadMessage, StringComparison.Ordinal));

            // On the thread that runs them, views are still native ones.
            thread.Run(() =>
            {
                using var native = platform.CreateSurface();
                Assert.IsType<GtkWebViewSurface>(native);
            });
        }
        finally
        {
            Logger.Console = console.Next;
        }
    }

    /// <summary>
    /// Builds a canvas with a rectangle of the given size and offset and a view that takes its
    /// place from it. The handlers are attached before the view is returned, so a load started by
    /// the caller loses no event. Call it on the window thread.
    /// </summary>
    private WebViewComponent MakeView(Vector2 size, Vector2 offset)
    {
        var canvasObject = world.CreateLayoutObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var rectObject = canvasObject.CreateChild("Notice", layout: true);
        rectObject.LayoutRect!.SizeDelta = size;
        rectObject.LayoutRect.AnchoredPosition = offset;
        var view = world.CreateLayoutObject("_WEB_VIEW_").AddComponent<WebViewComponent>();
        view.BindFrame(rectObject.LayoutRect);
        view.PageStarted += url => events.Add("started " + url);
        view.PageFinished += (status, url) => events.Add($"finished {status} {url}");
        view.PageErrorReceived += (code, message) => events.Add($"failed {code} {message}");
        return view;
    }

    /// <summary>Runs window frames (each paced by the window) until the condition holds or the time is up.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            // A frame runs before each check, so the condition sees the state after at least one
            // frame. On timeout the result is false, which lets the caller's assertion give its
            // own message.
            Assert.True(window.RunFrame());
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    private async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            // These exceptions are how HttpListener reports that it was closed while waiting, so
            // they end the loop quietly.
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Only /green is found; any other path, whatever the page view asks for, gets the 404
            // page.
            var green = context.Request.Url!.AbsolutePath == "/green";
            var body = Encoding.UTF8.GetBytes(green
                ? "<html><body style='margin:0;background:#00ff00'></body></html>"
                : "<html><body>not here</body></html>");
            // The status and type must be set before the body, since the first write sends the
            // headers.
            context.Response.StatusCode = green ? 200 : 404;
            context.Response.ContentType = "text/html";
            await context.Response.OutputStream.WriteAsync(body);
            // Closing ends the response; without it the page view would go on waiting for more of
            // the body.
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is read while the listener runs and then
        // released for the caller.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A pixel of the whole X screen, as the display shows it.</summary>
    internal static (int R, int G, int B) RootPixel(int x, int y)
    {
        var pixbuf = GdkPixbufFromWindow(GdkGetDefaultRootWindow(), x, y, 1, 1);
        if (pixbuf == IntPtr.Zero)
        {
            // A failed read gives a value that matches neither black nor the page's green.
            return (-1, -1, -1);
        }
        try
        {
            var p = GdkPixbufGetPixels(pixbuf);
            // The first three bytes are red, green and blue. They are copied out before the pixbuf
            // is released.
            return (Marshal.ReadByte(p, 0), Marshal.ReadByte(p, 1), Marshal.ReadByte(p, 2));
        }
        finally
        {
            GObjectUnref(pixbuf);
        }
    }

    /// <summary>
    /// The GDK libraries are loaded at the first call, so skipped tests do not need them.
    /// </summary>
    [DllImport("libgdk-3.so.0", EntryPoint = "gdk_get_default_root_window")]
    private static extern IntPtr GdkGetDefaultRootWindow();

    /// <summary>
    /// Returns a new pixbuf that the caller owns and must release.
    /// </summary>
    [DllImport("libgdk-3.so.0", EntryPoint = "gdk_pixbuf_get_from_window")]
    private static extern IntPtr GdkPixbufFromWindow(IntPtr window, int x, int y, int width, int height);

    [DllImport("libgdk_pixbuf-2.0.so.0", EntryPoint = "gdk_pixbuf_get_pixels")]
    private static extern IntPtr GdkPixbufGetPixels(IntPtr pixbuf);

    [DllImport("libgobject-2.0.so.0", EntryPoint = "g_object_unref")]
    private static extern void GObjectUnref(IntPtr obj);
}

/// <summary>A window test that also needs WebKitGTK: skipped, saying why, where either is missing.</summary>
public sealed class WebKitFactAttribute : FactAttribute
{
    private bool needsFakeInput;

    /// <summary>The test sends key events through the X test extension (package libxtst6).</summary>
    public bool NeedsFakeInput
    {
        get => needsFakeInput;
        // Attribute properties are set after the constructor has run, so Skip may already hold a
        // reason, which is kept. The library is loaded only to see that it is there.
        set
        {
            needsFakeInput = value;
            if (value && Skip is null && !NativeLibrary.TryLoad("libXtst.so.6", out _))
            {
                Skip = "web view input test skipped: the X test extension library libXtst.so.6 is missing";
            }
        }
    }

    public WebKitFactAttribute()
    {
        // The display's reason comes before the one for WebKitGTK when both are missing.
        if (DisplayServer.Unavailable() is { } reason)
        {
            Skip = "window test skipped: " + reason;
        }
        else if (!NativeLibrary.TryLoad("libwebkit2gtk-4.1.so.0", out _))
        {
            Skip = "web view test skipped: WebKitGTK is missing (install the Debian package libwebkit2gtk-4.1-0)";
        }
    }
}
