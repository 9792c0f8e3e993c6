namespace Zorva.Engine.WebView;

/// <summary>
/// One native page view. Calls come from the main thread; a surface raises its events only
/// from <see cref="Pump"/>, so they reach the component on the main thread too.
/// </summary>
public interface IWebViewSurface : IDisposable
{
    /// <summary>A page began loading: its address.</summary>
    event Action<string>? Started;

    /// <summary>A page finished loading: (HTTP status, address).</summary>
    event Action<int, string>? Finished;

    /// <summary>A page could not be loaded: (error code, message).</summary>
    event Action<int, string>? Failed;

    /// <summary>The person asked the view to close (the back key or the window's close).</summary>
    event Action? CloseRequested;

    bool IsVisible { get; }

    void Load(string url);

    /// <summary>Loads the current page again, not from any cache.</summary>
    void Reload();

    void ClearCache();

    void SetVisible(bool visible);

    /// <summary>Places the view over this part of the game screen (pixels, origin top left).</summary>
    void SetFrame(Rect screenRect);

    /// <summary>Runs pending native work and raises the events that arrived; never blocks.</summary>
    void Pump();
}
