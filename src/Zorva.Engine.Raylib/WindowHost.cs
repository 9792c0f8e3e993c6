using Raylib_cs;
using Zorva.Engine.Input;
using Zorva.Engine.UI;
using Zorva.Engine.WebView;
using RL = Raylib_cs.Raylib;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Runs a world in a native window. Each frame: input is read from the window, the world steps
/// with the real time since the last frame, the render list is drawn into a target of the game
/// screen's size (only where it changed since the last frame, nothing when it did not), the
/// target is shown scaled to fit the (resizable) window, and the frame is
/// paced to the screen's target frame rate. One window per process; window thread only.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions options;
    private readonly FramePacer pacer = new();
    private readonly RaylibInput input = new();
    private readonly MergedInput frameInput;
    private readonly TextureUploads textures = new();
    private readonly RenderListDrawer drawer;
    private readonly DesktopClipboard clipboard = new();
    private GtkWebViewPlatform? pageViews;
    private readonly FrameSignature lastFrame = new();

    // How often a window whose picture did not change is drawn again anyway.
    private const float StillRefreshSeconds = 0.5f;
    private Rect shownBox;
    private int stillFrames;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool quitRequested;
    private bool focused = true;
    private bool minimized;

    public WindowHost(World world, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        this.options = options ?? new WindowOptions();
        drawer = new RenderListDrawer(textures);
        frameInput = new MergedInput(input, Injected);
    }

    public World World { get; }

    /// <summary>How the target reaches the window.</summary>
    internal WindowPresenter Presenter { get; } = new();

    /// <summary>For checks of what the window shows: the next frame shown is saved here as a PNG, bars included.</summary>
    internal string? CaptureWindowTo { get; set; }

    public AudioDevice Audio { get; } = new();

    /// <summary>Events queued here reach the world at the start of the next frame, after the devices' own.</summary>
    public InjectedInput Injected { get; } = new();

    public bool IsOpen { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Frames whose picture was drawn; a frame that would draw what the last one drew keeps it instead.</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>The part of the game screen the last drawn picture drew again (lower-left origin, whole pixels).</summary>
    public Rect RedrawnArea { get; private set; }

    /// <summary>Draws the whole picture again on the next frame, changed or not.</summary>
    public void RedrawAll() => lastFrame.Forget();

    /// <summary>Draw calls of the last frame: runs of neighbouring items that share texture, material and clip.</summary>
    public int DrawCalls => drawer.DrawCalls;

    /// <summary>3D items drawn in the last frame, before the flat ones.</summary>
    public int SceneItemsDrawn => drawer.SceneItemsDrawn;

    /// <summary>Render list items drawn in the last frame.</summary>
    public int ItemsDrawn => drawer.ItemsDrawn;

    /// <summary>Quads the last frame sent to the GPU: only what is visible of each item.</summary>
    public int QuadsDrawn => drawer.QuadsDrawn;

    /// <summary>Textures with a copy on the GPU right now.</summary>
    public int UploadedTextureCount => textures.LiveCount;

    /// <summary>Where the game screen sits in the window this frame.</summary>
    public Letterbox Letterbox => input.Letterbox;

    /// <summary>Raised after each frame is drawn and shown, before pacing.</summary>
    public event Action<WindowHost>? FrameDrawn;

    /// <summary>Opens the window (and the audio device, when asked); false (logged) when no window can be opened.</summary>
    public bool Open()
    {
        if (IsOpen)
        {
            return true;
        }
        using (var probe = DisplayProbe.Connect(out var reason))
        {
            if (probe is null)
            {
                Logger.LogError("The window could not be opened: {0}.", reason);
                return false;
            }
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            var area = probe.WorkArea();
            var (width, height) = WindowFit.Fit(options.Width, options.Height, area?.Width ?? 0, area?.Height ?? 0);
            RL.InitWindow(width, height, options.Title);
            if (RL.IsWindowReady())
            {
                (width, height) = FitMonitor(area, width, height);
            }
            if ((width, height) != (options.Width, options.Height))
            {
                Logger.Log("The {0} x {1} screen is shown in a {2} x {3} window to fit the monitor.", options.Width, options.Height, width, height);
            }
        }
        if (!RL.IsWindowReady())
        {
            Logger.LogError("The window could not be opened (no display?).");
            return false;
        }
        IsOpen = true;
        // Escape belongs to the game (the back key), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(90, 160);
        // Only changes are told: a window that opens unfocused (no window manager) is not news.
        focused = RL.IsWindowFocused();
        minimized = RL.IsWindowMinimized();
        CreateTarget();
        World.Screen.SizeChanged += OnScreenResized;
        // Copy and paste in the game's fields go through the desktop while the window is open.
        UIClipboard.Of(World).Backend = clipboard;
        // Web pages are drawn by native views placed over the window.
        pageViews = new GtkWebViewPlatform(r => WebViewPlacement.Map(r, Letterbox, RL.GetWindowPosition()), World.Limits.WebPageTimeout);
        WebViewService.Of(World).Platform = pageViews;
        if (options.Audio)
        {
            Audio.Open();
            AudioStreamOutput.Attach(World, Audio);
        }
        return true;
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>True once the person (or the window manager) asked the window to close.</summary>
    public bool CloseRequested => IsOpen && RL.WindowShouldClose();

    /// <summary>True once the window was closed or <see cref="Quit"/> was called.</summary>
    public bool ShouldStop => !IsOpen || quitRequested || RL.WindowShouldClose();

    /// <summary>Runs one frame; false when the loop should stop instead.</summary>
    public bool RunFrame()
    {
        if (ShouldStop)
        {
            return false;
        }
        var deltaTime = pacer.BeginFrame();
        if (FramesDrawn == 0)
        {
            // The first frame has no previous one to measure from.
            deltaTime = 1f / FrameRate;
        }
        TellFocusAndPause();
        var screen = World.Screen;
        input.Letterbox = new Letterbox(screen.Width, screen.Height, RL.GetScreenWidth(), RL.GetScreenHeight());
        World.Step(deltaTime, frameInput);

        // A still screen keeps the picture already in the target, and the window keeps showing it:
        // only input is read, and the window is drawn again now and then in case it was covered.
        // A change confined to part of the screen draws only that part again: the rest of the
        // target already holds this frame's pixels.
        var change = lastFrame.Compare(World.RenderList, screen.Width, screen.Height);
        var changed = change.Kind != FrameChangeKind.None;
        if (changed)
        {
            PicturesDrawn++;
            Rect? region = change.Kind == FrameChangeKind.Region ? change.Region : null;
            RedrawnArea = region is { } r ? r : new Rect(0, 0, screen.Width, screen.Height);
            RL.BeginTextureMode(target);
            drawer.Clear(screen.Width, screen.Height, region);
            drawer.Draw(World.RenderList, screen.Width, screen.Height, region, lastFrame.ItemBounds);
            RL.EndTextureMode();
        }
        var box = input.Letterbox.Target;
        if (changed || box != shownBox || CaptureWindowTo is not null || ++stillFrames >= Math.Max(1, (int)(FrameRate * StillRefreshSeconds)))
        {
            RL.BeginDrawing();
            Presenter.Show(target, box);
            if (CaptureWindowTo is { } capture)
            {
                CaptureWindowTo = null;
                SaveWindow(capture);
            }
            RL.EndDrawing();
            shownBox = box;
            stillFrames = 0;
        }
        else
        {
            RL.PollInputEvents();
        }
        FramesDrawn++;
        FrameDrawn?.Invoke(this);
        pacer.WaitForFrameEnd(FrameRate);
        return true;
    }

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        while ((maxFrames is null || FramesDrawn < maxFrames) && RunFrame())
        {
        }
    }

    /// <summary>Saves the game screen as last drawn (at its own size, without the bars) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!IsOpen || !hasTarget)
        {
            Logger.LogError("No screenshot: the window is not open.");
            return false;
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Logger.LogError("No screenshot: {0} does not end in .png.", path);
            return false;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("No screenshot: {0}: {1}", path, e.Message);
            return false;
        }
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            RL.ImageFlipVertical(ref image);
            // The picture is what the window shows: opaque, whatever alpha the blending left.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!RL.ExportImage(image, Path.GetFullPath(path)))
            {
                Logger.LogError("No screenshot: {0} could not be written.", path);
                return false;
            }
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void SaveWindow(string path)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!RL.ExportImage(image, Path.GetFullPath(path)))
            {
                Logger.LogError("The window could not be saved to {0}.", path);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }
        World.Screen.SizeChanged -= OnScreenResized;
        // The desktop clipboard needs the window: a world that outlives it falls back to its own.
        var worldClipboard = UIClipboard.Of(World);
        if (ReferenceEquals(worldClipboard.Backend, clipboard))
        {
            worldClipboard.Backend = null;
        }
        if (ReferenceEquals(WebViewService.Of(World).Platform, pageViews))
        {
            WebViewService.Of(World).Platform = new HttpWebViewPlatform(World.Limits.WebPageTimeout);
        }
        drawer.Dispose();
        textures.Dispose();
        DestroyTarget();
        AudioStreamOutput.Detach(World);
        Audio.Dispose();
        RL.CloseWindow();
        IsOpen = false;
    }

    /// <summary>
    /// Shrinks the new window further when the monitor it opened on is smaller than the work area
    /// (one of several monitors, or no work area known), and centres it in what is usable, with
    /// the title bar's room above its top. The window's size comes back.
    /// </summary>
    private (int Width, int Height) FitMonitor((int X, int Y, int Width, int Height)? area, int width, int height)
    {
        var monitor = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(monitor);
        var screen = ((int)at.X, (int)at.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var usable = area is { } a && screen.Item3 > 0 && screen.Item4 > 0
            ? Intersect(a, screen)
            : area ?? screen;
        if (usable.Width <= 0 || usable.Height <= 0)
        {
            return (width, height);
        }
        var (fitWidth, fitHeight) = WindowFit.Fit(options.Width, options.Height, usable.Width, usable.Height);
        if ((fitWidth, fitHeight) != (width, height))
        {
            RL.SetWindowSize(fitWidth, fitHeight);
        }
        var top = usable.Y + WindowFit.FrameAllowance + Math.Max(0, (usable.Height - WindowFit.FrameAllowance - fitHeight) / 2);
        RL.SetWindowPosition(usable.X + Math.Max(0, (usable.Width - fitWidth) / 2), Math.Min(top, usable.Y + Math.Max(0, usable.Height - fitHeight)));
        return (fitWidth, fitHeight);
    }

    private static (int X, int Y, int Width, int Height) Intersect((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Apart (the work area on another monitor): the monitor itself.
        return right > x && bottom > y ? (x, y, right - x, bottom - y) : b;
    }

    /// <summary>Losing focus and minimising reach the game as focus and pause changes, before the frame that sees them.</summary>
    private void TellFocusAndPause()
    {
        var nowFocused = RL.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            World.SendApplicationFocus(focused);
        }
        var nowMinimized = RL.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            World.SendApplicationPause(minimized);
        }
    }

    private int FrameRate => World.Screen.TargetFrameRate > 0 ? World.Screen.TargetFrameRate : options.DefaultFrameRate;

    private void OnScreenResized(Screen screen)
    {
        DestroyTarget();
        CreateTarget();
    }

    private void CreateTarget()
    {
        target = RL.LoadRenderTexture(World.Screen.Width, World.Screen.Height);
        lastFrame.Forget();
        shownBox = default;
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Presenter.TargetChanged();
        hasTarget = true;
    }

    private void DestroyTarget()
    {
        if (hasTarget)
        {
            RL.UnloadRenderTexture(target);
            hasTarget = false;
        }
    }
}
