namespace Zorva.Engine.WebView;

/// <summary>Page views without a screen: each page is fetched over HTTP (or read from a file) and only its outcome is reported.</summary>
public sealed class HttpWebViewPlatform : IWebViewPlatform
{
    // One client for every stand-in view: connections are pooled, nothing is cached.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    public IWebViewSurface CreateSurface() => new HttpWebViewSurface(Client);
}
