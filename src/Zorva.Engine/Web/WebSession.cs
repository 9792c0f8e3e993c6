using System.Net;

namespace Zorva.Engine.Web;

/// <summary>
/// The HTTP connection pool and cookie store shared by web requests. <see cref="Default"/> serves
/// the whole process; a separate session keeps its own cookies (tests use one each).
/// </summary>
public sealed class WebSession : IDisposable
{
    private static readonly Lazy<WebSession> DefaultSession = new(() => new WebSession());

    public WebSession()
    {
        var handler = new SocketsHttpHandler
        {
            // Cookies are kept in our own store so they can be cleared.
            UseCookies = false,
            AllowAutoRedirect = true,
            // No "Accept-Encoding": a compressed answer would not match the announced sizes and
            // byte ranges that resumable downloads count on.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Each request applies its own time limit; the client itself never gives up.
        Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static WebSession Default => DefaultSession.Value;

    public CookieStore Cookies { get; } = new();

    private readonly AutoResetEvent activity = new(false);

    /// <summary>
    /// Waits until a request of this session received data or finished since the last wait, or
    /// the time runs out; lets a loop that steps frames wait for the network instead of spinning.
    /// </summary>
    public bool WaitForActivity(TimeSpan timeout) => activity.WaitOne(timeout);

    internal void SignalActivity() => activity.Set();

    internal HttpClient Client { get; }

    public void Dispose()
    {
        Client.Dispose();
        activity.Dispose();
    }
}
