namespace Zorva.Engine.WebView;

/// <summary>Page views without a screen: each page is fetched over HTTP (or read from a file) and only its outcome is reported.</summary>
public sealed class HttpWebViewPlatform : IWebViewPlatform
{
    private readonly TimeSpan timeout;
    private HttpClient? client;

    /// <param name="timeout">How long a page may take; <see cref="EngineLimits.WebPageTimeout"/> by default.</param>
    public HttpWebViewPlatform(TimeSpan? timeout = null)
    {
        this.timeout = timeout ?? EngineLimits.Default.WebPageTimeout;
    }

    // One client for every view of this platform: connections are pooled, nothing is cached. Made
    // with the first view, so a run that shows no page never loads the HTTP stack.
    public IWebViewSurface CreateSurface() => new HttpWebViewSurface(LazyInitializer.EnsureInitialized(ref client, NewClient), timeout);

    private HttpClient NewClient() => new(new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = false })
    {
        Timeout = timeout,
    };
}
