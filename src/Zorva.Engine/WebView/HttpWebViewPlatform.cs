namespace Zorva.Engine.WebView;

/// <summary>Page views without a screen: each page is fetched over HTTP (or read from a file) and only its outcome is reported.</summary>
public sealed class HttpWebViewPlatform : IWebViewPlatform
{
    private readonly HttpClient client;
    private readonly TimeSpan timeout;

    /// <param name="timeout">How long a page may take; <see cref="EngineLimits.WebPageTimeout"/> by default.</param>
    public HttpWebViewPlatform(TimeSpan? timeout = null)
    {
        this.timeout = timeout ?? EngineLimits.Default.WebPageTimeout;
        // One client for every view of this platform: connections are pooled, nothing is cached.
        client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = false })
        {
            Timeout = this.timeout,
        };
    }

    public IWebViewSurface CreateSurface() => new HttpWebViewSurface(client, timeout);
}
