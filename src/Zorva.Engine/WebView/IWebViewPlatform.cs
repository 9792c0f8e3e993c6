namespace Zorva.Engine.WebView;

/// <summary>Makes page views; the window back end supplies a native one, headless hosts a stand-in.</summary>
public interface IWebViewPlatform
{
    IWebViewSurface CreateSurface();
}
